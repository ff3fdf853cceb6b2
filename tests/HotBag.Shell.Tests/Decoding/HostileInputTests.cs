using System.Text;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Decoding;

/// <summary>
/// Hostile inputs of a few bytes to a few megabytes, each decoded in a child process held to a
/// GC heap limit (32 MiB unless a case needs more for the input itself): an input that claims or
/// forces more memory than it holds must end in the decoder's documented outcome, never in
/// running out of memory or overflowing the stack.
/// </summary>
public class HostileInputTests
{
    private static DecodeProbeProcess.Outcome Decode(string kind, string input, int heapLimitMiB = 32) =>
        DecodeProbeProcess.Run(kind, Encoding.Latin1.GetBytes(input), heapLimitMiB);

    [Fact]
    public void A_manifest_line_of_millions_of_field_separators_reads_as_one_entry()
    {
        var outcome = Decode("manifest", "tessinhot.dll|" + new string('|', 4_000_000) + "\n");
        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Contains("1 entries", outcome.Output);
    }

    [Fact]
    public void An_answer_announcing_a_gigabyte_and_sending_three_bytes_is_a_short_body_error()
    {
        var outcome = Decode("http-answer", "HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\n\r\nabc");
        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains("after 3 of 1000000000", outcome.Output);
    }

    public static TheoryData<string> DeepNesting => new()
    {
        new string('[', 200_000) + new string(']', 200_000),
        string.Concat(Enumerable.Repeat("{\"a\":", 200_000)) + "1" + new string('}', 200_000),
    };

    [Theory]
    [MemberData(nameof(DeepNesting))]
    public void Deeply_nested_configuration_is_refused_as_malformed(string input)
    {
        var outcome = Decode("configuration", input);
        Assert.True(outcome.Refused, outcome.ToString());
        Assert.Contains("FormatException", outcome.Output);
        Assert.Contains("depth", outcome.Output);
    }

    [Fact]
    public void A_configuration_of_a_million_empty_objects_costs_little_more_than_their_places()
    {
        // 3 MB of text; a node and an index of its own per empty object took over 256 MiB.
        var outcome = Decode("configuration", "[" + string.Join(",", Enumerable.Repeat("{}", 1_000_000)) + "]", heapLimitMiB: 128);
        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Contains("a JSON Array of 1000000", outcome.Output);
    }

    [Fact]
    public void A_deeply_nested_sdk_message_is_dropped_with_an_error_line()
    {
        var outcome = Decode("sdk-message", string.Concat(Enumerable.Repeat("{\"msg\":", 200_000)) + "1" + new string('}', 200_000));
        Assert.True(outcome.Decoded, outcome.ToString());
        Assert.Contains("ok: dropped", outcome.Output);
        Assert.Contains("[error] probe: the message text holds no JSON", outcome.Output);
    }

    [Fact]
    public void A_probe_past_its_time_limit_is_killed_and_fails_the_test_instead_of_hanging_it()
    {
        // No runtime starts within a millisecond, so the child is still running at the limit.
        var timeout = Assert.Throws<TimeoutException>(() =>
            DecodeProbeProcess.Run("configuration", "[1]"u8.ToArray(), 32, TimeSpan.FromMilliseconds(1)));

        Assert.Contains("configuration probe ran past", timeout.Message);
        Assert.Contains("killed", timeout.Message);
    }
}
