namespace HotBag.DecodeProbe;

/// <summary>One decoder of outside input, run on a whole file in a process of its own.</summary>
public interface IDecodeProbe
{
    /// <summary>The name tests pass on the command line, for example "save".</summary>
    string Kind { get; }

    /// <summary>Decodes the input and returns a one-line summary of what came out.</summary>
    string Decode(byte[] input);

    /// <summary>True when <paramref name="error"/> is the decoder's documented refusal of bad input.</summary>
    bool IsDocumentedError(Exception error);
}
