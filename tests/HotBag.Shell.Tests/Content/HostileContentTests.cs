using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Content;

/// <summary>
/// Each hostile file is decoded in a child process whose GC heap is held to 128 MiB: each asks
/// for about 1 GiB, so a decoder that believed it would fail there with OutOfMemoryException
/// instead of its documented refusal.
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
    };

    [Theory]
    [InlineData("bundle", "entry declaring 1 GiB", "more than an archive of")]
    [InlineData("bundle", "contents declaring 1 GiB", "more than an archive of")]
    [InlineData("bundle", "1 MB zip bomb", "more than an archive of")]
    [InlineData("png", "PNG declaring 11000x11000", "more than the")]
    public void The_decoder_refuses_the_file_within_the_heap_limit(string kind, string file, string reason)
    {
        var outcome = DecodeProbeProcess.Run(kind, Fixture(file), HeapLimitMiB);

        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains(reason, outcome.Output);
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
