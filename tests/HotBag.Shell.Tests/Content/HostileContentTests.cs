namespace HotBag.Shell.Tests.Content;

/// <summary>
/// Each hostile file is decoded in a child process whose GC heap is held to 128 MiB. Each asks
/// for far more than that (most for about 1 GiB), so a decoder that believed it would fail there
/// with OutOfMemoryException instead of its documented refusal.
/// </summary>
public class HostileContentTests
{
    private const int HeapLimitMiB = 128;

    private static readonly Dictionary<string, (Func<byte[]> Make, int MaxBytes)> Files = new()
    {
        ["entry declaring 1 GiB"] = (HostileContent.EntryDeclaringOneGiB, 300),
        ["contents declaring 1 GiB"] = (HostileContent.ContentsDeclaringOneGiB, 200),
        ["1 MB zip bomb"] = (HostileContent.OneMegabyteZipBomb, 1_100_000),
        ["PNG declaring 11000x11000"] = (HostileContent.PngDeclaringHugeSize, 400),
        // 16 MiB of contents listing 370 000 objects packs to about 1 MB; opened, they would take
        // over 128 MiB. The most contents 1.1 MB may carry (4 MiB + 8 times that) open within it.
        ["1 MB of contents listing 370 000 objects"] = (() => HostileContent.ManyObjects(16 << 20, 0), 1_100_000),
        ["1.1 MB of contents at their limit"] = (() => HostileContent.ManyObjects(11_800_000, 400_000), 1_150_000),
    };

    [Theory]
    [InlineData("bundle", "entry declaring 1 GiB", "more than an archive of")]
    [InlineData("bundle", "contents declaring 1 GiB", "more than an archive of")]
    [InlineData("bundle", "1 MB zip bomb", "more than an archive of")]
    [InlineData("png", "PNG declaring 11000x11000", "more than the")]
    [InlineData("bundle", "1 MB of contents listing 370 000 objects", "Its table of contents declares")]
    public void The_decoder_refuses_the_file_within_the_heap_limit(string kind, string file, string reason)
    {
        var outcome = DecodeProbeProcess.Run(kind, Fixture(file), HeapLimitMiB);

        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains(reason, outcome.Output);
    }

    [Fact]
    public void Contents_at_their_limit_open_and_decode_within_the_heap_limit()
    {
        var outcome = DecodeProbeProcess.Run("bundle", Fixture("1.1 MB of contents at their limit"), HeapLimitMiB);

        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Matches(@"bundle ""probe"": (\d+) of \1 objects decoded", outcome.Output);
    }

    [Theory]
    [InlineData("entry declaring 1 GiB")]
    [InlineData("contents declaring 1 GiB")]
    [InlineData("1 MB zip bomb")]
    [InlineData("PNG declaring 11000x11000")]
    public void The_shell_loader_gives_null_and_one_error_line_within_the_heap_limit(string file)
    {
        var outcome = DecodeProbeProcess.Run("loader", Fixture(file), HeapLimitMiB);

        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Contains("null, then null; 1 error lines", outcome.Output);
        Assert.Contains("probe.trove cannot be opened: ", outcome.Output);
    }

    [Fact]
    public void A_sprite_side_file_whose_rectangle_wraps_round_is_refused()
    {
        var side = """{"sprites": [{"name": "far", "rect": [2147483520, 0, 128, 4]}]}"""u8.ToArray();

        var outcome = DecodeProbeProcess.Run("sprites", side, HeapLimitMiB);

        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains("lies outside the 256x256 image", outcome.Output);
    }

    private static byte[] Fixture(string name)
    {
        var (make, maxBytes) = Files[name];
        var bytes = make();
        Assert.InRange(bytes.Length, 1, maxBytes);
        return bytes;
    }
}
