namespace HotBag.Player.Reload;

/// <summary>
/// What a folder's files look like from outside: each file's path, length and last write time.
/// Two equal snapshots mean nothing was written in between (as far as the file system's times
/// tell); reading one costs a directory listing, no file is opened.
/// </summary>
public sealed class FolderSnapshot : IEquatable<FolderSnapshot>
{
    private readonly (string Path, long Length, DateTime Written)[] _files;

    private FolderSnapshot((string, long, DateTime)[] files) => _files = files;

    /// <summary>The files of <paramref name="folder"/> matching <paramref name="patterns"/>, or every file below it when none are given.</summary>
    public static FolderSnapshot Take(string folder, params string[] patterns)
    {
        var directory = new DirectoryInfo(folder);
        if (!directory.Exists) return new FolderSnapshot([]);
        IEnumerable<FileInfo> files = patterns.Length == 0
            ? directory.EnumerateFiles("*", SearchOption.AllDirectories)
            : patterns.SelectMany(p => directory.EnumerateFiles(p, SearchOption.TopDirectoryOnly));
        try
        {
            return new FolderSnapshot(files.Select(f => (f.FullName, f.Length, f.LastWriteTimeUtc))
                .OrderBy(f => f.FullName, StringComparer.Ordinal).ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file replaced while it was listed: the next look sees the folder settled or not.
            return new FolderSnapshot([("(changing)", -1, DateTime.UtcNow)]);
        }
    }

    public bool Equals(FolderSnapshot? other) => other is not null && _files.AsSpan().SequenceEqual(other._files);
    public override bool Equals(object? obj) => Equals(obj as FolderSnapshot);
    public override int GetHashCode() => _files.Length;
}
