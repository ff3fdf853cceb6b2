using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HotBag;

/// <summary>
/// The release record published beside a manifest as "files.txt.release": the content's version
/// counter, the time it was signed for publishing, and the SHA-256 of the manifest's exact bytes,
/// one "name value" line each, then a "signature" line that signs every byte before it
/// (ECDSA P-256 over SHA-256, r||s, base64, the key of <see cref="ManifestSignature"/>).
/// A device accepts a manifest only with a record that verifies and names its bytes, and keeps
/// the highest version it accepted, so an older manifest, validly signed, cannot be served to it.
/// </summary>
public sealed record ManifestRelease(long Version, DateTimeOffset Published, string ManifestSha256)
{
    // Fields added to the first format, each optional: older shells ignore the lines.
    /// <summary>When devices stop accepting this record ("expires"); null when it does not expire.</summary>
    public DateTimeOffset? Expires { get; init; }
    /// <summary>The key statements ("key-statement") that lead from earlier keys to the one that signed it.</summary>
    public IReadOnlyList<KeyStatement> KeyStatements { get; init; } = [];
    /// <summary>The key the record verified with, once verified: the trusted one or one its statements lead to.</summary>
    public string? SignedBy { get; init; }

    public const string FileName = "files.txt.release";
    /// <summary>A record is a few lines; anything longer is not one.</summary>
    public const int MaxLength = 4096;
    private const string FormatLine = "hotbag-release 1";
    private const string SignatureKey = "signature ";
    private const string DigestNamedLayout = "digest-named";

    /// <summary>
    /// The tree also holds each listed file under its digest-named path
    /// (<see cref="ResourceUrls.DigestPath"/>), so a shell may fetch that instead ("layout digest-named").
    /// </summary>
    public bool DigestNamed { get; init; }

    /// <summary>The record of <paramref name="manifest"/> at <paramref name="version"/>, without expiry or statements.</summary>
    public static ManifestRelease For(ReadOnlySpan<byte> manifest, long version, DateTimeOffset published)
    {
        if (version < 1) throw new ArgumentOutOfRangeException(nameof(version), "a release version counts from 1");
        return new(version, TruncateToSeconds(published.ToUniversalTime()), Sha256Of(manifest));
    }

    /// <summary>This record published again at <paramref name="published"/>, expiring after <paramref name="expiresIn"/> (or never).</summary>
    public ManifestRelease At(DateTimeOffset published, TimeSpan? expiresIn)
    {
        var at = TruncateToSeconds(published.ToUniversalTime());
        return this with { Published = at, Expires = expiresIn is { } span ? at + span : null, SignedBy = null };
    }

    /// <summary>True when this record names exactly these manifest bytes.</summary>
    public bool Describes(ReadOnlySpan<byte> manifest) => Sha256Of(manifest) == ManifestSha256;

    /// <summary>The record's text, signed with <paramref name="key"/>.</summary>
    public string Sign(ECDsa key)
    {
        string body = Body();
        return body + SignatureKey + ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key) + "\n";
    }

    /// <summary>
    /// Reads a record and checks its signature with <paramref name="publicKeyText"/>, or with a key
    /// that the record's valid key statements lead to from it; null and a reason when it is
    /// malformed, oversized or signed by no such key.
    /// </summary>
    public static ManifestRelease? Verify(ReadOnlySpan<byte> record, string? publicKeyText, out string problem)
    {
        if (record.Length > MaxLength) { problem = $"release record of {record.Length} bytes is too long"; return null; }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(record); }
        catch (DecoderFallbackException) { problem = "release record is not UTF-8 text"; return null; }
        int signatureAt = text.LastIndexOf("\n" + SignatureKey, StringComparison.Ordinal) + 1;
        if (signatureAt <= 0) { problem = "release record has no signature line"; return null; }
        string body = text[..signatureAt];
        string signature = text[(signatureAt + SignatureKey.Length)..].Trim();
        if (SignerOf(Encoding.UTF8.GetBytes(body), signature, publicKeyText, StatementsIn(body), out problem) is not { } signer) return null;
        return Parse(body, out problem) is { } release ? release with { SignedBy = signer } : null;
    }

    /// <summary>
    /// The key that signed the body: <paramref name="trusted"/>, or the end of a chain of valid
    /// statements from it. Each step takes a statement whose old key is the one reached so far,
    /// so a statement made by a key the device does not trust leads nowhere.
    /// </summary>
    private static string? SignerOf(byte[] body, string signature, string? trusted, List<KeyStatement> statements, out string problem)
    {
        problem = "";
        string? key = trusted?.Trim();
        var reached = new HashSet<string>(StringComparer.Ordinal);
        while (key is not null && reached.Add(key))
        {
            if (ManifestSignature.Verify(body, signature, key)) return key;
            key = statements.FirstOrDefault(s => s.OldKey == key && s.IsValid)?.NewKey;
        }
        problem = statements.Count > 0 && reached.Count == 1
            ? "release record signature does not verify, and no key statement in it is signed by a key this device trusts"
            : "release record signature does not verify";
        return null;
    }

    private static List<KeyStatement> StatementsIn(string body) =>
        body.Split('\n').Where(l => l.StartsWith(KeyStatement.FieldName + " ", StringComparison.Ordinal))
            .Select(l => KeyStatement.Parse(l[(KeyStatement.FieldName.Length + 1)..])).OfType<KeyStatement>().ToList();

    /// <summary>
    /// Reads a record without checking its signature, for the content tool's own trees (counting
    /// versions up, reporting what an origin holds); null when it is not a record.
    /// </summary>
    public static ManifestRelease? ReadUnchecked(ReadOnlySpan<byte> record)
    {
        if (record.Length > MaxLength) return null;
        string text = Encoding.UTF8.GetString(record);
        int signatureAt = text.LastIndexOf("\n" + SignatureKey, StringComparison.Ordinal) + 1;
        return signatureAt <= 0 ? null : Parse(text[..signatureAt], out _);
    }

    private string Body() =>
        $"{FormatLine}\nversion {Version.ToString(CultureInfo.InvariantCulture)}\n"
        + $"published {Time(Published)}\n"
        + $"manifest-sha256 {ManifestSha256}\n"
        + AddedFields();

    // Expiry, key statements and the layout, after the first format's fields.
    private string AddedFields() =>
        (Expires is { } expires ? $"expires {Time(expires)}\n" : "")
        + string.Concat(KeyStatements.Select(s => $"{KeyStatement.FieldName} {s}\n"))
        + (DigestNamed ? $"layout {DigestNamedLayout}\n" : "");

    /// <summary>A time as the record writes it: UTC, to the second.</summary>
    public static string Time(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    // Only signed bytes get here; a malformed record still gets a reason rather than an error.
    private static ManifestRelease? Parse(string body, out string problem)
    {
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0].TrimEnd() != FormatLine) { problem = "release record of an unknown format"; return null; }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            int space = line.IndexOf(' ');
            if (space > 0) fields.TryAdd(line[..space], line[(space + 1)..].Trim());
        }
        problem = "";
        if (!fields.TryGetValue("version", out var v) || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long version) || version < 1)
            problem = "release record has no valid version";
        else if (!fields.TryGetValue("published", out var p)
                 || !TryParseTime(p, out var published))
            problem = "release record has no valid publish time";
        else if (!fields.TryGetValue("manifest-sha256", out var sha) || sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower))
            problem = "release record has no valid manifest digest";
        else if (fields.TryGetValue("expires", out var e) && !TryParseTime(e, out _))
            problem = "release record has no valid expiry time";
        else if (lines.Any(l => l.StartsWith(KeyStatement.FieldName + " ", StringComparison.Ordinal) && KeyStatement.Parse(l[(KeyStatement.FieldName.Length + 1)..]) is null))
            problem = "release record has a malformed key statement";
        else
            return new ManifestRelease(version, published, sha)
            {
                Expires = fields.TryGetValue("expires", out e) && TryParseTime(e, out var expires) ? expires : null,
                KeyStatements = StatementsIn(body),
                DigestNamed = fields.GetValueOrDefault("layout") == DigestNamedLayout,
            };
        return null;
    }

    private static bool TryParseTime(string text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out time);

    private static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
}
