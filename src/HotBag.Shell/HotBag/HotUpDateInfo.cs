namespace HotBag;

/// <summary>
/// Progress of a sync, read by its owner every frame. State codes: 0 created, 101 data
/// directory recreated and package manifest being read, 102 package files being copied,
/// 103 server manifest being fetched, verified and compared, 104 one file being downloaded,
/// 105 everything written (completion follows 0.1 s later), 200 complete, 999 failed.
/// </summary>
public sealed class HotUpDateInfo
{
    public int state;
    /// <summary>Short description of the current step.</summary>
    public string msg = "";
    /// <summary>The failing location when <see cref="state"/> is 999.</summary>
    public string err = "";
    /// <summary>What kind of failure <see cref="err"/> is, for the screens; <see cref="SyncFailure.None"/> until the sync fails.</summary>
    public SyncFailure failure;
    /// <summary>Files finished in the current update pass.</summary>
    public int indexcount;
    /// <summary>Files queued in the current update pass.</summary>
    public int maxcount;
}
