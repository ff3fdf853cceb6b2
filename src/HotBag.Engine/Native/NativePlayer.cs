namespace HotBag.Engine;

/// <summary>
/// The player's link to its native side. The host program installs the current activity
/// (the desktop player installs its stand-in); it stays null where the player has none.
/// </summary>
public static class NativePlayer
{
    public static INativeObject? CurrentActivity { get; set; }
}
