namespace HotBag.Engine;

/// <summary>
/// Broad phase: shapes go into the square cells their bounds cover, and only shapes that
/// share a cell are compared. A pair that shares several cells is kept in just one: the
/// cell holding the lower-left corner of where their bounds meet. Shapes that would cover
/// very many cells are kept apart and compared with everything.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerShape = 64;

    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareLists = new();
    private readonly List<int> _oversized = new();

    /// <summary>Adds to <paramref name="pairs"/> every pair (lower index first) whose bounds overlap.</summary>
    public void FindPairs(ReadOnlySpan<Bounds2D> bounds, float cellSize, List<(int A, int B)> pairs)
    {
        Fill(bounds, cellSize);
        foreach (var (key, members) in _cells)
            for (int i = 0; i < members.Count; i++)
                for (int j = i + 1; j < members.Count; j++)
                {
                    int a = members[i], b = members[j];
                    if (bounds[a].Overlaps(bounds[b]) && OwnsPair(key, bounds[a], bounds[b], cellSize))
                        pairs.Add(a < b ? (a, b) : (b, a));
                }
        foreach (int big in _oversized)
            for (int other = 0; other < bounds.Length; other++)
            {
                // Two oversized shapes meet once, from the lower index.
                if (other == big || (other < big && IsOversized(bounds[other], cellSize))) continue;
                if (bounds[big].Overlaps(bounds[other])) pairs.Add(big < other ? (big, other) : (other, big));
            }
    }

    private void Fill(ReadOnlySpan<Bounds2D> bounds, float cellSize)
    {
        foreach (var list in _cells.Values) { list.Clear(); _spareLists.Push(list); }
        _cells.Clear();
        _oversized.Clear();
        for (int i = 0; i < bounds.Length; i++)
        {
            if (IsOversized(bounds[i], cellSize)) { _oversized.Add(i); continue; }
            var (x0, y0) = CellOf(bounds[i].Min.X, bounds[i].Min.Y, cellSize);
            var (x1, y1) = CellOf(bounds[i].Max.X, bounds[i].Max.Y, cellSize);
            for (long x = x0; x <= x1; x++)
                for (long y = y0; y <= y1; y++)
                {
                    long key = Key(x, y);
                    if (!_cells.TryGetValue(key, out var list))
                        _cells[key] = list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<int>();
                    list.Add(i);
                }
        }
    }

    private static bool OwnsPair(long key, in Bounds2D a, in Bounds2D b, float cellSize)
    {
        var (x, y) = CellOf(MathF.Max(a.Min.X, b.Min.X), MathF.Max(a.Min.Y, b.Min.Y), cellSize);
        return Key(x, y) == key;
    }

    private static bool IsOversized(in Bounds2D b, float cellSize)
    {
        double columns = Math.Floor(b.Max.X / cellSize) - Math.Floor(b.Min.X / cellSize) + 1;
        double rows = Math.Floor(b.Max.Y / cellSize) - Math.Floor(b.Min.Y / cellSize) + 1;
        return !(columns * rows <= MaxCellsPerShape); // also true for NaN and infinite bounds
    }

    private static (long X, long Y) CellOf(float x, float y, float cellSize) =>
        ((long)Math.Floor(x / cellSize), (long)Math.Floor(y / cellSize));

    private static long Key(long x, long y) => (x << 32) ^ (y & 0xFFFF_FFFF);
}
