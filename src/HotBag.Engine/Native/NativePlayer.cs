namespace HotBag.Engine;

/// <summary>
/// The player's link to its native side. The host program installs the current activity
/// (the desktop player installs its stand-in); it stays null where the player has none. It
/// belongs to the current <see cref="HostState"/>.
/// </summary>
public static class NativePlayer
{
    private sealed class Link
    {
        public INativeObject? Activity;
    }

    public static INativeObject? CurrentActivity
    {
        get => HostState.Current.Part<Link>().Activity;
        set => HostState.Current.Part<Link>().Activity = value;
    }
}
