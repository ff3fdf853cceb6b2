/*
 * Drives AudioSource through a TestLoop whose frames have a fixed length, so positions and endings
 * can be worked out by hand. Most tests put a RecordingDevice into the loop's AudioSystem before
 * the first Play, then compare the source's state with the calls the device and its voices wrote
 * down. The others run on a device that makes no sound, where clips must still advance and end. In
 * these sums the frame that follows a Play adds no time, so n frames after it move the position by
 * n - 1 steps.
 */
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Writes down what the engine asks of the device's voices.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// The device and its voices all write to this one list, so a test can check the order of
        /// calls across them. An entry names the clip but not the voice, so voices of one clip are
        /// told apart only by counting.
        /// </summary>
        public readonly List<string> Calls = new();
        public bool IsAudible => true;
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add($"create {clip.Name}");
            return new Voice(Calls, clip.Name);
        }
        public void Dispose() => Calls.Add("device disposed");

        /// <summary>
        /// Keeps no time and never reports an end: what stops or restarts a clip in these tests has
        /// to come from the engine's side.
        /// </summary>
        private sealed class Voice(List<string> calls, string clip) : IAudioVoice
        {
            public void Start() => calls.Add($"start {clip}");
            public void Pause() => calls.Add($"pause {clip}");
            public void Resume() => calls.Add($"resume {clip}");
            public void Stop() => calls.Add($"stop {clip}");
            public void SetVolume(float volume) => calls.Add($"volume {clip} {volume}");
            public void Dispose() => calls.Add($"dispose {clip}");
        }
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at 1,000 samples a second.</summary>
    private static AudioClip Clip(string name, double seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Voices and Volume keep their defaults here, which is why a test that sets neither expects
    /// one created voice at volume 1.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_silent_device_and_then_stops()
    {
        using var t = new TestLoop();
        var source = Source(Clip("jingle", 1.0));
        t.Frames(1, 0.1);
        Assert.False(source.IsPlaying);

        source.Play();
        t.Frames(1, 0.1); // the frame of a Play does not count: a Play from a tick comes after that frame's time
        t.Frames(9, 0.1);
        Assert.True(source.IsPlaying);
        // Ten frames have run since Play and nine of them count, giving 0.9 s; the next one
        // reaches 1.0 s, which ends the clip and puts the position back to 0.
        Assert.Equal(0.9, source.Position, 3);
        t.Frames(1, 0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Position);
        Assert.False(t.Loop.System<AudioSystem>().Device.IsAudible);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_starts_its_voice_again_at_each_turn()
    {
        using var t = new TestLoop();
        var device = new RecordingDevice();
        // The device has to be in place before Play, or the voice would be created on the loop's
        // earlier device and missing from the list.
        t.Loop.System<AudioSystem>().UseDevice(device);
        var source = Source(Clip("rain", 0.5), loop: true);
        source.Volume = 0.25f;
        source.Play();
        t.Frames(13, 0.1); // 1.2 s after the first frame: two turns
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2, source.Position, 3);
        // The three starts are the Play itself and the turns at 0.5 s and 1.0 s; 1.2 s less two
        // turns leaves the position 0.2. One voice serves them all, so create and volume appear
        // once.
        Assert.Equal(new[] { "create rain", "volume rain 0.25", "start rain", "start rain", "start rain" }, device.Calls);

        source.Loop = false;
        // From 0.2 s, three frames reach the clip's end at 0.5 s; with Loop now off, the voice is
        // stopped instead of started again.
        t.Frames(3, 0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal("stop rain", device.Calls[^1]);
    }

    [Fact]
    public void With_several_voices_quick_plays_sound_over_each_other_and_the_oldest_gives_way()
    {
        using var t = new TestLoop();
        var device = new RecordingDevice();
        t.Loop.System<AudioSystem>().UseDevice(device);
        var source = Source(Clip("catch", 1.0));
        source.Voices = 3;

        // Each round adds 0.2 s to the new play and 0.3 s to the earlier ones. When the fourth
        // play comes, the first stands at 0.8 s and still sounds, so all three voices are taken
        // and the count stays at 3.
        var sounding = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            source.Play();
            t.Frames(3, 0.1);
            sounding.Add(source.SoundingPlays);
        }
        Assert.Equal([1, 2, 3, 3], sounding);
        // Three voices made; the fourth play stopped the oldest and started it again.
        Assert.Equal(3, device.Calls.Count(c => c == "create catch"));
        Assert.Equal(4, device.Calls.Count(c => c == "start catch"));
        Assert.Equal(["stop catch", "start catch"], device.Calls.TakeLast(2));

        t.Frames(2, 0.1);  // the second play ends 1 s after it began
        Assert.Equal(2, source.SoundingPlays);
        source.Volume = 0.5f;
        Assert.Equal(3, device.Calls.Count(c => c == "volume catch 0.5")); // every voice, sounding or not
        source.Stop();
        Assert.Equal(0, source.SoundingPlays);
        source.Play();
        t.Frames(1, 0.1);
        Assert.Equal(1, source.SoundingPlays);
        Assert.Equal(3, device.Calls.Count(c => c == "create catch")); // stopped voices serve again

        source.Clip = Clip("miss", 1.0); // the earlier voices go now, the latest when the new clip gets its own
        Assert.Equal(2, device.Calls.Count(c => c == "dispose catch"));
        source.Play();
        Assert.Equal(3, device.Calls.Count(c => c == "dispose catch"));
    }

    [Fact]
    public void With_one_voice_a_play_starts_the_clip_over()
    {
        using var t = new TestLoop();
        var device = new RecordingDevice();
        t.Loop.System<AudioSystem>().UseDevice(device);
        var source = Source(Clip("catch", 1.0));
        source.Play();
        t.Frames(3, 0.1);
        source.Play();
        t.Frames(1, 0.1);

        Assert.Equal(1, source.SoundingPlays);
        // Starting over reuses the voice with a second start and no stop before it, unlike the
        // stop and start of a voice taken over among several.
        Assert.Equal(["create catch", "volume catch 1", "start catch", "start catch"], device.Calls);
    }

    [Fact]
    public void Pause_holds_the_position_resume_goes_on_and_stop_rewinds()
    {
        using var t = new TestLoop();
        var device = new RecordingDevice();
        t.Loop.System<AudioSystem>().UseDevice(device);
        var source = Source(Clip("theme", 2.0));
        source.Play();
        t.Frames(6, 0.1);
        source.Pause();
        t.Frames(20, 0.1);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        // Six frames after Play give 0.5 s, and the twenty paused ones add nothing. After Resume
        // the first frame does count, so five frames bring the position to exactly 1.0.
        Assert.Equal(0.5, source.Position, 3);

        source.Resume();
        t.Frames(5, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0, source.Position, 3);
        source.Stop();
        Assert.Equal((false, false, 0.0), (source.IsPlaying, source.IsPaused, source.Position));
        Assert.Equal(new[] { "create theme", "volume theme 1", "start theme", "pause theme", "resume theme", "stop theme" }, device.Calls);
    }

    [Fact]
    public void A_source_on_an_inactive_object_holds_its_voice_until_the_object_is_back()
    {
        using var t = new TestLoop();
        var device = new RecordingDevice();
        t.Loop.System<AudioSystem>().UseDevice(device);
        var source = Source(Clip("engine", 5.0), loop: true);
        source.Play();
        t.Frames(3, 0.1);
        source.SceneObject.SetActive(false);
        t.Frames(10, 0.1);
        // Inactive time is not made up: the position waits at 0.2 s for ten frames, then two
        // active frames add 0.2 s.
        Assert.Equal(0.2, source.Position, 3);
        source.SceneObject.SetActive(true);
        t.Frames(2, 0.1);
        Assert.Equal(0.4, source.Position, 3);

        EngineObject.Destroy(source.SceneObject);
        t.Frames(1, 0.1);
        // Switching the object off and on reaches the voice as pause and resume. Destroying the
        // object disposes the voice without a stop, checked after one more frame.
        Assert.Equal(new[] { "create engine", "volume engine 1", "start engine", "pause engine", "resume engine", "dispose engine" }, device.Calls);
        t.Dispose(); // the loop's audio owns its device
        Assert.Equal("device disposed", device.Calls[^1]);
    }

    [Fact]
    public void Without_a_sound_device_there_is_one_warning_and_everything_else_carries_on()
    {
        using var t = new TestLoop();
        using var capture = new LogCapture();
        var audio = t.Loop.System<AudioSystem>();
        var recording = new RecordingDevice();
        audio.UseDevice(recording);
        audio.UseDevice(new SilentAudioDevice("no playback device could be opened"));
        // Replacing a device disposes the one before it.
        Assert.Contains("device disposed", recording.Calls);

        var source = Source(Clip("boom", 0.3));
        source.PlayOnStart = true;
        var silentLoop = Source(Clip("hum", 0.2), loop: true);
        silentLoop.Play();
        t.Frames(3, 0.1);
        Assert.True(source.IsPlaying);
        t.Frames(3, 0.1);
        Assert.False(source.IsPlaying);
        Assert.True(silentLoop.IsPlaying);

        // Single covers the captured lines of every level, so a second warning, or an error from
        // playing without sound, would fail here too.
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("no playback device could be opened", warning.Message);
    }
}
