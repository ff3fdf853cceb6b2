using System.Runtime.InteropServices;

namespace HotBag.Bench.Sync;

/// <summary>
/// Drops files from the kernel's page cache (posix_fadvise, POSIX_FADV_DONTNEED), so the next
/// read of them comes from the disk: a cold check without dropping every cache of the machine.
/// </summary>
internal static partial class PageCache
{
    private const int DontNeed = 4;

    public static void Evict(IEnumerable<string> files)
    {
        // Pages still waiting to be written cannot be dropped: write everything out first.
        using (var sync = System.Diagnostics.Process.Start("sync")) sync.WaitForExit();
        foreach (string file in files)
        {
            using var handle = File.OpenHandle(file);
            int error = Advise(handle.DangerousGetHandle().ToInt32(), 0, 0, DontNeed);
            if (error != 0) throw new IOException($"posix_fadvise failed on {file}: error {error}");
        }
    }

    [LibraryImport("libc", EntryPoint = "posix_fadvise")]
    private static partial int Advise(int fd, long offset, long length, int advice);
}
