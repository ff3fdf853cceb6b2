using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot;

/// <summary>The player's account through the SDK's account role: log in, and hear the answer.
/// The token only tells the game that the login worked; it is neither shown nor kept.</summary>
public sealed class Account
{
    private readonly Game _game;

    public Account(Game game) => _game = game;

    public bool Waiting { get; private set; }

    public void LogIn()
    {
        if (SDKmanager.Instance?.SDK is not { } sdk)
        {
            _game.Notice("没有可用的账号服务");
            return;
        }
        Waiting = true;
        _game.Notice("正在登录…");
        sdk.login();
    }

    public void OnLogin(string answer)
    {
        Waiting = false;
        switch (answer)
        {
            case "1": _game.Notice("登录失败，请稍后再试"); break;
            case "2": _game.Notice("已取消登录"); break;
            default:
                Log.Info("tessinhot: logged in");
                _game.OnLoggedIn(true);
                _game.Notice("登录成功，进度将随账号保存");
                break;
        }
    }

    public void OnLogout()
    {
        _game.OnLoggedIn(false);
        _game.Notice("已退出登录");
    }

    public void OnWeChatCode(string code) => _game.Notice(string.IsNullOrEmpty(code) ? "微信登录没有返回授权码" : "收到微信授权，正在登录…");
}
