/*
 * Turns a complete OGG file held in memory into one AudioClip of 16-bit samples. Decode pulls
 * floats from the reader block by block, converts them, and hands back a clip only if the stream
 * ends within the caller's limit. Failures other than running out of memory reach the caller as
 * InvalidDataException.
 */
using NVorbis;

namespace HotBag.Engine;

/// <summary>OGG Vorbis files, decoded whole through NVorbis.</summary>
internal static class OggVorbisDecoder
{
    public static bool Matches(byte[] b) => b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';

    /// <summary>Decodes the whole stream, refusing it once it passes <paramref name="maxSamples"/>: the
    /// length the file declares is only a hint, and silence codes to almost nothing.</summary>
    public static AudioClip Decode(string name, byte[] bytes, long maxSamples)
    {
        AudioClip? clip = null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("no audio stream");
            long hint = reader.TotalSamples * channels;
            // The hint only sizes the list and is held to 1 << 24 samples, so a false length
            // reserves at most 32 MiB up front.
            var samples = new List<short>(capacity: (int)Math.Clamp(hint, 0, Math.Clamp(maxSamples, 0, 1 << 24)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > maxSamples) break;
                for (int i = 0; i < read; i++)
                    samples.Add((short)Math.Clamp(MathF.Round(buffer[i] * short.MaxValue), short.MinValue, short.MaxValue));
            }
            // Zero means the stream ended. After the break read is still positive, so clip stays
            // null and the size error is thrown outside the try, where it is not reworded as
            // damage.
            if (read == 0) clip = new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"audio clip '{name}': damaged OGG Vorbis file: {e.Message}", e);
        }
        return clip ?? throw new InvalidDataException(
            $"audio clip '{name}': the OGG Vorbis file decodes to more than the {Math.Max(0, maxSamples)} samples allowed for its {bytes.Length} bytes.");
    }
}
