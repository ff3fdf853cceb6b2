/*
 * Holds a sound's WAV bytes and turns them into an AudioClip by walking the file's chunks up to
 * the first data chunk. The format chunk has to come before it. Decode keeps no result, so each
 * call parses the bytes again and returns a new clip.
 */
using System.Buffers.Binary;

namespace HotBag.Engine;

/// <summary>The encoded bytes of a sound as a bundle carries them (WAV), decoded on first use.</summary>
internal sealed record AudioClipData(string Name, byte[] Bytes)
{
    public AudioClip Decode()
    {
        var b = Bytes;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw new InvalidDataException("The sound is not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (size < 0 || at + 8 + size > b.Length) throw new InvalidDataException("The WAV file ends inside a chunk.");
            var body = b.AsSpan(at + 8, size);
            if (Tag(b, at, "fmt ") && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("Only PCM WAV files are read.");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (Tag(b, at, "data"))
            {
                // bits is still 0 when no format chunk of at least 16 bytes came earlier, so this
                // test also refuses data without a format.
                if (bits != 16 || channels <= 0 || rate <= 0) throw new InvalidDataException("Only 16-bit PCM WAV files are read.");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return new AudioClip(Name, samples, channels, rate);
            }
            // An odd-sized chunk is followed by a pad byte: size 5 at offset 36 leads to 36 + 8 +
            // 5 + 1 = 50.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("The WAV file has no sound data.");
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
