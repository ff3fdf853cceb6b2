namespace HotBag.Player.Reload;

/// <summary>
/// Notices when a folder has changed and then stayed the same for a while (a build that is done
/// writing), looking every so often. Times are the loop's real time, so a paused
/// game still reloads and a test drives it with the manual clock.
/// </summary>
public sealed class FolderWatch
{
    /// <summary>How often a module folder is looked at: a listing of a few files, cheap enough for every third frame.</summary>
    public const double ModulePollSeconds = 0.05;
    /// <summary>How often a content folder is looked at: its whole tree is listed, on the main thread.</summary>
    public const double ContentPollSeconds = 0.25;
    /// <summary>How long a change must stay unchanged before it counts: a rebuild writes its files one after another.</summary>
    public const double SettleSeconds = 0.15;

    private readonly Func<FolderSnapshot> _take;
    private readonly double _pollSeconds;
    private FolderSnapshot _acted;
    private FolderSnapshot _seen;
    private double _seenSince;
    private double _nextLook;

    /// <param name="patterns">The files looked at, directly in <paramref name="folder"/>; none for every file below it.</param>
    public FolderWatch(string folder, double pollSeconds, params string[] patterns)
    {
        Folder = folder;
        _pollSeconds = pollSeconds;
        _take = () => FolderSnapshot.Take(folder, patterns);
        _acted = _seen = _take();
    }

    public string Folder { get; }

    /// <summary>True once per settled change; call it every frame with the loop's real time.</summary>
    public bool Changed(double now)
    {
        if (now < _nextLook) return false;
        _nextLook = now + _pollSeconds;
        var current = _take();
        if (!current.Equals(_seen))
        {
            _seen = current;
            _seenSince = now;
            return false;
        }
        if (current.Equals(_acted) || now - _seenSince < SettleSeconds) return false;
        _acted = current;
        return true;
    }
}
