namespace HotBag.Shell.Tests.Content;

/// <summary>
/// Bundles and pictures the fuzzing campaign found crashing a decoder or going past its memory
/// bound (files under Content/Found, written by fuzz/run.sh's harness as the decoder reads them).
/// Each is decoded in a child process under a 128 MiB heap: it decodes or is refused, never
/// anything else.
/// </summary>
public class FoundContentTests
{
    private const int HeapLimitMiB = 128;

    [Theory]
    [InlineData("bundle", "picture-entry-declaring-256-mib.trove", "more than an archive of 711 bytes may hold")]
    [InlineData("bundle", "sprite-rectangle-of-infinite-size.trove", "The table of contents cannot be read")]
    [InlineData("png", "png-declaring-662026x2.png", "more than its 18 bytes of image data can hold")]
    public void The_decoder_refuses_it_within_the_heap_limit(string kind, string file, string reason)
    {
        var outcome = DecodeProbeProcess.Run(kind, Found(file), HeapLimitMiB);

        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains(reason, outcome.Output);
    }

    [Fact]
    public void A_bundle_of_entries_declaring_16_mib_opens_and_leaves_out_what_it_cannot_decode()
    {
        var outcome = DecodeProbeProcess.Run("bundle", Found("entry-declaring-16-mib-and-an-unknown-method.trove"), HeapLimitMiB);

        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Contains("1 of 4 objects decoded", outcome.Output);
    }

    private static byte[] Found(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "Found", file));
}
