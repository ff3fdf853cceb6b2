namespace HotBag.Bench.Sync;

/// <summary>
/// Where the measured sync process lives: bench/HotBag.SyncClient published precompiled, as the
/// player ships (bench/run.sh publishes it; HOTBAG_SYNC_CLIENT names another build of it).
/// </summary>
internal static class SyncClientProcess
{
    public static string Dll
    {
        get
        {
            string dll = Environment.GetEnvironmentVariable("HOTBAG_SYNC_CLIENT")
                ?? Path.Combine(RepositoryRoot.Path, "build", "bench", "sync-client", "HotBag.SyncClient.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException(
                $"the sync client {dll} is not built: scripts/publish-precompiled.sh bench/HotBag.SyncClient build/bench/sync-client (bench/run.sh does)");
        }
    }
}
