using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace HotBag.Pack.Content;

/// <summary>How publish makes patches: from how many earlier versions, how much one must save, and its bounds.</summary>
public sealed record PatchSettings(int FromLast, int MinSavingPercent, int Level, long MaxFileBytes, TimeSpan TimeLimit)
{
    public static PatchSettings Default { get; } = new(3, 20, 9, 256L << 20, TimeSpan.FromMinutes(10));

    /// <summary>
    /// The highest zstd level a patch is made with. The levels above (the optimal parsers) lose
    /// the long-distance matches into the old file in the zstd port used here: a 50 MiB file with
    /// 1% changed gave a 19.6 MB patch at 16 against 0.53 MB at 9 to 15 (docs/benchmarks.md).
    /// </summary>
    public const int MaxLevel = 15;
}

/// <summary>What a publish's patch step did, for its report.</summary>
public sealed record PatchReport(int Listed, int Written, int Reused, int NotWorthIt, int Skipped, long PatchBytes, long WholeBytes, TimeSpan Took, long PeakMemoryBytes, bool TimeRanOut);

/// <summary>
/// The patch step of a publish, in an origin's assets folder: keeps each listed file as a base
/// under its MD5 ("hotbag-md5/AB/ABCDEF…"), keeps the manifests it replaced ("hotbag-history/"),
/// and for each file that changed writes a patch from each of its last few versions that the
/// origin still holds as bases, keeping only those that save the set share over the whole file.
/// Then it writes the signed <see cref="PatchList"/>. Patch names carry both digests, so a patch
/// once written never changes; the step reuses those already there. Files past the size bound,
/// and all files once the time limit has run out, simply go without patches.
/// </summary>
public sealed class PatchPublisher(string originAssets, PatchSettings settings)
{
    private const string BaseFolder = "hotbag-md5";
    private const string HistoryFolder = "hotbag-history";

    /// <summary>Keeps the manifest about to be replaced (of release <paramref name="version"/>), so its files' digests stay known as bases.</summary>
    public void KeepReplacedManifest(long version)
    {
        string current = Path.Combine(originAssets, ManifestBuilder.ManifestName);
        if (!File.Exists(current)) return;
        string history = Path.Combine(originAssets, HistoryFolder);
        Directory.CreateDirectory(history);
        string target = Path.Combine(history, version.ToString(CultureInfo.InvariantCulture) + ".files.txt");
        if (!File.Exists(target)) File.Copy(current, target);
    }

    /// <summary>Keeps every listed file as a base, writes the patches and the signed list for <paramref name="manifest"/>.</summary>
    public PatchReport Publish(byte[] manifest, ECDsa key)
    {
        var watch = Stopwatch.StartNew();
        var entries = ResourceManifest.Parse(Encoding.UTF8.GetString(manifest)).UpdateEntries.Where(e => e.Digest is not null).ToList();
        foreach (var entry in entries) KeepBase(entry);
        var history = PastDigests();
        var patches = new List<PatchEntry>();
        int written = 0, reused = 0, notWorthIt = 0, skipped = 0;
        long patchBytes = 0, wholeBytes = 0;
        bool timeRanOut = false;
        foreach (var entry in entries)
        {
            string digest = entry.Digest!.ToLowerInvariant();
            string file = Path.Combine(originAssets, entry.Path);
            long size = new FileInfo(file).Length;
            var bases = history.GetValueOrDefault(entry.Path, []).Where(d => d != digest).Distinct().Take(settings.FromLast).ToList();
            if (bases.Count == 0) continue;
            foreach (string from in bases)
            {
                string basePath = BasePath(from);
                if (!File.Exists(basePath) || size > settings.MaxFileBytes || new FileInfo(basePath).Length > settings.MaxFileBytes || new FileInfo(basePath).Length == 0)
                {
                    skipped++;
                    continue;
                }
                string relative = PatchList.PathFor(from, digest);
                string patchPath = Path.Combine(originAssets, relative);
                if (!File.Exists(patchPath))
                {
                    if (watch.Elapsed > settings.TimeLimit)
                    {
                        timeRanOut = true;
                        skipped++;
                        continue;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
                    string beside = $"{patchPath}.{Guid.NewGuid():N}.publishing";
                    try
                    {
                        FilePatch.Create(basePath, file, beside, settings.Level);
                        File.Move(beside, patchPath);
                    }
                    finally { File.Delete(beside); }
                    written++;
                }
                else reused++;
                long patchSize = new FileInfo(patchPath).Length;
                if (patchSize * 100 > size * (100L - settings.MinSavingPercent))
                {
                    // Not kept: it may be nearly as large as the file, and nothing lists it.
                    File.Delete(patchPath);
                    notWorthIt++;
                    continue;
                }
                patches.Add(new PatchEntry(from, digest, patchSize, relative, Sha256Of(basePath)));
                patchBytes += patchSize;
                wholeBytes += size;
            }
        }
        var list = new PatchList(Convert.ToHexStringLower(SHA256.HashData(manifest)), patches);
        string listPath = Path.Combine(originAssets, PatchList.FileName);
        string listBeside = $"{listPath}.{Guid.NewGuid():N}.publishing";
        File.WriteAllText(listBeside, list.Sign(key));
        File.Move(listBeside, listPath, overwrite: true);
        using var self = Process.GetCurrentProcess();
        return new PatchReport(patches.Count, written, reused, notWorthIt, skipped, patchBytes, wholeBytes, watch.Elapsed, self.PeakWorkingSet64, timeRanOut);
    }

    private void KeepBase(ManifestEntry entry)
    {
        string target = BasePath(entry.Digest!.ToLowerInvariant());
        if (File.Exists(target)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string beside = $"{target}.{Guid.NewGuid():N}.publishing";
        try
        {
            File.Copy(Path.Combine(originAssets, entry.Path), beside);
            File.Move(beside, target, overwrite: true);
        }
        finally { File.Delete(beside); }
    }

    /// <summary>Each path's digests in the kept manifests, newest release first.</summary>
    private Dictionary<string, List<string>> PastDigests()
    {
        var byPath = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string history = Path.Combine(originAssets, HistoryFolder);
        if (!Directory.Exists(history)) return byPath;
        var manifests = Directory.EnumerateFiles(history, "*.files.txt")
            .Select(f => (File: f, Version: long.TryParse(Path.GetFileName(f).Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1))
            .Where(m => m.Version >= 0)
            .OrderByDescending(m => m.Version);
        foreach (var (file, _) in manifests)
            foreach (var entry in ResourceManifest.Parse(File.ReadAllText(file, Encoding.UTF8)).UpdateEntries)
                if (entry.Digest is { Length: 32 } d && d.All(char.IsAsciiHexDigit))
                {
                    if (!byPath.TryGetValue(entry.Path, out var list)) byPath[entry.Path] = list = [];
                    list.Add(d.ToLowerInvariant());
                }
        return byPath;
    }

    private static string Sha256Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private string BasePath(string digest) => Path.Combine(originAssets, BaseFolder, digest[..2], digest);
}
