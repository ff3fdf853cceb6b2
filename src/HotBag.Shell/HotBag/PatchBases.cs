using HotBag.Engine;

namespace HotBag;

/// <summary>A changed file the update pass fetches as a patch: the kept old version it starts from, and the patch.</summary>
internal sealed record PatchSource(string BasePath, string Url, PatchEntry Patch, long WindowLimit);

/// <summary>
/// Decides, while the check meets a changed file, whether it travels as a patch: when the tree
/// offers a patch from exactly the version the device holds to the listed one, and applying it
/// stays within the window limit. Such a file is not deleted but moved aside as the patch's
/// base, "NAME.DIGEST.base.part", so its listed name is gone just as a deleted one's (and a pass
/// that dies leaves only a partial file, which the next pass sweeps).
/// </summary>
internal sealed class PatchBases(PatchList patches, string serverPath, long windowLimit)
{
    private readonly Dictionary<string, PatchSource> _byRemote = new(StringComparer.Ordinal);

    /// <summary>
    /// Where to keep the stale <paramref name="local"/> file (MD5 <paramref name="localDigest"/>)
    /// of <paramref name="entry"/> as a base, or null when it goes whole (and is deleted).
    /// </summary>
    public string? KeepAs(string remote, ManifestEntry entry, string local, string? localDigest)
    {
        _byRemote.Remove(remote);
        if (patches.Find(localDigest, entry.Digest) is not { } patch || entry.Size is not { } size) return null;
        long window = FilePatch.WindowFor(Math.Max(size, new FileInfo(local).Length));
        if (window > windowLimit)
        {
            Log.Write(LogLevel.Info, "sync", $"{entry.Path} comes whole: its patch needs a window of {window >> 20} MiB, more than the {windowLimit >> 20} MiB allowed");
            return null;
        }
        string basePath = $"{local}.{localDigest}.base.part";
        _byRemote[remote] = new PatchSource(basePath, serverPath + patch.Path, patch, windowLimit);
        return basePath;
    }

    /// <summary>The patch that brings the queued file at <paramref name="remote"/>, if it has one.</summary>
    public PatchSource? For(string remote) => _byRemote.GetValueOrDefault(remote);

    /// <summary>Full paths of the kept bases, which no sweep of partial files may remove.</summary>
    public IEnumerable<string> Kept => _byRemote.Values.Select(s => Path.GetFullPath(s.BasePath));
}
