namespace HotBag;

/// <summary>
/// Whether the files a pass is about to write fit on the data directory's volume, with a margin
/// for the manifest, the records and the file system's own use. A pass that cannot fit fails
/// before it writes anything, instead of filling the disk and failing in the middle.
/// </summary>
internal static class FreeSpace
{
    /// <summary>Room kept free beyond the files: 4 MiB and 1 % of what is written.</summary>
    public static long MarginFor(long bytes) => (4L << 20) + bytes / 100;

    /// <summary>
    /// Null when <paramref name="bytes"/> fit in the free space of <paramref name="dataPath"/>'s
    /// volume (or the free space cannot be read), counting <paramref name="freed"/> bytes that the
    /// pass deletes before it writes as free; otherwise why not, with the figures.
    /// </summary>
    public static string? Shortfall(string dataPath, long bytes, long freed = 0)
    {
        if (bytes <= 0 || AvailableBytes(dataPath) + freed is not { } free) return null;
        long margin = MarginFor(bytes);
        if (bytes + margin <= free) return null;
        return $"not enough free space: {bytes} bytes to write (and {margin} kept free), {free} bytes free on the volume of {dataPath}";
    }

    /// <summary>The bytes of the data directory's content: every file but the save's, which a first-run copy deletes before it writes.</summary>
    public static long ContentBytes(string dataPath)
    {
        if (!Directory.Exists(dataPath)) return 0;
        var top = new DirectoryInfo(dataPath);
        long bytes = 0;
        foreach (var file in top.EnumerateFiles()) if (!DataDirectory.IsSaveFile(file.Name)) bytes += file.Length;
        foreach (var folder in top.EnumerateDirectories())
            foreach (var file in folder.EnumerateFiles("*", SearchOption.AllDirectories)) bytes += file.Length;
        return bytes;
    }

    /// <summary>Free bytes for this process on the volume of the nearest existing folder at or above <paramref name="path"/>.</summary>
    public static long? AvailableBytes(string path)
    {
        string? folder = Path.GetFullPath(path);
        while (folder is not null && !Directory.Exists(folder)) folder = Path.GetDirectoryName(folder);
        if (folder is null) return null;
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
