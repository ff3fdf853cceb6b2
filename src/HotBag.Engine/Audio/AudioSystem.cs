namespace HotBag.Engine;

/// <summary>
/// The audio of one loop: its device and its sources. Late in every frame it moves each
/// source on by the frame's real time (sound does not slow down with the time scale) and
/// holds the voices of sources that are disabled or on inactive objects. It owns its device and
/// disposes it with the loop.
/// </summary>
public sealed class AudioSystem : ILoopSystem, IDisposable
{
    private readonly List<AudioSource> _sources = new();

    public int Order => SystemOrder.Audio;

    /// <summary>Silent until <see cref="UseDevice"/> gives it a sound card.</summary>
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>Sends sound to <paramref name="device"/> from now on; playing sources continue on it from
    /// their clip's start. The previous device is disposed.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Device)) return;
        foreach (var source in _sources) source.SwitchDevice();
        Device.Dispose();
        Device = device;
    }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    void ILoopSystem.LateFrame(EngineLoop loop)
    {
        _sources.RemoveAll(s => s.IsDestroyed);
        float delta = (float)loop.Time.RealDelta;
        foreach (var source in _sources) source.Advance(delta, Device);
        Device.Update();
    }

    public void Dispose()
    {
        Device.Dispose();
        Device = new SilentAudioDevice();
    }
}
