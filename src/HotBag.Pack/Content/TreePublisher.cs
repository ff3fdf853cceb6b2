using System.Security.Cryptography;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// Copies a server tree into the folder an origin serves so that no device sees it half done:
/// new and changed files first, each written beside its target and moved into place, then the
/// release record and the signature, and the manifest last. A device that reads the old manifest
/// meanwhile still finds every file it lists, except those changed in place, which its digest
/// check catches (the pass then starts again from the new manifest). The digest-named copies of a
/// tree with that layout go first of all, those the origin lacks (one already there holds the same
/// bytes by its name): the plain files of the lists and counts are the manifest's.
/// </summary>
public sealed class TreePublisher(string tree, string origin)
{
    private const string Assets = "assets";
    /// <summary>Written in this order, after every other file.</summary>
    private static readonly string[] LastFiles = [ManifestRelease.FileName, ManifestSignature.FileName, ManifestBuilder.ManifestName];

    public sealed record Plan(ManifestRelease Release, ManifestRelease? Replaced, IReadOnlyList<string> New, IReadOnlyList<string> Changed, int Unchanged, long Bytes);

    /// <summary>Checks the tree against the key and against the origin, and lists what would change; raises for a tree that may not go out.</summary>
    public Plan Prepare(string publicKey, bool allowJump = false)
    {
        string treeAssets = Path.Combine(tree, Assets);
        byte[] manifest = ReadRequired(Path.Combine(treeAssets, ManifestBuilder.ManifestName));
        byte[] treeRecord = ReadRequired(Path.Combine(treeAssets, ManifestRelease.FileName));
        var release = ManifestRelease.Verify(treeRecord, publicKey, out string problem)
            ?? throw new UsageException($"refused: {problem} with the given key");
        if (!release.Describes(manifest)) throw new UsageException("refused: the release record names another files.txt than the tree's");
        string legacy = Path.Combine(treeAssets, ManifestSignature.FileName);
        if (File.Exists(legacy) && !ManifestSignature.Verify(manifest, File.ReadAllBytes(legacy), publicKey))
            throw new UsageException($"refused: {ManifestSignature.FileName} does not verify with the given key");
        if (release.Expires is { } expires && expires <= DateTimeOffset.UtcNow)
            throw new UsageException($"refused: the tree's release record expired at {ManifestRelease.Time(expires)}; package it again or refresh it");
        var entries = ResourceManifest.Parse(System.Text.Encoding.UTF8.GetString(manifest)).Entries;
        TreeRules.Require(TreeRules.Problems(entries), "the tree's files.txt");
        RequireFilesMatch(treeAssets, manifest);
        if (release.DigestNamed && DigestLayout.Missing(treeAssets, manifest) is { } missing)
            throw new UsageException($"refused: the release record says the tree has digest-named files, but {missing} has none under {ResourceUrls.DigestFolder}/");

        string originAssets = Path.Combine(origin, Assets);
        var replaced = ManifestSigner.ReleaseIn(originAssets);
        if (replaced is not null) RequireSameTrust(Path.Combine(originAssets, ManifestRelease.FileName), treeRecord, publicKey, release);
        ReleaseVersions.RequireStep(replaced?.Version, release.Version, allowJump);
        if (replaced is not null && replaced.Version > release.Version)
            throw new UsageException($"refused: the origin holds version {replaced.Version}, newer than the tree's {release.Version}");
        if (replaced is not null && replaced.Version == release.Version && replaced.ManifestSha256 != release.ManifestSha256)
            throw new UsageException($"refused: version {release.Version} is already published with other content; package with a higher --version");

        var newFiles = new List<string>();
        var changed = new List<string>();
        int unchanged = 0;
        long bytes = 0;
        foreach (string file in TreeFiles())
        {
            string target = Path.Combine(origin, file);
            if (!File.Exists(target)) newFiles.Add(file);
            else if (!SameContent(Path.Combine(tree, file), target)) changed.Add(file);
            else { unchanged++; continue; }
            bytes += new FileInfo(Path.Combine(tree, file)).Length;
        }
        return new Plan(release, replaced, newFiles, changed, unchanged, bytes);
    }

    /// <summary>
    /// Carries out a plan: the changed files, then <paramref name="beforeManifest"/> (the patch
    /// step, which needs the new files in place), then the release record, the signature and the manifest.
    /// </summary>
    public void Publish(Plan plan, PackConsole console, Action? beforeManifest = null)
    {
        foreach (string file in DigestNamedFiles())
            if (!File.Exists(Path.Combine(origin, file))) PlaceFile(file);
        var files = plan.New.Concat(plan.Changed).ToList();
        using (var progress = console.Progress($"publishing {files.Count} files", plan.Bytes))
        {
            foreach (string file in files)
            {
                PlaceFile(file);
                progress.Advance(new FileInfo(Path.Combine(tree, file)).Length);
            }
        }
        beforeManifest?.Invoke();
        foreach (string name in LastFiles)
        {
            string file = Path.Combine(Assets, name);
            if (File.Exists(Path.Combine(tree, file))) PlaceFile(file);
        }
    }

    /// <summary>The manifest of the tree, as it will be published.</summary>
    public byte[] Manifest => File.ReadAllBytes(Path.Combine(tree, Assets, ManifestBuilder.ManifestName));

    /// <summary>Every file of the tree, relative, except the three that go last and the digest-named copies.</summary>
    private IEnumerable<string> TreeFiles() => AllTreeFiles()
        .Where(f => !LastFiles.Any(last => f == Path.Combine(Assets, last)) && !DigestLayout.IsLayoutPath(Path.GetRelativePath(Assets, f)));

    private IEnumerable<string> DigestNamedFiles() => AllTreeFiles().Where(f => DigestLayout.IsLayoutPath(Path.GetRelativePath(Assets, f)));

    private IEnumerable<string> AllTreeFiles() =>
        Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tree, f))
            .Order(StringComparer.Ordinal);

    private void PlaceFile(string relative)
    {
        string target = Path.Combine(origin, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string beside = $"{target}.{Guid.NewGuid():N}.publishing";
        try
        {
            File.Copy(Path.Combine(tree, relative), beside);
            File.Move(beside, target, overwrite: true);
        }
        finally { File.Delete(beside); }
    }

    /// <summary>
    /// Devices trust the key of the origin's current release: the tree must verify with that key,
    /// directly or through the key statements it carries (from 'rotate'), or every device would
    /// refuse it and every later release until its app is updated.
    /// </summary>
    private static void RequireSameTrust(string originRecordPath, byte[] treeRecord, string publicKey, ManifestRelease release)
    {
        byte[] originRecord = File.ReadAllBytes(originRecordPath);
        var candidates = release.KeyStatements.Select(s => s.OldKey).Prepend(publicKey.Trim()).Distinct();
        foreach (string key in candidates)
        {
            if (ManifestRelease.Verify(originRecord, key, out _) is not { } current || ManifestRelease.Verify(treeRecord, key, out _) is null) continue;
            // A device that trusts a key further back follows the statements of the origin's release; the tree must carry them on.
            if (current.KeyStatements.Except(release.KeyStatements).Any())
                throw new UsageException("refused: the origin's release carries key statements that the tree lacks, so devices that still trust an earlier key would refuse it; package with --key-statement for each of them");
            return;
        }
        throw new UsageException(
            "refused: the origin's release is signed by another key than the tree, and the tree carries no key statement from it; "
            + "devices that trust that key would refuse this release and every later one (make a statement with 'hotbag-pack rotate --old OLD --new NEW' and package with --key-statement)");
    }

    /// <summary>A tree whose files differ from its own manifest would send every device to a failed pass.</summary>
    private static void RequireFilesMatch(string treeAssets, byte[] manifest)
    {
        foreach (var entry in ResourceManifest.Parse(System.Text.Encoding.UTF8.GetString(manifest)).UpdateEntries)
        {
            if (entry.Digest is null) continue;
            string file = Path.Combine(treeAssets, entry.Path);
            if (!File.Exists(file)) throw new UsageException($"refused: {entry.Path} is listed in files.txt but not in the tree");
            if (!string.Equals(HotBagConfig.md5file(file), entry.Digest, StringComparison.OrdinalIgnoreCase)
                || (entry.Sha256 is not null && !string.Equals(Sha256Hex(file), entry.Sha256, StringComparison.OrdinalIgnoreCase)))
                throw new UsageException($"refused: {entry.Path} differs from its digest in files.txt");
        }
    }

    private static string Sha256Hex(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static bool SameContent(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length) return false;
        using var fa = File.OpenRead(a);
        using var fb = File.OpenRead(b);
        return SHA256.HashData(fa).AsSpan().SequenceEqual(SHA256.HashData(fb));
    }

    private static byte[] ReadRequired(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new UsageException($"no {Path.GetFileName(path)} in the tree ({path})");
}
