using System.Security.Cryptography;

namespace HotBag.Fuzz;

/// <summary>Lays out a target's starting inputs: the smallest matching sample files and test fixtures, and the made seeds.</summary>
public static class Seeds
{
    /// <summary>Sample files larger than this are left out: the fuzzer works best from small inputs.</summary>
    private const long MaxSampleBytes = 256 * 1024;
    private const int MaxSampleFiles = 12;

    public static int Write(FuzzTarget target, string sampleFolder, string output)
    {
        Directory.CreateDirectory(output);
        int count = 0;
        var fixtures = Repository.Root is { } root ? target.FixturePatterns.SelectMany(pattern => Matching(root, pattern)) : [];
        var samples = target.SamplePatterns
            .SelectMany(pattern => Matching(sampleFolder, pattern))
            .Concat(fixtures)
            .Distinct()
            .Select(path => new FileInfo(path))
            .Where(file => file.Length <= MaxSampleBytes)
            .OrderBy(file => file.Length).ThenBy(file => file.FullName, StringComparer.Ordinal)
            .DistinctBy(file => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file.FullName)))) // each version's copy of a file once
            .Take(MaxSampleFiles);
        foreach (var file in samples)
            file.CopyTo(Path.Combine(output, $"sample-{count++:D2}-{file.Name}"), overwrite: true);
        foreach (var (name, bytes) in target.MadeSeeds())
            File.WriteAllBytes(Path.Combine(output, $"made-{count++:D2}-{name}"), bytes);
        return count;
    }

    /// <summary>Files under <paramref name="root"/> matching "dir/*/name.ext" style patterns ("*" within one path step).</summary>
    private static IEnumerable<string> Matching(string root, string pattern)
    {
        IEnumerable<string> current = [root];
        string[] steps = pattern.Split('/');
        for (int i = 0; i < steps.Length; i++)
        {
            string step = steps[i];
            bool last = i == steps.Length - 1;
            current = current.Where(Directory.Exists).SelectMany(dir => last
                ? Directory.EnumerateFiles(dir, step)
                : Directory.EnumerateDirectories(dir, step)).ToList();
        }
        return current;
    }
}
