/*
 * Synthesises the sound effects and the music from formulas and saves each as a WAV file. Write
 * gives Synth a function from time in seconds to a level; Synth samples it at Rate into 16-bit
 * values, and Save puts a header before them. The functions are built from oscillators (Sine,
 * Square, Triangle, Noise), pitch curves (Sweep, Step) and fades (Decay). Nothing is random, so
 * each run yields the same samples.
 */
namespace ContentGen;

/// <summary>The game's sounds: short synthesised effects and a looping tune, as 16-bit mono WAV.</summary>
public static class SoundArt
{
    private const int Rate = 22050;

    public static void Write(string audioFolder)
    {
        Directory.CreateDirectory(audioFolder);
        // Each effect is a wave times a fade times a volume. The length is repeated in Synth,
        // Sweep, Step and Decay and must agree: a shorter one in Decay would make the sound swell
        // again after reaching zero.
        Save(audioFolder, "shoot", Synth(0.09, t => Square(Sweep(t, 0.09, 980, 520), t) * Decay(t, 0.09) * 0.35));
        Save(audioFolder, "hit", Synth(0.12, t => (Noise(t) * 0.6 + Square(Sweep(t, 0.12, 300, 120), t) * 0.4) * Decay(t, 0.12) * 0.5));
        Save(audioFolder, "explode", Synth(0.45, t => LowNoise(t, 0.45) * Decay(t, 0.45) * 0.8));
        Save(audioFolder, "hurt", Synth(0.25, t => Square(Sweep(t, 0.25, 220, 90), t) * Decay(t, 0.25) * 0.5));
        Save(audioFolder, "pickup", Synth(0.3, t => Square(Step(t, 0.3, 660, 880, 1320), t) * Decay(t, 0.3) * 0.3));
        Save(audioFolder, "spit", Synth(0.15, t => Sine(Sweep(t, 0.15, 500, 180), t) * Decay(t, 0.15) * 0.4));
        Save(audioFolder, "crate", Synth(0.2, t => (Noise(t) * 0.5 + Sine(150, t) * 0.5) * Decay(t, 0.2) * 0.6));
        Save(audioFolder, "wave", Synth(0.7, t => Square(Step(t, 0.7, 523, 659, 784, 1046), t) * Decay(t, 0.7) * 0.3));
        Save(audioFolder, "portal", Synth(0.9, t => Sine(Sweep(t, 0.9, 200, 1200), t) * (1 - t / 0.9) * 0.5));
        Save(audioFolder, "gameover", Synth(1.2, t => Square(Step(t, 1.2, 392, 330, 262, 196), t) * Decay(t, 1.2) * 0.35));
        Save(audioFolder, "revive", Synth(0.8, t => Sine(Step(t, 0.8, 392, 523, 659, 784), t) * 0.4 * (1 - t / 0.8)));
        Save(audioFolder, "music", Music());
    }

    /// <summary>An eight-bar loop: a walking bass and a small lead over it.</summary>
    private static short[] Music()
    {
        const double beat = 0.25;
        int[] bass = { 45, 45, 52, 45, 48, 48, 55, 48, 41, 41, 48, 41, 43, 43, 50, 47 };
        int[] lead = { 69, 0, 72, 74, 76, 0, 74, 72, 69, 0, 67, 69, 71, 0, 67, 0 };
        // Each table entry lasts two steps of 0.25 s, so 16 entries make an 8 s loop.
        double length = bass.Length * beat * 2;
        return Synth(length, t =>
        {
            int step = (int)(t / beat) % (bass.Length * 2);
            // Time since the current step began. The fades restart with it, so each table entry is
            // struck twice.
            double inNote = t % beat;
            double b = Triangle(Midi(bass[step / 2]), t) * Math.Exp(-inNote * 6) * 0.35;
            // Zero marks a rest. The index is bounded by the bass table, so the lead table must be
            // at least as long.
            int l = lead[step / 2];
            double m = l == 0 ? 0 : Square(Midi(l), t) * Math.Exp(-inNote * 9) * 0.12;
            // A tick of noise on each odd step, down to about 5 % after 0.05 s.
            double hat = step % 2 == 1 ? Noise(t) * Math.Exp(-inNote * 60) * 0.08 : 0;
            return b + m + hat;
        });
    }

    private static short[] Synth(double seconds, Func<double, double> wave)
    {
        var samples = new short[(int)(seconds * Rate)];
        // Levels beyond 1 are clipped, then scaled to 30000, which stays below the 16-bit limit of
        // 32767.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Clamp(wave(i / (double)Rate), -1, 1) * 30000);
        return samples;
    }

    /// <summary>
    /// Twelve notes double the frequency: 69 is 440 Hz and 45 is 110 Hz. Dividing by 12.0 keeps the
    /// fraction that integer division would lose.
    /// </summary>
    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);
    private static double Sine(double f, double t) => Math.Sin(2 * Math.PI * f * t);
    private static double Square(double f, double t) => (f * t % 1) < 0.5 ? 1 : -1;
    private static double Triangle(double f, double t) => 4 * Math.Abs(f * t % 1 - 0.5) - 1;
    private static double Sweep(double t, double length, double from, double to) => from + (to - from) * t / length;
    /// <summary>
    /// Splits the length evenly among the notes: at 0.15 s of 0.3 s with three notes the index is
    /// 1. The Min keeps a time at the very end on the last note.
    /// </summary>
    private static double Step(double t, double length, params double[] notes) => notes[Math.Min(notes.Length - 1, (int)(t / length * notes.Length))];
    /// <summary>
    /// Falls from 1 to 0 along a square, 0.25 at half time, so the sound ends in silence rather
    /// than with a click.
    /// </summary>
    private static double Decay(double t, double length) => Math.Pow(1 - t / length, 2);

    private static double Noise(double t)
    {
        // Hashes the sample number; the low 16 bits then map 0 to -1 and 65535 to 1.
        uint h = (uint)(t * Rate) * 2654435761u;
        h ^= h >> 15;
        return (h & 0xffff) / 32767.5 - 1;
    }

    private static double LowNoise(double t, double length)
    {
        // Steps of noise that lengthen as the blast dies down: a rumble rather than a hiss.
        double hold = 0.0004 + t / length * 0.003;
        // Looks the noise up at t rounded down to a multiple of hold, which grows from 0.4 ms to
        // about 3.4 ms, or roughly 9 to 75 samples.
        return Noise(Math.Floor(t / hold) * hold);
    }

    private static void Save(string folder, string name, short[] samples)
    {
        using var file = File.Create(Path.Combine(folder, name + ".wav"));
        using var w = new BinaryWriter(file);
        int bytes = samples.Length * 2;
        // BinaryWriter writes little-endian, as WAV needs, and the u8 literals go out without a
        // length prefix. The size field counts what follows it: 36 more header bytes plus the
        // samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // The operand types set the field widths, so the short casts matter: format 1 (PCM), one
        // channel, sample rate, bytes per second, bytes per frame, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
    }
}
