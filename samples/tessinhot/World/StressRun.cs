using System.Numerics;
using tessinhot.Data;

namespace tessinhot.World;

/// <summary>
/// The profiling mode: keeps the map full with a set number of monsters and shots in flight
/// while the hero cannot fall, so a frame's cost can be measured under load.
/// </summary>
public sealed class StressRun
{
    private readonly Random _random = new(4242);

    public StressRun(int monsters, int shots)
    {
        Monsters = monsters;
        Shots = shots;
    }

    public int Monsters { get; }
    public int Shots { get; }

    public void Fill(Arena arena, Horde horde, Shots shots, Hero hero, GameTables tables)
    {
        var kinds = tables.Monsters.Values.ToList();
        for (int i = horde.Count; i < Monsters && kinds.Count > 0; i++)
            horde.Spawn(kinds[i % kinds.Count], FreeCell(arena), 1000);
        for (int i = shots.Count; i < Shots; i++)
        {
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            shots.Fire(Hero.ShotTemplate, hero.Position, new Vector2(MathF.Cos(angle), MathF.Sin(angle)), fromHero: true);
        }
    }

    private Vector2 FreeCell(Arena arena)
    {
        for (int tries = 0; tries < 100; tries++)
        {
            var at = new Vector2(_random.Next(1, arena.Width - 1), _random.Next(1, arena.Height - 1));
            if (arena.Free(at, 0.3f, flies: false)) return at;
        }
        return arena.Start;
    }
}
