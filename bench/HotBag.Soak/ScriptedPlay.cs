using System.Numerics;
using HotBag.Engine;

namespace HotBag.Soak;

/// <summary>
/// Endless input for a long run: whenever the script runs dry it writes another round of
/// a click, a drag, held movement keys with the pointer wandering, and a tap, at seeded random
/// places, so a game sees a player who never stops and every run sees the same player. The
/// script moves on at 60 steps per second of real time, however fast the loop runs: held keys
/// and buttons stay held in between, so a click lasts as long as a person's would.
/// </summary>
public sealed class ScriptedPlay : IInputSource
{
    private static readonly Key[] Movement = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right];
    private static readonly Key[] Taps = [Key.Space, Key.Enter, Key.J, Key.K, Key.D1, Key.D2];

    private readonly ScriptedInput _script = new();
    private readonly Random _random = new(12);
    private readonly int _width, _height;
    private readonly Func<double> _seconds;
    private double _nextStep;

    /// <param name="seconds">The real time now, in seconds.</param>
    public ScriptedPlay(int width, int height, Func<double> seconds) => (_width, _height, _seconds) = (width, height, seconds);

    public long Rounds { get; private set; }

    public void Read(InputState state)
    {
        double now = _seconds();
        if (now < _nextStep) return;
        _nextStep = Math.Max(_nextStep + StepSeconds, now);
        if (_script.IsDone) WriteRound();
        _script.Read(state);
    }

    private const double StepSeconds = 1.0 / 60;

    private void WriteRound()
    {
        Rounds++;
        _script.Click(X(), Y()).Wait(_random.Next(2, 20));
        _script.Drag(new Vector2(X(), Y()), new Vector2(X(), Y()), steps: 8).Wait(5);
        var held = Movement[_random.Next(Movement.Length)];
        int frames = _random.Next(10, 90);
        _script.Frame(s => s.SetKey(held, true));
        for (int i = 0; i < frames; i++) _script.MoveMouse(X(), Y());
        _script.Frame(s => s.SetKey(held, false));
        _script.TapKey(Taps[_random.Next(Taps.Length)]).Wait(_random.Next(5, 30));
        _script.Scroll(_random.Next(2) == 0 ? 1 : -1);
    }

    private float X() => _random.NextSingle() * _width;
    private float Y() => _random.NextSingle() * _height;
}
