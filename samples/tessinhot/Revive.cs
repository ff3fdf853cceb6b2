using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot;

/// <summary>
/// "Revive by watching a video": asks the advertising role for a rewarded video and follows
/// its state codes. The hero comes back once the video has rewarded the player and closed;
/// a video closed early or failing to show brings nothing.
/// </summary>
public sealed class Revive
{
    public const int Opened = 201, Closed = 202, Available = 2031, Unavailable = 2032, Started = 204, Ended = 205, Rewarded = 206, ShowFailed = 207, Clicked = 208;

    private readonly Game _game;
    private bool _rewarded;

    public Revive(Game game) => _game = game;

    public bool Watching { get; private set; }
    /// <summary>Whether the SDK last said a video can be shown (true until it says otherwise).</summary>
    public bool VideoAvailable { get; private set; } = true;

    public void Ask()
    {
        if (Watching) return;
        if (SDKmanager.Instance?.SDKAD is not { } ads)
        {
            _game.ReviveStatus("没有可用的视频服务");
            return;
        }
        Watching = true;
        _rewarded = false;
        _game.ReviveStatus("正在打开视频…");
        ads.LoadRewardAd("revive", "复活", "", 1, false);
    }

    public void OnVideoState(int code)
    {
        switch (code)
        {
            case Opened: case Started: _game.ReviveStatus("视频播放中…"); break;
            case Rewarded:
                _rewarded = true;
                _game.ReviveStatus("奖励已到账，关闭视频即可复活");
                break;
            case Ended: break;
            case Closed:
                Watching = false;
                if (_rewarded) _game.ReviveHero();
                else _game.ReviveStatus("视频未看完，没有获得复活");
                break;
            case ShowFailed:
                Watching = false;
                _game.ReviveStatus("视频播放失败，请稍后再试");
                break;
            case Available: VideoAvailable = true; break;
            case Unavailable: VideoAvailable = false; break;
            case Clicked: break;
            default: Log.Warning($"tessinhot: unknown video state {code}"); break;
        }
    }
}
