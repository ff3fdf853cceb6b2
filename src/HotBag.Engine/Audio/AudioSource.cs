namespace HotBag.Engine;

/// <summary>
/// Plays a clip. The playing state follows time whether or not the device is audible: a
/// clip of one second stops being played one second after <see cref="Play"/>, unless it loops.
/// With <see cref="Voices"/> above 1 the clip plays over itself: a <see cref="Play"/> while it
/// sounds starts it again beside the earlier plays, which sound on to their end.
/// </summary>
public sealed class AudioSource : Component
{
    [SaveField] private AudioClip? _clip;
    [SaveField] private bool _loop;
    [SaveField] private float _volume = 1;
    [SaveField] private bool _playOnStart;
    [SaveField] private int _voices = 1;

    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private bool _playing;
    private bool _paused;
    private bool _held;
    private bool _startedThisFrame;
    private double _position;
    private readonly EarlierPlays _earlier = new();

    /// <summary>The most plays of the clip that sound at once; a play past that cuts the oldest short.</summary>
    public const int MaxVoices = 16;

    /// <summary>The clip; changing it stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _earlier.Release();
            _clip = value;
        }
    }

    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            _voice?.SetVolume(_volume);
            _earlier.SetVolume(_volume);
        }
    }

    /// <summary>
    /// How many plays of the clip may sound at once (1 to <see cref="MaxVoices"/>; 1 by default,
    /// where a play starts the clip over). Two quick hits with 4 voices both sound in full.
    /// </summary>
    public int Voices { get => _voices; set => _voices = Math.Clamp(value, 1, MaxVoices); }

    /// <summary>The plays sounding now: the latest and the earlier ones still going (0 when stopped or paused).</summary>
    public int SoundingPlays => IsPlaying ? 1 + _earlier.Sounding : 0;

    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or
    /// <see cref="Stop"/>; false while paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;
    /// <summary>Seconds into the clip.</summary>
    public double Position => _position;

    /// <summary>Plays the clip from its beginning. Without a clip it does nothing.</summary>
    public void Play()
    {
        if (_clip is null) return;
        Register();
        if (_voices > 1 && IsPlaying && !_held && _voice is not null && ReferenceEquals(_voiceClip, _clip))
        {
            // The sounding play goes on beside; the new one takes a free voice, or a new one.
            _voice = _earlier.HandOver(_voice, _position, _voices - 1);
            if (_voice is null) _voiceClip = null; // an earlier voice already has the source's volume
        }
        if (_paused) _earlier.StopAll(); // a play over a paused source starts afresh
        _playing = true;
        _paused = false;
        _position = 0;
        _startedThisFrame = true;
        if (IsRunning) VoiceFor(_clip, CurrentDevice()).Start();
        else _held = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        if (_playing) _voice?.Stop();
        _earlier.StopAll();
        _playing = false;
        _paused = false;
        _held = false;
        _position = 0;
    }

    /// <summary>Holds the clip where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_held) return;
        _voice?.Pause();
        _earlier.Pause();
    }

    public void Resume()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (_held) return;
        _voice?.Resume();
        _earlier.Resume();
    }

    protected override void Awake() => Register();

    protected internal override void Start()
    {
        Register();
        if (_playOnStart) Play();
    }

    protected override void OnDestroy()
    {
        _earlier.Release();
        ReleaseVoice();
    }

    /// <summary>Moves the playing state on by <paramref name="delta"/> seconds.</summary>
    internal void Advance(float delta, IAudioDevice device)
    {
        if (!_playing || _clip is null) return;
        if (!IsRunning)
        {
            if (!_held && !_paused)
            {
                _voice?.Pause();
                _earlier.Pause();
            }
            _held = true;
            return;
        }
        if (_held)
        {
            _held = false;
            if (!_paused)
            {
                ResumeOrStart(device);
                _earlier.Resume();
            }
        }
        if (_paused) return;
        _earlier.Advance(delta, _clip.LengthSeconds);
        if (_startedThisFrame) { _startedThisFrame = false; return; }

        _position += delta;
        double length = _clip.LengthSeconds;
        if (_position < length) return;
        if (_loop && length > 0)
        {
            _position %= length;
            VoiceFor(_clip, device).Start();
        }
        else Stop();
    }

    /// <summary>Drops the voice of the old device; a playing clip starts over on the new one next frame.</summary>
    internal void SwitchDevice()
    {
        _earlier.Release(); // earlier plays end with their device; the latest starts over on the new one
        ReleaseVoice();
        if (_playing) _held = true;
    }

    private void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    private void ResumeOrStart(IAudioDevice device)
    {
        bool fresh = _voice is null || !ReferenceEquals(_voiceClip, _clip);
        var voice = VoiceFor(_clip!, device);
        if (fresh) voice.Start();
        else voice.Resume();
    }

    private IAudioVoice VoiceFor(AudioClip clip, IAudioDevice device)
    {
        if (_voice is not null && ReferenceEquals(_voiceClip, clip)) return _voice;
        ReleaseVoice();
        _voice = device.CreateVoice(clip);
        _voiceClip = clip;
        _voice.SetVolume(_volume);
        return _voice;
    }

    private IAudioDevice CurrentDevice() =>
        SceneObject.Scene?.Loop is { } loop ? loop.System<AudioSystem>().Device : new SilentAudioDevice();

    private void Register()
    {
        if (SceneObject.Scene?.Loop is { } loop) loop.System<AudioSystem>().Add(this);
    }
}
