using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The partial bodies of large downloads kept in the data directory so that a later pass can
/// continue them. A partial file is named after its target and the digest it is meant for,
/// "NAME.DIGEST.part", so it can only ever complete that content; beside it "NAME.DIGEST.part.tag"
/// holds what identified the server's content when its bytes came (for If-Range). A partial
/// file without its tag cannot be continued. Neither ever carries a listed name.
/// </summary>
internal sealed class PartialFiles(string dataPath)
{
    private const string PartSuffix = ".part";
    private const string TagSuffix = ".part.tag";

    /// <summary>Bodies up to this size are fetched whole every time: continuing them saves too little.</summary>
    public const long ContinueAbove = 1 << 20;

    /// <summary>
    /// Where the partial body of <paramref name="file"/> lives, or null when the file is fetched
    /// whole: no listed size above the threshold (small files keep their faster path), a digest
    /// that cannot name a file, or a name the manifest lists.
    /// </summary>
    public static string? PartialPath(QueuedFile file, IReadOnlySet<string> listed)
    {
        if (file.Size is not > ContinueAbove || file.Digest is not { Length: 32 } digest || !digest.All(char.IsAsciiHexDigit)) return null;
        string path = $"{file.Local}.{digest.ToLowerInvariant()}{PartSuffix}";
        return listed.Contains(Path.GetFullPath(path)) ? null : path;
    }

    /// <summary>
    /// The validator to continue <paramref name="partial"/> with, or null when it must start over
    /// (then whatever is left of it is removed). A partial as long as the listed size or longer
    /// starts over too: the server would have nothing left to send.
    /// </summary>
    public static string? ValidatorOf(string partial, long? size)
    {
        string tag = partial + ".tag";
        string? validator = File.Exists(tag) ? File.ReadAllText(tag).Trim() : null;
        bool usable = validator is { Length: > 0 } && File.Exists(partial) && !(size is { } s && new FileInfo(partial).Length >= s);
        if (usable) return validator;
        Discard(partial);
        return null;
    }

    /// <summary>Keeps what identifies the content of the partial's bytes; null means it cannot be continued.</summary>
    public static void Remember(string partial, string? validator)
    {
        // A line break would let the file say more than one validator.
        if (validator is null || validator.IndexOfAny(['\r', '\n']) >= 0) File.Delete(partial + ".tag");
        else File.WriteAllText(partial + ".tag", validator);
    }

    /// <summary>True when the partial can be continued by a later pass.</summary>
    public static bool IsContinuable(string partial) => File.Exists(partial + ".tag") && File.Exists(partial);

    /// <summary>Removes a partial body and its tag.</summary>
    public static void Discard(string partial)
    {
        File.Delete(partial);
        File.Delete(partial + ".tag");
    }

    /// <summary>True when a file of this name may be a partial or temporary file (or its tag).</summary>
    public static bool MayBeOne(string path) =>
        path.EndsWith(PartSuffix, StringComparison.Ordinal) || path.EndsWith(TagSuffix, StringComparison.Ordinal);

    /// <summary>
    /// Starts looking for partial and temporary files below the data directory on a worker, so a
    /// pass walks the directory while it checks its files (which makes no partial file); the pass
    /// yields it, then sweeps what it found (<see cref="Unused"/>, <see cref="Remove"/>).
    /// </summary>
    public WorkerJob<List<string>> Find() => new(() => Directory.Exists(dataPath)
        ? Directory.EnumerateFiles(dataPath, "*.part*", SearchOption.AllDirectories)
            .Where(MayBeOne).ToList()
        : []);

    /// <summary>
    /// Of the partial or temporary files <paramref name="found"/>, those this pass cannot use: all
    /// but the continuable partials in <paramref name="keep"/> and the patch bases in
    /// <paramref name="bases"/> (full paths), and never a listed file. Touches nothing but the
    /// file system's names, so a worker can run it.
    /// </summary>
    public static List<string> Unused(List<string> found, IEnumerable<string> keep, IReadOnlySet<string> listed, IEnumerable<string>? bases = null)
    {
        var kept = keep.Select(Path.GetFullPath).Where(IsContinuable).SelectMany(p => new[] { p, p + ".tag" }).ToHashSet();
        if (bases is not null) kept.UnionWith(bases);
        var unused = new List<string>();
        foreach (var file in found)
        {
            string full = Path.GetFullPath(file);
            if (!kept.Contains(full) && !listed.Contains(full)) unused.Add(file);
        }
        return unused;
    }

    /// <summary>Removes the partial files <see cref="Unused"/> gave, in its order, saying so for each.</summary>
    public static void Remove(List<string> unused)
    {
        foreach (var file in unused)
        {
            Log.Info($"partial download removed, no use to this pass: {file}");
            File.Delete(file);
        }
    }
}
