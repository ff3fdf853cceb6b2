using Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Plays clips through raylib's audio device. Where the machine has no sound device it gives a
/// silent device instead, with one warning, and everything else runs on unchanged.
/// </summary>
public sealed unsafe class WindowAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private bool _closed;

    private WindowAudioDevice() { }

    /// <summary>The sound card's device, or a silent one (one warning) when there is none.</summary>
    public static IAudioDevice Open()
    {
        if (!DisplayProbe.NativeLibraryLoads(out var problem)) return new SilentAudioDevice(problem);
        // Without a sound card the ALSA library prints dozens of lines straight to standard error
        // before failing; do not ask it when there is plainly nothing to play on.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && !HasSoundServer())
            return new SilentAudioDevice("no sound device (/dev/snd is missing and no sound server runs)");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
            return new SilentAudioDevice("the sound device could not be opened");
        }
        return new WindowAudioDevice();
    }

    private static bool HasSoundServer() =>
        Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }
        || (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))));

    public bool IsAudible => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(this, Load(clip));
        _voices.Add(voice);
        return voice;
    }

    private static Sound Load(AudioClip clip)
    {
        if (clip.Channels <= 0 || clip.SampleRate <= 0 || clip.Samples.Length == 0) return default;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames: one sample per channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var v in _voices.ToArray()) v.Dispose();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly WindowAudioDevice _device;
        private Sound _sound;

        public Voice(WindowAudioDevice device, Sound sound)
        {
            _device = device;
            _sound = sound;
        }

        private bool Valid => _sound.FrameCount > 0;
        public void Start() { if (Valid) Raylib.PlaySound(_sound); }
        public void Pause() { if (Valid) Raylib.PauseSound(_sound); }
        public void Resume() { if (Valid) Raylib.ResumeSound(_sound); }
        public void Stop() { if (Valid) Raylib.StopSound(_sound); }
        public void SetVolume(float volume) { if (Valid) Raylib.SetSoundVolume(_sound, Math.Clamp(volume, 0, 1)); }

        public void Dispose()
        {
            if (Valid) Raylib.UnloadSound(_sound);
            _sound = default;
            _device._voices.Remove(this);
        }
    }
}
