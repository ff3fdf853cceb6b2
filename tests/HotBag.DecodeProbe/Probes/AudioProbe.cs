using HotBag.Engine;

namespace HotBag.DecodeProbe.Probes;

/// <summary>Decodes a WAV or OGG Vorbis sound with the limit it gets by its length.</summary>
public sealed class AudioProbe : IDecodeProbe
{
    public string Kind => "audio";

    public string Decode(byte[] input)
    {
        var clip = AudioClipDecoder.Decode("probe", input);
        return $"{clip.Samples.Length} samples, {clip.Channels} channels at {clip.SampleRate} Hz";
    }

    public bool IsDocumentedError(Exception error) => error is InvalidDataException;
}
