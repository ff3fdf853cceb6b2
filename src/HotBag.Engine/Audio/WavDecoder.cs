/*
 * Reads a WAV file's bytes into an AudioClip of 16-bit samples. Decode walks the chunks, keeps the
 * format that ReadFormat has checked, and returns at the first data chunk, which ReadSamples
 * converts with that format. Other chunks are stepped over, and input it refuses ends in an
 * InvalidDataException that names the clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace HotBag.Engine;

/// <summary>RIFF WAVE files with 8-bit (unsigned) or 16-bit (signed, little-endian) PCM samples.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool Matches(byte[] b) => b.Length >= 12 && Tag(b, 0) == "RIFF" && Tag(b, 8) == "WAVE";

    public static AudioClip Decode(string name, byte[] bytes)
    {
        Format? format = null;
        // Starts past the 12 header bytes without testing them; Matches is the method that does.
        int offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            string id = Tag(bytes, offset);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4));
            int body = offset + 8;
            // Comparing with the bytes that remain also keeps size within int, so the casts below
            // cannot overflow.
            if (size > bytes.Length - body) throw Bad(name, $"the '{id}' chunk runs past the end of the file");
            var chunk = bytes.AsSpan(body, (int)size);
            if (id == "fmt ") format = ReadFormat(name, chunk);
            else if (id == "data")
            {
                if (format is not { } f) throw Bad(name, "the sample data comes before the format");
                return new AudioClip(name, ReadSamples(chunk, f), f.Channels, f.SampleRate);
            }
            offset = body + (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        throw Bad(name, format is null ? "no format chunk" : "no sample data");
    }

    private readonly record struct Format(int Channels, int SampleRate, int BitsPerSample);

    private static Format ReadFormat(string name, ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16) throw Bad(name, "the format chunk is too short");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        int sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible form carries the actual format code in the two bytes at offset 24. A
        // chunk too short for that keeps 0xFFFE and is refused by the next test.
        if (tag == FormatExtensible && chunk.Length >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        if (tag != FormatPcm) throw Bad(name, $"sample format {tag} is not supported (PCM only)");
        if (bits is not (8 or 16)) throw Bad(name, $"{bits}-bit samples are not supported (8 or 16 bits only)");
        if (channels == 0) throw Bad(name, "zero channels");
        if (sampleRate <= 0) throw Bad(name, $"sample rate {sampleRate}");
        return new Format(channels, sampleRate, bits);
    }

    /// <summary>Samples as 16-bit; a partial frame at the end is dropped.</summary>
    private static short[] ReadSamples(ReadOnlySpan<byte> data, Format f)
    {
        int bytesPerSample = f.BitsPerSample / 8;
        // Counts whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, so 4
        // samples, and the last 2 bytes are left out.
        int frames = data.Length / (bytesPerSample * f.Channels);
        var samples = new short[frames * f.Channels];
        // Unsigned 8-bit sound has its silence at 128: 0 becomes -32768, 128 becomes 0 and 255
        // becomes 32512.
        if (bytesPerSample == 1)
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        else
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        return samples;
    }

    /// <summary>
    /// Needs four bytes from that position on; the callers check the length first.
    /// </summary>
    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);

    private static InvalidDataException Bad(string name, string why) => new($"audio clip '{name}': damaged WAV file: {why}.");
}
