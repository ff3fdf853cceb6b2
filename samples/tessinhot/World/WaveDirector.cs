using System.Numerics;
using tessinhot.Data;

namespace tessinhot.World;

public enum WavePhase { Countdown, Spawning, Fighting, Cleared, MapCleared }

/// <summary>
/// Runs the waves of the map from the wave table: a short countdown, the wave's monsters one
/// after another at its interval out of the spawn points, then the fight until none is left.
/// After the map's last wave the portal opens.
/// </summary>
public sealed class WaveDirector
{
    private const float CountdownSeconds = 3;
    private readonly List<WaveInfo> _waves;
    private readonly Queue<int> _pending = new();
    private readonly Random _random;
    private float _timer;

    public WaveDirector(List<WaveInfo> waves, int startWave, int seed)
    {
        _waves = waves;
        Number = Math.Clamp(startWave, 1, Math.Max(1, waves.Count));
        _random = new Random(seed);
        // A saved run that stood before the open portal comes back there.
        Begin(waves.Count == 0 || startWave > waves.Count ? WavePhase.MapCleared : WavePhase.Countdown);
    }

    public WavePhase Phase { get; private set; }
    /// <summary>The wave being played (1-based).</summary>
    public int Number { get; private set; }
    public int Total => _waves.Count;
    public float Countdown => MathF.Max(0, _timer);
    public int Left => _pending.Count;

    /// <summary>Raised once a wave is cleared: its number.</summary>
    public event Action<int>? Cleared;
    public event Action? MapCleared;
    public event Action<int>? Started;

    /// <summary>Advances the waves; returns the monster kinds to bring out now, with their spawn points.</summary>
    public IEnumerable<(int Kind, Vector2 At)> Advance(float delta, int monstersAlive, IReadOnlyList<Vector2> spawnPoints)
    {
        _timer -= delta;
        switch (Phase)
        {
            case WavePhase.Countdown when _timer <= 0:
                foreach (var g in _waves[Number - 1].Groups)
                    for (int i = 0; i < g.Count; i++) _pending.Enqueue(g.Kind);
                Phase = WavePhase.Spawning;
                _timer = 0;
                Started?.Invoke(Number);
                break;
            case WavePhase.Spawning:
                while (_timer <= 0 && _pending.Count > 0)
                {
                    _timer += _waves[Number - 1].Interval;
                    var at = spawnPoints.Count > 0 ? spawnPoints[_random.Next(spawnPoints.Count)] : Vector2.Zero;
                    yield return (_pending.Dequeue(), at + new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * 0.3f);
                }
                if (_pending.Count == 0) Phase = WavePhase.Fighting;
                break;
            case WavePhase.Fighting when monstersAlive == 0:
                Cleared?.Invoke(Number);
                if (Number >= _waves.Count)
                {
                    Phase = WavePhase.MapCleared;
                    MapCleared?.Invoke();
                }
                else
                {
                    Number++;
                    Begin(WavePhase.Countdown);
                }
                break;
        }
    }

    /// <summary>Restarts the current wave's countdown (after a revive the wave goes on as it was).</summary>
    private void Begin(WavePhase phase)
    {
        Phase = phase;
        _timer = CountdownSeconds;
    }
}
