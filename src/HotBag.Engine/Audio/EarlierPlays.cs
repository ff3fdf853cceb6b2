namespace HotBag.Engine;

/// <summary>
/// The earlier plays of an <see cref="AudioSource"/> that go on sounding while it plays its clip
/// again (<see cref="AudioSource.Voices"/> above 1), oldest first. Each keeps its voice and its
/// position; a voice whose play has ended stays for the next play, so a source creates at most
/// as many voices as it may sound at once.
/// </summary>
internal sealed class EarlierPlays
{
    private readonly List<Play> _plays = new();

    private sealed class Play(IAudioVoice voice, double position)
    {
        public IAudioVoice Voice = voice;
        public double Position = position;
        public bool Sounding = true;
    }

    public int Sounding => _plays.Count(p => p.Sounding);

    /// <summary>
    /// Keeps <paramref name="voice"/> sounding from <paramref name="position"/> and gives the voice
    /// for the new play: one whose play has ended, the oldest one (stopped) when all
    /// <paramref name="kept"/> still sound, or null when a new voice is to be made.
    /// </summary>
    public IAudioVoice? HandOver(IAudioVoice voice, double position, int kept)
    {
        while (_plays.Count > kept) Drop(0);
        int slot = _plays.FindIndex(p => !p.Sounding);
        if (slot < 0 && _plays.Count < kept)
        {
            _plays.Add(new Play(voice, position));
            return null;
        }
        if (slot < 0) slot = 0;
        var play = _plays[slot];
        var free = play.Voice;
        if (play.Sounding) free.Stop();
        _plays.RemoveAt(slot);
        _plays.Add(new Play(voice, position));
        return free;
    }

    /// <summary>Moves the sounding plays on; a play that reaches the clip's end stops.</summary>
    public void Advance(double delta, double length)
    {
        foreach (var play in _plays)
        {
            if (!play.Sounding) continue;
            play.Position += delta;
            if (play.Position < length) continue;
            play.Voice.Stop();
            play.Sounding = false;
        }
    }

    public void Pause() => ForSounding(v => v.Pause());
    public void Resume() => ForSounding(v => v.Resume());
    public void SetVolume(float volume) => _plays.ForEach(p => p.Voice.SetVolume(volume));

    public void StopAll()
    {
        ForSounding(v => v.Stop());
        foreach (var play in _plays) play.Sounding = false;
    }

    /// <summary>Disposes every voice (the clip or the device changed, or the source went).</summary>
    public void Release()
    {
        while (_plays.Count > 0) Drop(0);
    }

    private void Drop(int index)
    {
        var play = _plays[index];
        if (play.Sounding) play.Voice.Stop();
        play.Voice.Dispose();
        _plays.RemoveAt(index);
    }

    private void ForSounding(Action<IAudioVoice> act)
    {
        foreach (var play in _plays)
            if (play.Sounding) act(play.Voice);
    }
}
