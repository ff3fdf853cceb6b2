using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HotBag;

/// <summary>
/// One patch a tree offers: from the file with MD5 <see cref="BaseDigest"/> (and SHA-256
/// <see cref="BaseSha256"/>, for manifests whose lines are checked by SHA-256) to the one with MD5
/// <see cref="ResultDigest"/>.
/// </summary>
public sealed record PatchEntry(string BaseDigest, string ResultDigest, long Size, string Path, string? BaseSha256 = null);

/// <summary>
/// "files.txt.patches", published beside the manifest: the patches a tree offers, each from one
/// earlier version of a file (named by its MD5) to the version the manifest lists, with the
/// patch's path under the content base and its size. Like the release record it names the
/// manifest's bytes by SHA-256 and ends in a "signature" line over every byte before it, made
/// with the manifest key, so a device takes only the publisher's patches for this very manifest:
/// <code>
/// hotbag-patches 1
/// manifest-sha256 3f0c…
/// patch BASE_MD5 RESULT_MD5 SIZE PATH BASE_SHA256
/// signature MEUCIQ…
/// </code>
/// Unknown lines before the signature are signed and ignored. Shells that do not know the file
/// never ask for it, and a tree without it is synced with whole files, as before.
/// </summary>
public sealed class PatchList
{
    public const string FileName = "files.txt.patches";
    /// <summary>Most bytes of the file a device takes: some 40,000 patches.</summary>
    public const int MaxLength = 4 << 20;
    private const string FormatLine = "hotbag-patches 1";
    private const string SignatureKey = "signature ";

    private readonly Dictionary<(string Base, string Result), PatchEntry> _byPair = new();
    private readonly Dictionary<(string Base, string Result), PatchEntry> _bySha = new();

    public PatchList(string manifestSha256, IEnumerable<PatchEntry> patches)
    {
        ManifestSha256 = manifestSha256;
        foreach (var patch in patches)
        {
            _byPair.TryAdd((patch.BaseDigest, patch.ResultDigest), patch);
            if (patch.BaseSha256 is { } sha) _bySha.TryAdd((sha, patch.ResultDigest), patch);
        }
    }

    /// <summary>The list that offers no patch.</summary>
    public static PatchList None { get; } = new("", []);

    public string ManifestSha256 { get; }
    public IEnumerable<PatchEntry> Patches => _byPair.Values;
    public int Count => _byPair.Count;

    /// <summary>
    /// The patch from a file with digest <paramref name="baseDigest"/> (its MD5, or its SHA-256) to
    /// one with MD5 <paramref name="resultDigest"/>, if offered.
    /// </summary>
    public PatchEntry? Find(string? baseDigest, string? resultDigest)
    {
        if (baseDigest is null || resultDigest is null) return null;
        var key = (baseDigest.ToLowerInvariant(), resultDigest.ToLowerInvariant());
        return (baseDigest.Length == 64 ? _bySha : _byPair).GetValueOrDefault(key);
    }

    /// <summary>The path of the patch from one version to another under the content base, named after both.</summary>
    public static string PathFor(string baseDigest, string resultDigest) =>
        $"hotbag-patches/{resultDigest[..2]}/{resultDigest}.{baseDigest}.zst";

    /// <summary>The list's text, signed with <paramref name="key"/>.</summary>
    public string Sign(ECDsa key)
    {
        var body = new StringBuilder();
        body.Append(FormatLine).Append('\n').Append("manifest-sha256 ").Append(ManifestSha256).Append('\n');
        foreach (var p in _byPair.Values.OrderBy(p => p.Path, StringComparer.Ordinal))
            body.Append(CultureInfo.InvariantCulture, $"patch {p.BaseDigest} {p.ResultDigest} {p.Size} {p.Path}{(p.BaseSha256 is { } sha ? " " + sha : "")}\n");
        string text = body.ToString();
        return text + SignatureKey + ManifestSignature.Sign(Encoding.UTF8.GetBytes(text), key) + "\n";
    }

    /// <summary>True when the list is the one of exactly these manifest bytes.</summary>
    public bool Names(ReadOnlySpan<byte> manifest) => ManifestSha256 == Convert.ToHexStringLower(SHA256.HashData(manifest));

    /// <summary>Reads a list and checks its signature with <paramref name="publicKeyText"/>; null and a reason otherwise.</summary>
    public static PatchList? Verify(ReadOnlySpan<byte> bytes, string? publicKeyText, out string problem)
    {
        if (bytes.Length > MaxLength) { problem = $"patch list of {bytes.Length} bytes is too long"; return null; }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { problem = "patch list is not UTF-8 text"; return null; }
        int signatureAt = text.LastIndexOf("\n" + SignatureKey, StringComparison.Ordinal) + 1;
        if (signatureAt <= 0) { problem = "patch list has no signature line"; return null; }
        string body = text[..signatureAt];
        if (!ManifestSignature.Verify(Encoding.UTF8.GetBytes(body), text[(signatureAt + SignatureKey.Length)..].Trim(), publicKeyText))
        {
            problem = "patch list signature does not verify";
            return null;
        }
        return Parse(body, out problem);
    }

    /// <summary>Reads a list without checking its signature, for the content tool's own origin.</summary>
    public static PatchList? ReadUnchecked(string text)
    {
        int signatureAt = text.LastIndexOf("\n" + SignatureKey, StringComparison.Ordinal) + 1;
        return signatureAt <= 0 ? null : Parse(text[..signatureAt], out _);
    }

    private static PatchList? Parse(string body, out string problem)
    {
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        problem = "";
        if (lines.Length == 0 || lines[0].TrimEnd() != FormatLine) { problem = "patch list of an unknown format"; return null; }
        string? sha = null;
        var patches = new List<PatchEntry>();
        foreach (var line in lines.Skip(1))
        {
            var fields = line.TrimEnd('\r').Split(' ');
            if (fields is ["manifest-sha256", var s]) sha = s;
            else if (fields is ["patch", var from, var to, var size, var path, ..] && fields.Length <= 6
                     && IsDigest(from) && IsDigest(to)
                     && long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes)
                     && ManifestPaths.StaysInside(path)
                     && (fields.Length == 5 || fields[5] is { Length: 64 } s256 && s256.All(char.IsAsciiHexDigitLower)))
                patches.Add(new PatchEntry(from, to, bytes, path, fields.Length == 6 ? fields[5] : null));
            else if (fields[0] == "patch") { problem = $"patch list line is malformed: {ManifestPaths.Shown(line)}"; return null; }
        }
        if (sha is not { Length: 64 } || !sha.All(char.IsAsciiHexDigitLower)) { problem = "patch list has no valid manifest digest"; return null; }
        return new PatchList(sha, patches);
    }

    private static bool IsDigest(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
