using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// Where the files of a sync go, and how one of them gets there: it is fetched into a temporary
/// file beside its target and moved into place only once accepted, so a failed, corrupted or
/// stopped transfer never leaves a partial file under a listed name. A small body with a listed
/// digest is checked in memory and written under its name only when it matches: a pass that
/// dies during that write leaves a file whose digest the next pass finds wrong, since the local
/// manifest is written last.
/// </summary>
internal sealed class HotUpDateFiles(string dataPath)
{
    /// <summary>The data directory's full path with a separator at its end: what every file inside it starts with.</summary>
    private readonly string _folder = Path.EndsInDirectorySeparator(Path.GetFullPath(dataPath))
        ? Path.GetFullPath(dataPath) : Path.GetFullPath(dataPath) + Path.DirectorySeparatorChar;
    /// <summary>How the platform compares file names, as the runtime's own path functions do.</summary>
    private static readonly StringComparison Names = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()
        || OperatingSystem.IsTvOS() || OperatingSystem.IsWatchOS() || OperatingSystem.IsMacCatalyst()
        ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
    /// <summary>The data directory is written as its own full form.</summary>
    private readonly bool _dataPathIsFull = Path.GetFullPath(dataPath) == dataPath && Path.EndsInDirectorySeparator(dataPath);

    /// <summary>Deletes a local file that is not the listed one; with <paramref name="keepAs"/> it is moved there instead (a patch's base).</summary>
    public static void DeleteStale(string local, string? keepAs = null)
    {
        if (keepAs is null) File.Delete(local);
        else File.Move(local, keepAs, overwrite: true);
    }

    /// <summary>
    /// The local path of a manifest entry, trimmed (dataPath + relative path); null when the
    /// result would not be a file inside the data directory, whatever the path's spelling.
    /// </summary>
    public string? LocalPath(string relativePath) => LocalPath(relativePath, out _);

    /// <summary>As <see cref="LocalPath(string)"/>, with the full form of the local path in <paramref name="fullPath"/> (empty when null).</summary>
    public string? LocalPath(string relativePath, out string fullPath)
    {
        fullPath = "";
        if (!ManifestPaths.StaysInside(relativePath)) return null;
        string local = (dataPath + relativePath).Trim();
        // The check asks this of every listed file on its hashing threads: a plain path inside a
        // data directory written in full is its own full form, with no need to work that out.
        string full = IsPlain(local) ? local : Path.GetFullPath(local);
        // Inside when its full form goes on below the data directory's: compared as it is, since
        // the check asks this of every listed file on its hashing threads (a relative path would
        // take the full forms of both again).
        if (full.Length <= _folder.Length || !full.StartsWith(_folder, Names)) return null;
        fullPath = full;
        return local;
    }

    /// <summary>
    /// The name of a full local path below the data directory, relative to it: one string for
    /// each file however its line spells it, and <paramref name="relativePath"/> itself where it is
    /// that name already (no string is made for the most of a big game's files).
    /// </summary>
    public string NameOf(string fullPath, string relativePath) =>
        fullPath.AsSpan(_folder.Length).SequenceEqual(relativePath) ? relativePath : fullPath[_folder.Length..];

    /// <summary>The data directory as the local paths start with it.</summary>
    public string DataPath => dataPath;

    /// <summary>
    /// True for a relative path whose local path is <see cref="DataPath"/> and it as written, in
    /// its full form inside the data directory, and its own name (<see cref="NameOf"/>): so known
    /// without a string made for it.
    /// </summary>
    public bool IsPlainName(string relativePath)
    {
        if (!_dataPathIsFull || OperatingSystem.IsWindows()) return false;
        var name = relativePath.AsSpan();
        return !name.IsEmpty && !char.IsWhiteSpace(name[^1]) && name[0] is not ('.' or '/') && name[^1] != '/'
            && !name.Contains("//", StringComparison.Ordinal) && !name.Contains("/.", StringComparison.Ordinal) && ManifestPaths.StaysInside(relativePath);
    }

    /// <summary>The full local path of a name that <see cref="NameOf"/> gave.</summary>
    public string FullPathOf(string name) => _folder + name;

    /// <summary>
    /// True when <paramref name="local"/> is already in its full form: the data directory is, and
    /// the rest names no "." or ".." segment, no empty one and no folder (a name starting with
    /// "." takes the long way too). Windows rewrites names in more ways, so there it never is.
    /// </summary>
    private bool IsPlain(string local)
    {
        if (!_dataPathIsFull || OperatingSystem.IsWindows() || !local.StartsWith(_folder, StringComparison.Ordinal)) return false;
        var name = local.AsSpan(_folder.Length);
        return !name.IsEmpty && name[0] is not ('.' or '/') && name[^1] != '/' && !name.Contains("//", StringComparison.Ordinal) && !name.Contains("/.", StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts fetching <paramref name="source"/> for <paramref name="local"/> unchecked (the
    /// package's own files): nothing checks them against their lines, so only the bound of an
    /// unlisted size holds.
    /// </summary>
    public static WebRequest Fetch(string source, string local) =>
        HeldToBounds(WebRequest.Get(source), listedSize: null).SaveTo(TemporaryPath(local)).Send();

    /// <summary>
    /// The request (not yet sent) that fetches <paramref name="file"/> from <paramref name="url"/>,
    /// expecting the digest of its line (by SHA-256 when listed, else MD5): a small body that has
    /// it goes straight under its name; the URL is to name the line's MD5
    /// (<see cref="FetchRules.UrlOf"/>), so no cache answers with another version's body.
    /// </summary>
    public static WebRequest RequestChecked(string url, QueuedFile file) =>
        HeldToBounds(WebRequest.Get(url), file.Size).SaveTo(TemporaryPath(file.Local)).Expecting(file.Expected, file.Local);

    /// <summary>Most bytes of an error answer's body a file request holds in memory.</summary>
    public const int ErrorAnswerMaxBytes = 1 << 20;

    /// <summary>
    /// Most bytes of a file whose manifest line lists no size: the shell reads a data file whole
    /// into one array (bundles, modules), so it could use nothing longer.
    /// </summary>
    public static readonly long UnlistedFileMaxBytes = Array.MaxLength;

    /// <summary>
    /// Holds a file request to its bounds, so a server answering without end costs no more than
    /// them, and to the build settings' connect and idle limits: an error answer's body, held in memory, to <see cref="ErrorAnswerMaxBytes"/>; the
    /// file's body, streamed to disk, to the size its manifest line lists, else to
    /// <see cref="UnlistedFileMaxBytes"/>.
    /// </summary>
    public static WebRequest HeldToBounds(WebRequest request, long? listedSize)
    {
        // A file may take as long as its bytes keep coming: the connect and idle limits hold it, no overall one.
        request.HeldTo(BuildSettings.Current.WebLimits);
        request.MaxBodyBytes = ErrorAnswerMaxBytes;
        request.MaxSavedBytes = listedSize ?? UnlistedFileMaxBytes;
        return request;
    }

    /// <summary>Moves a fetched body into place, creating or replacing the local file, unless it went there directly.</summary>
    public static void Accept(WebRequest request, string local)
    {
        string saved = TemporaryPathOf(request);
        if (saved != local) File.Move(saved, local, overwrite: true);
    }

    /// <summary>Drops a fetched body that was not accepted.</summary>
    public static void Discard(WebRequest request)
    {
        if (request.SavedTo is { } saved) File.Delete(saved);
    }

    /// <summary>A temporary file beside <paramref name="local"/>, which the next pass sweeps should this one die.</summary>
    internal static string TemporaryPath(string local) => $"{local}.{Guid.NewGuid():N}.part";

    private static string TemporaryPathOf(WebRequest request) =>
        request.SavedTo ?? throw new InvalidOperationException("the request was not saved to a file");
}
