using System.Numerics;

namespace tessinhot.World;

/// <summary>
/// Steps to the hero over the tile grid: a breadth-first spread of distances from the hero's
/// cell, made again only when the hero enters another cell. Monsters that walk and monsters
/// that fly over water each have one.
/// </summary>
public sealed class FlowField
{
    private static readonly (int X, int Y)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };
    private readonly Arena _arena;
    private readonly bool _flies;
    private readonly int[,] _distance;
    private readonly Queue<(int, int)> _open = new();
    private (int X, int Y) _goal = (-1, -1);

    public FlowField(Arena arena, bool flies)
    {
        _arena = arena;
        _flies = flies;
        _distance = new int[arena.Width, arena.Height];
    }

    /// <summary>The direction to walk from a place towards the goal; straight at it when it is near or cannot be reached.</summary>
    public Vector2 Toward(Vector2 from, Vector2 goal)
    {
        Refresh(goal);
        int x = (int)MathF.Round(from.X), y = (int)MathF.Round(from.Y);
        var straight = goal - from;
        if (!InGrid(x, y) || _distance[x, y] <= 1 || _distance[x, y] == int.MaxValue) return Normalised(straight);
        int best = _distance[x, y];
        var step = Vector2.Zero;
        foreach (var (dx, dy) in Neighbours)
        {
            int nx = x + dx, ny = y + dy;
            if (!InGrid(nx, ny) || _distance[nx, ny] >= best) continue;
            // Corners are cut only where both sides are open.
            if (dx != 0 && dy != 0 && (!Open(x + dx, y) || !Open(x, y + dy))) continue;
            best = _distance[nx, ny];
            step = new Vector2(nx, ny) - from;
        }
        return step == Vector2.Zero ? Normalised(straight) : Normalised(step);
    }

    private void Refresh(Vector2 goal)
    {
        var cell = ((int)MathF.Round(goal.X), (int)MathF.Round(goal.Y));
        if (cell == _goal || !InGrid(cell.Item1, cell.Item2)) return;
        _goal = cell;
        for (int x = 0; x < _arena.Width; x++)
            for (int y = 0; y < _arena.Height; y++) _distance[x, y] = int.MaxValue;
        _distance[cell.Item1, cell.Item2] = 0;
        _open.Clear();
        _open.Enqueue(cell);
        while (_open.Count > 0)
        {
            var (cx, cy) = _open.Dequeue();
            int next = _distance[cx, cy] + 1;
            for (int i = 0; i < 4; i++)
            {
                var (dx, dy) = Neighbours[i];
                int nx = cx + dx, ny = cy + dy;
                if (!InGrid(nx, ny) || !Open(nx, ny) || _distance[nx, ny] <= next) continue;
                _distance[nx, ny] = next;
                _open.Enqueue((nx, ny));
            }
        }
    }

    private bool Open(int x, int y)
    {
        if (!InGrid(x, y)) return false;
        var cell = _arena.At(new Vector2(x, y));
        return cell is Cell.Floor or Cell.Portal || (cell == Cell.Water && _flies);
    }

    private bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < _arena.Width && y < _arena.Height;

    private static Vector2 Normalised(Vector2 v) => v.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(v);
}
