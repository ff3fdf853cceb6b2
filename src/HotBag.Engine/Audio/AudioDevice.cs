namespace HotBag.Engine;

/// <summary>
/// Where sound goes. The engine keeps the playing state of every <see cref="AudioSource"/>
/// itself; a device only makes it audible, so a device that cannot play changes nothing
/// else. Called on the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when sounds go nowhere (no sound card, or a headless run).</summary>
    bool IsAudible { get; }

    /// <summary>A voice that plays <paramref name="clip"/>; a source keeps one per clip it plays.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame, after every source has been updated.</summary>
    void Update() { }
}

/// <summary>One playing instance of a clip on a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the beginning (again, when it was playing).</summary>
    void Start();
    void Pause();
    void Resume();
    void Stop();
    /// <summary>0 (silent) to 1 (full).</summary>
    void SetVolume(float volume);
}

/// <summary>A device that plays nothing; sources still run their course in time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>A silent device. With a <paramref name="reason"/> (why no real device is
    /// available) it logs one warning line saying that sound is off.</summary>
    public SilentAudioDevice(string? reason = null)
    {
        if (reason is not null) Log.Warning($"audio: {reason}; sound is off");
    }

    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();
        public void Start() { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void Dispose() { }
    }
}
