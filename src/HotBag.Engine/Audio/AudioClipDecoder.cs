namespace HotBag.Engine;

/// <summary>Turns the bytes of a sound file into an <see cref="AudioClip"/>, choosing the format by the file's first bytes.</summary>
public static class AudioClipDecoder
{
    /// <summary>Decodes a WAV (8- or 16-bit PCM) or an OGG Vorbis file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound file of a known kind, or are damaged.</exception>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (WavDecoder.Matches(bytes)) return WavDecoder.Decode(name, bytes);
        if (OggVorbisDecoder.Matches(bytes)) return OggVorbisDecoder.Decode(name, bytes);
        throw new InvalidDataException($"audio clip '{name}': not a WAV or OGG file ({bytes.Length} bytes).");
    }
}
