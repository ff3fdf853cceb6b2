using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Fx;

/// <summary>The game's sounds: a few audio sources taken in turn for effects, and one for the music.</summary>
public sealed class Sfx
{
    private const int Voices = 8;
    private readonly List<AudioSource> _voices = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly Dictionary<string, float> _lastPlayed = new();
    private readonly AudioSource _music;
    private int _next;

    public Sfx(Node parent)
    {
        var obj = new SceneObject("Sound");
        obj.Node.SetParent(parent, false);
        for (int i = 0; i < Voices; i++) _voices.Add(obj.AddComponent<AudioSource>());
        _music = obj.AddComponent<AudioSource>();
        _music.Loop = true;
        _music.Volume = 0.3f;
    }

    public bool Muted { get; set; }

    /// <summary>Plays an effect; the same sound at most once every few hundredths of a second, so volleys do not pile up.</summary>
    public void Play(string name, float volume = 0.6f)
    {
        if (Muted || string.IsNullOrEmpty(name)) return;
        float now = Time.Now;
        if (_lastPlayed.TryGetValue(name, out float last) && now - last < 0.05f) return;
        if (Clip(name) is not { } clip) return;
        _lastPlayed[name] = now;
        var voice = _voices[_next];
        _next = (_next + 1) % _voices.Count;
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Play();
    }

    public void StartMusic()
    {
        if (Muted || _music.IsPlaying) return;
        _music.Clip = Clip("music");
        _music.Play();
    }

    public void StopMusic() => _music.Stop();

    private AudioClip? Clip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = RES.LoadAudio("sound", name);
        return clip;
    }
}
