namespace HotBag.Testing;

/// <summary>
/// The test runner runs each test on a pool thread, and a test that drives the loop holds that
/// thread until it ends. With as many tests side by side as there are cores, the code under test
/// (the local servers, hashing, worker jobs, awaits) would find no free pool thread and wait for
/// the pool to grow, up to seconds at the start of a run. An assembly whose tests run side by
/// side keeps a pool thread more per test it runs at once.
/// </summary>
public static class TestThreads
{
    public static void KeepRoomBesideTests()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(workers + Environment.ProcessorCount, io);
    }
}
