using System.Numerics;
using HotBag.Engine;

namespace HotBag.Soak;

/// <summary>
/// Endless input for a long run: whenever the script runs dry it writes another round of
/// mouse moves, clicks, drags, held movement keys and taps at seeded random places, so a game
/// sees a player who never stops and every run sees the same player.
/// </summary>
public sealed class ScriptedPlay : IInputSource
{
    private static readonly Key[] Movement = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right];
    private static readonly Key[] Taps = [Key.Space, Key.Enter, Key.J, Key.K, Key.D1, Key.D2];

    private readonly ScriptedInput _script = new();
    private readonly Random _random = new(12);
    private readonly int _width, _height;

    public ScriptedPlay(int width, int height) => (_width, _height) = (width, height);

    public long Rounds { get; private set; }

    public void Read(InputState state)
    {
        if (_script.IsDone) WriteRound();
        _script.Read(state);
    }

    private void WriteRound()
    {
        Rounds++;
        for (int i = 0; i < 3; i++) _script.Click(X(), Y()).Wait(_random.Next(2, 20));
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
