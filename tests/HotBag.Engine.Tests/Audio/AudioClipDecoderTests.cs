/*
 * Checks that AudioClipDecoder turns WAV and OGG Vorbis bytes into 16-bit samples, and that bad
 * input ends in an InvalidDataException naming the clip. WAV files are built in memory by Wav and
 * Chunk, whose optional arguments produce the malformed ones. OGG input comes from a recorded
 * tone, used whole, under a byte limit, or cut short. As Vorbis is lossy, the tone is judged by
 * length, zero crossings and peak instead of exact samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace HotBag.Engine.Tests.Audio;

public class AudioClipDecoderTests
{
    /// <summary>A RIFF WAVE file with the given format fields and raw sample bytes.</summary>
    private static byte[] Wav(int channels, int rate, int bits, byte[] data, ushort formatTag = 1, bool dataFirst = false, int? declaredDataSize = null)
    {
        // The fields are format tag, channels, sample rate, bytes a second, bytes a frame and bits
        // a sample. For 44,100 Hz 16-bit stereo the last three are 176,400, 4 and 16.
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, formatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        var chunks = new List<byte[]> { Chunk("LIST", new byte[] { 1, 2, 3 }) }; // odd size: padded
        var fmtChunk = Chunk("fmt ", fmt);
        // The declared size may differ from the real one, which is how a chunk is made to run past
        // the end.
        var dataChunk = Chunk("data", data, declaredDataSize);
        if (dataFirst) { chunks.Add(dataChunk); chunks.Add(fmtChunk); } else { chunks.Add(fmtChunk); chunks.Add(dataChunk); }
        var body = chunks.SelectMany(c => c).ToArray();
        // The RIFF size counts the four letters of WAVE and all chunks, but not the 8 bytes before
        // them.
        return Encoding.ASCII.GetBytes("RIFF").Concat(BitConverter.GetBytes(4 + body.Length)).Concat(Encoding.ASCII.GetBytes("WAVE")).Concat(body).ToArray();
    }

    private static byte[] Chunk(string id, byte[] body, int? declaredSize = null)
    {
        // RIFF chunks start at even offsets, so an odd body gets a pad byte that its size leaves
        // out: the 3-byte LIST body takes 8 + 3 + 1 = 12 bytes.
        var pad = body.Length % 2 == 1 ? new byte[1] : Array.Empty<byte>();
        return Encoding.ASCII.GetBytes(id).Concat(BitConverter.GetBytes(declaredSize ?? body.Length)).Concat(body).Concat(pad).ToArray();
    }

    private static byte[] Pcm16(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    [Fact]
    public void Wav_files_of_16_bit_stereo_and_8_bit_mono_decode_to_exact_16_bit_samples()
    {
        var stereo = AudioClipDecoder.Decode("hit.wav", Wav(2, 44100, 16, Pcm16(0, -1, short.MaxValue, short.MinValue, 1234, -1234)));
        Assert.Equal(("hit.wav", 2, 44100), (stereo.Name, stereo.Channels, stereo.SampleRate));
        Assert.Equal(new short[] { 0, -1, short.MaxValue, short.MinValue, 1234, -1234 }, stereo.Samples);
        // Six samples over two channels are three frames, and the length counts frames.
        Assert.Equal(3.0 / 44100, stereo.LengthSeconds, 9);

        // 8-bit samples are unsigned around 128; a trailing partial frame is dropped.
        var mono = AudioClipDecoder.Decode("beep", Wav(1, 8000, 8, new byte[] { 128, 255, 0, 129, 127 }));
        // Each byte becomes (b - 128) * 256, so 255 gives 32,512 and 0 gives -32,768. The five
        // data bytes are followed by a pad byte, which must not turn into a sixth sample.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8, 1 << 8, -1 << 8 }, mono.Samples);
        Assert.Equal(5.0 / 8000, mono.LengthSeconds, 9);
    }

    /// <summary>
    /// Each case gives a clip name, the bytes and a phrase the error must contain. In these strings
    /// \x takes up to four hex digits, so a letter from a to f straight after one would be
    /// swallowed into it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAV or OGG file" },
        { "text", Encoding.ASCII.GetBytes("<html>not found</html>"), "not a WAV or OGG file" },
        { "riff but not wave", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0AVI "), "not a WAV or OGG file" },
        { "24-bit", Wav(1, 8000, 24, new byte[6]), "24-bit samples are not supported" },
        { "float", Wav(1, 8000, 32, new byte[8], formatTag: 3), "sample format 3 is not supported" },
        { "extensible without its sub-format", Wav(1, 8000, 16, new byte[4], formatTag: 0xFFFE), "sample format 65534 is not supported" },
        { "no channels", Wav(0, 8000, 16, new byte[4]), "zero channels" },
        { "data before format", Wav(1, 8000, 16, new byte[4], dataFirst: true), "sample data comes before the format" },
        { "data runs past the end", Wav(1, 8000, 16, new byte[4], declaredDataSize: 4000), "runs past the end" },
        { "no data", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVE"), "no format chunk" },
        { "ogg page header only", Encoding.ASCII.GetBytes("OggS\0\x02garbage that is not a vorbis stream"), "damaged OGG Vorbis file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_sound_files_fail_with_a_clear_error_naming_the_clip(string name, byte[] bytes, string reason)
    {
        // The case's label doubles as the clip name, so the message can be checked for it.
        var error = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode(name, bytes));
        Assert.Contains($"'{name}'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Reads from the test's output directory, so the build has to copy the fixtures there.
    /// </summary>
    private static byte[] Fixture(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file));

    [Fact]
    public void An_ogg_vorbis_file_decodes_to_its_tone()
    {
        // Made by Fixtures/make-fixtures.sh: 0.5 s of a 440 Hz sine, mono, 22,050 Hz.
        var clip = AudioClipDecoder.Decode("tone.ogg", Fixture("tone-440hz-mono-22050.ogg"));
        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        Assert.Equal(0.5, clip.LengthSeconds, 2);

        int crossings = 0;
        // Counts sign changes between neighbours, with zero taken as positive. Half a second at
        // 440 Hz is 220 cycles of two crossings each, so about 440.
        for (int i = 1; i < clip.Samples.Length; i++)
            if ((clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0)) crossings++;
        Assert.InRange(crossings, 430, 450); // two per cycle: 440 cycles in 0.5 s
        // The cast to int matters because Math.Abs on a short throws for -32,768.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), 10000, 14000); // written at amplitude 12,000
    }

    [Fact]
    public void An_ogg_file_that_decodes_past_its_limit_is_refused_whatever_length_it_declares()
    {
        var tone = Fixture("tone-440hz-mono-22050.ogg");   // 11 025 samples, 22 050 bytes of them

        // The limit is in bytes and inclusive: 11,025 samples of 2 bytes fill 22,050 exactly.
        Assert.Equal(11025, AudioClipDecoder.Decode("tone.ogg", tone, 22050).Samples.Length);
        var error = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode("tone.ogg", tone, 20000));
        // The message gives the limit in samples, 20,000 / 2 = 10,000, next to the length of the
        // compressed file.
        Assert.Contains("decodes to more than the 10000 samples allowed for its 4069 bytes", error.Message);
        // A negative limit must give the same format error, not an argument or overflow error.
        Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode("tone.ogg", tone, -1));   // a spent budget
    }

    [Fact]
    public void An_ogg_file_cut_inside_its_headers_fails_with_a_clear_error()
    {
        var whole = Fixture("tone-440hz-mono-22050.ogg");
        var headersOnly = whole.AsSpan(0, 200).ToArray(); // inside the header pages
        // The decoder must report the early end of the stream as InvalidDataException; any other
        // type fails here.
        var error = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode("cut.ogg", headersOnly));
        Assert.Contains("'cut.ogg'", error.Message);
    }
}
