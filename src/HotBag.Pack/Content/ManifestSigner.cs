using System.Security.Cryptography;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// Signs the manifest of a folder in place: "files.txt.release" (version, publish time, the
/// manifest's digest, signed) for current shells, and "files.txt.sig" (the manifest's bare
/// signature) that older shells still read. A folder holding the digest-named copy of every listed
/// file (<see cref="DigestLayout"/>) gets a record that says so.
/// </summary>
public static class ManifestSigner
{
    /// <summary>
    /// Writes DIR/files.txt.release and DIR/files.txt.sig for DIR/files.txt. The version is
    /// <paramref name="version"/>, or one more than <paramref name="previous"/> (1 when none); the
    /// record expires after <paramref name="expiresIn"/> (never when null) and carries the key
    /// statements of <paramref name="previous"/> and <paramref name="statements"/>, so devices that
    /// trust an earlier key still reach this one.
    /// </summary>
    public static ManifestRelease SignFolder(string dir, ECDsa key, long? version, ManifestRelease? previous,
        TimeSpan? expiresIn = null, IReadOnlyList<KeyStatement>? statements = null)
    {
        string manifest = Path.Combine(dir, ManifestBuilder.ManifestName);
        if (!File.Exists(manifest)) throw new UsageException($"no {ManifestBuilder.ManifestName} in {dir} (write it with 'hotbag-pack manifest')");
        byte[] bytes = File.ReadAllBytes(manifest);
        var release = ManifestRelease.For(bytes, version ?? (previous?.Version ?? 0) + 1, DateTimeOffset.UtcNow).At(DateTimeOffset.UtcNow, expiresIn)
            with { KeyStatements = Statements(previous, statements ?? []), DigestNamed = DigestLayout.Holds(dir, bytes) };
        File.WriteAllText(Path.Combine(dir, ManifestRelease.FileName), release.Sign(key));
        File.WriteAllText(Path.Combine(dir, ManifestSignature.FileName), ManifestSignature.Sign(bytes, key));
        return release;
    }

    /// <summary>The valid statements of the record replaced, then the new ones, each once.</summary>
    private static List<KeyStatement> Statements(ManifestRelease? previous, IReadOnlyList<KeyStatement> statements) =>
        (previous?.KeyStatements ?? []).Concat(statements).Where(s => s.IsValid).Distinct().ToList();

    /// <summary>The release record already in <paramref name="dir"/>, read without its signature; null when none.</summary>
    public static ManifestRelease? ReleaseIn(string dir)
    {
        string path = Path.Combine(dir, ManifestRelease.FileName);
        return File.Exists(path) && new FileInfo(path).Length <= ManifestRelease.MaxLength ? ManifestRelease.ReadUnchecked(File.ReadAllBytes(path)) : null;
    }

}
