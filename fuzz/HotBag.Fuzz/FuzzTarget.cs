namespace HotBag.Fuzz;

/// <summary>
/// One decoder of outside input as the fuzzer drives it: the decode the shell performs on bytes
/// it receives, the error the decoder documents for bad input, and the memory the decoder's
/// documentation allows for an input of a given length.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name used on the command line and in the report, for example "save".</summary>
    public abstract string Name { get; }

    /// <summary>What the shell reads with this decoder, in a few words for the report.</summary>
    public abstract string Description { get; }

    /// <summary>The memory one decode may take, as the decoder's doc comment states it.</summary>
    public abstract MemoryBudget Budget { get; }

    /// <summary>
    /// Sample files this decoder reads, as patterns under the built sample folder
    /// (for example "v2/server/assets/*.trove").
    /// </summary>
    public virtual IReadOnlyList<string> SamplePatterns => [];

    /// <summary>Test fixtures this decoder reads, as patterns under the repository (inputs found before among them).</summary>
    public virtual IReadOnlyList<string> FixturePatterns => [];

    /// <summary>
    /// The bytes the decoder reads for a fuzzer's input. Most targets hand the input over as it
    /// is; some mend it (PNG checksums) or wrap it (a table of contents into a bundle). A test
    /// fixture made from a finding holds these bytes.
    /// </summary>
    public virtual byte[] DecoderBytes(byte[] input) => input;

    /// <summary>Decodes <paramref name="input"/> the way the shell does, going as deep as the shell would.</summary>
    public abstract void Decode(byte[] input);

    /// <summary>True when <paramref name="error"/> is the decoder's documented refusal of bad input.</summary>
    public abstract bool IsDocumentedError(Exception error);

    /// <summary>Seeds written by the system's own writers, beside the sample files.</summary>
    public virtual IEnumerable<(string Name, byte[] Bytes)> MadeSeeds() => [];

    /// <summary>Words of the format for the fuzzer's dictionary: it splices them into inputs.</summary>
    public virtual IEnumerable<string> Tokens => [];

    /// <summary>Words every JSON format shares.</summary>
    protected static IEnumerable<string> JsonTokens =>
        ["{", "}", "[", "]", ":", ",", "\"", "true", "false", "null", "-1", "0.5", "1e308", "2147483647", "-2147483648", "\\u0000", "\\ud800", "//"];
}

/// <summary>The memory a decode may allocate: a multiple of the input's length plus a fixed amount.</summary>
public readonly record struct MemoryBudget(int PerInputByte, long FixedBytes)
{
    public long For(long inputLength) => PerInputByte * inputLength + FixedBytes;

    public override string ToString() =>
        $"{PerInputByte} × input + " + (FixedBytes % (1 << 20) == 0 ? $"{FixedBytes >> 20} MiB" : $"{FixedBytes >> 10} KiB");
}
