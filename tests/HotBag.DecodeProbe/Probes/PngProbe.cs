using HotBag.Engine;

namespace HotBag.DecodeProbe.Probes;

/// <summary>Decodes a PNG picture with the limit it gets by its length.</summary>
public sealed class PngProbe : IDecodeProbe
{
    public string Kind => "png";

    public string Decode(byte[] input)
    {
        var texture = Png.Decode(input);
        return $"{texture.Width}x{texture.Height}";
    }

    public bool IsDocumentedError(Exception error) => error is InvalidDataException;
}
