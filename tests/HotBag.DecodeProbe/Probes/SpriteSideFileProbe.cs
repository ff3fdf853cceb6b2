using HotBag.Pack.Bundles;

namespace HotBag.DecodeProbe.Probes;

/// <summary>Reads a sprite side file for a 256x256 picture.</summary>
public sealed class SpriteSideFileProbe : IDecodeProbe
{
    public const int PictureSize = 256;

    public string Kind => "sprites";

    public string Decode(byte[] input) => $"{SpriteSideFile.Read(input, PictureSize, PictureSize).Count} sprites";

    public bool IsDocumentedError(Exception error) => error is InvalidDataException;
}
