namespace HotBag.Engine;

/// <summary>Turns the bytes of a sound file into an <see cref="AudioClip"/>, choosing the format by the file's first bytes.</summary>
/// <remarks>
/// A WAV file's samples take at most twice its length. An OGG Vorbis file of L bytes may decode
/// to at most <see cref="SampleBudgetFor"/>(L) = 32 MiB + 128 L of samples (2 bytes each), about
/// three minutes of stereo sound plus far more than any real bit rate gives; decoding holds the
/// samples up to about three times over while it collects them.
/// </remarks>
public static class AudioClipDecoder
{
    /// <summary>Bytes of samples any sound file may decode to, however small.</summary>
    public const long FixedSampleBudget = 32L << 20;
    /// <summary>How many times its own length a sound file may decode to beyond the fixed budget.</summary>
    public const int SampleExpansion = 128;

    /// <summary>Bytes of samples a sound file of that length may decode to.</summary>
    public static long SampleBudgetFor(long length) => FixedSampleBudget + SampleExpansion * length;

    /// <summary>Decodes a WAV (8- or 16-bit PCM) or an OGG Vorbis file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound file of a known kind, are damaged, or decode to more than allowed.</exception>
    public static AudioClip Decode(string name, byte[] bytes) => Decode(name, bytes, SampleBudgetFor(bytes?.Length ?? 0));

    /// <summary>Decodes a sound file; an OGG Vorbis file's samples may take at most
    /// <paramref name="maxSampleBytes"/> (2 bytes a sample). A WAV file's samples are its own bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound file of a known kind, are damaged, or decode to more than allowed.</exception>
    public static AudioClip Decode(string name, byte[] bytes, long maxSampleBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (WavDecoder.Matches(bytes)) return WavDecoder.Decode(name, bytes);
        if (OggVorbisDecoder.Matches(bytes)) return OggVorbisDecoder.Decode(name, bytes, maxSampleBytes / sizeof(short));
        throw new InvalidDataException($"audio clip '{name}': not a WAV or OGG file ({bytes.Length} bytes).");
    }
}
