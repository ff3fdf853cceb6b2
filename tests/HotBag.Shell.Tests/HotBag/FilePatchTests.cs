/*
 * Checks that a patch made from two versions of a file rebuilds the new one, and that unfit input
 * is refused. Create writes the patch from the base and new files; Apply reads base and patch,
 * writes the result to an output path and returns its MD5 digest. Versions prepares all three
 * files for the tests that need a large binary pair. The memory test applies its patch in a child
 * process, since a heap limit holds for a whole process.
 */
using System.Security.Cryptography;
using System.Text;
using HotBag.Testing;

namespace HotBag.Shell.Tests.HotBag;

public sealed class FilePatchTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly string _base, _new, _patch;

    public FilePatchTests()
    {
        _base = _temp.Combine("base");
        _new = _temp.Combine("new");
        _patch = _temp.Combine("patch");
    }

    /// <summary>An old and a new version of a file: random bytes with one stretch in the middle changed.</summary>
    private (byte[] Old, byte[] New) Versions(int size, int changed)
    {
        byte[] old = new byte[size];
        new Random(7).NextBytes(old);
        byte[] next = (byte[])old.Clone();
        // Random bytes do not compress, so the patch has to carry about this many. The stretch
        // starts at the midpoint and must fit in the second half, or AsSpan throws.
        RandomNumberGenerator.Fill(next.AsSpan(size / 2, changed));
        File.WriteAllBytes(_base, old);
        File.WriteAllBytes(_new, next);
        FilePatch.Create(_base, _new, _patch, level: 9);
        return (old, next);
    }

    [Fact]
    public void A_patch_rebuilds_the_new_version_exactly_and_costs_about_what_changed()
    {
        var (_, next) = Versions(4 << 20, 40_000);
        string output = _temp.Combine("out");

        // The output limit equals the new file's size, so a result exactly at the limit must pass;
        // one byte less is among the refusals.
        byte[] digest = FilePatch.Apply(_base, _patch, output, windowLimit: 8 << 20, maxOutput: next.Length);

        Assert.Equal(next, File.ReadAllBytes(output));
        Assert.Equal(MD5.HashData(next), digest);
        Assert.InRange(new FileInfo(_patch).Length, 40_000, 60_000);
    }

    [Fact]
    public void A_patch_from_an_empty_base_is_the_new_file_compressed()
    {
        File.WriteAllBytes(_base, []);
        File.WriteAllBytes(_new, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the same line again\n", 1000))));
        FilePatch.Create(_base, _new, _patch, level: 3);
        string output = _temp.Combine("out");

        FilePatch.Apply(_base, _patch, output, 1 << 20, 1 << 20);

        Assert.Equal(File.ReadAllBytes(_new), File.ReadAllBytes(output));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "damaged", "does not decode" },
        { "cut short", "ends before the file does" },
        { "bytes after its end", "bytes after its end" },
        { "not a patch", "not a patch" },
        { "window past the limit", "needs a window of 3145728 bytes, more than the 2097152 bytes allowed" },
        { "result past its size", "runs past its" },
        { "another base", "does not decode" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_patch_that_cannot_give_the_file_is_refused_with_a_reason(string fault, string reason)
    {
        var (old, next) = Versions(3 << 20, 20_000);
        byte[] patch = File.ReadAllBytes(_patch);
        long window = 8 << 20, maxOutput = next.Length;
        // Each case spoils one input or limit and leaves the rest valid, so the reason can only
        // come from that one. The 3 MiB file needs a window of 3145728 bytes, which 2 << 20 =
        // 2097152 does not allow.
        switch (fault)
        {
            case "damaged": patch[patch.Length / 2] ^= 0x5a; break;
            case "cut short": patch = patch[..(patch.Length - 100)]; break;
            case "bytes after its end": patch = [.. patch, 1, 2, 3]; break;
            case "not a patch": patch = Encoding.UTF8.GetBytes("<html>404 Not Found</html>"); break;
            case "window past the limit": window = 2 << 20; break;
            case "result past its size": maxOutput = next.Length - 1; break;
            // Byte 100 lies well before the changed stretch, which starts at 1572864, so both
            // versions share it and a single flipped bit in the base has to be noticed.
            case "another base": old[100] ^= 1; File.WriteAllBytes(_base, old); break;
        }
        File.WriteAllBytes(_patch, patch);

        var error = Assert.Throws<InvalidDataException>(() => FilePatch.Apply(_base, _patch, _temp.Combine("out"), window, maxOutput));

        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Applying_holds_no_version_of_the_file_on_the_heap()
    {
        // 48 MiB each way under a 24 MiB heap: the base is mapped, the result streamed to disk.
        Versions(48 << 20, 200_000);
        // The child gets paths and limits, not contents, so file bytes reach its heap only if
        // applying puts them there.
        string input = string.Join('\n', _base, _patch, (48 << 20).ToString(), (64 << 20).ToString());

        var outcome = DecodeProbeProcess.Run("patch", Encoding.UTF8.GetBytes(input), heapLimitMiB: 24);

        // Long-distance matches reach the whole base: the patch is about what changed.
        Assert.InRange(new FileInfo(_patch).Length, 200_000, 260_000);
        Assert.True(outcome.Decoded, outcome.ToString());
        // The heap limit binds the child alone, so this process can read the whole file to compute
        // the digest the child must print.
        Assert.StartsWith("ok: " + Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_new))), outcome.Output);
    }

    public void Dispose() => _temp.Dispose();
}
