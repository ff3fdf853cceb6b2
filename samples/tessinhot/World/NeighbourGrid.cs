using System.Numerics;

namespace tessinhot.World;

/// <summary>
/// Places sorted into square cells over the map, so that the places near one are found by
/// looking at its cell and the eight around it instead of at every place. Any two places closer
/// than the cell size lie in neighbouring cells; places off the map count in its edge cells.
/// </summary>
public sealed class NeighbourGrid
{
    private int[] _start = Array.Empty<int>();
    private int[] _entries = Array.Empty<int>();
    private int[] _cellOf = Array.Empty<int>();
    private float _perCell;
    private int _columns, _rows;

    /// <summary>Sorts the first <paramref name="count"/> places into cells of the given size over a map of width by height tiles.</summary>
    public void Fill(Vector2[] places, int count, float cellSize, int width, int height)
    {
        _perCell = 1 / MathF.Max(cellSize, 0.01f);
        _columns = Math.Max(1, (int)MathF.Ceiling((width + 1) * _perCell));
        _rows = Math.Max(1, (int)MathF.Ceiling((height + 1) * _perCell));
        int cells = _columns * _rows;
        if (_start.Length < cells + 1) _start = new int[cells + 1];
        if (_entries.Length < count) (_entries, _cellOf) = (new int[count], new int[count]);
        Array.Clear(_start, 0, cells + 1);
        for (int i = 0; i < count; i++)
        {
            var (x, y) = CellOf(places[i]);
            _cellOf[i] = x + y * _columns;
            _start[_cellOf[i] + 1]++;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        // Filled in index order, so each cell lists its places in ascending order.
        Span<int> fill = cells <= 1024 ? stackalloc int[cells] : new int[cells];
        _start.AsSpan(0, cells).CopyTo(fill);
        for (int i = 0; i < count; i++) _entries[fill[_cellOf[i]]++] = i;
    }

    /// <summary>Adds to <paramref name="into"/>, in ascending order, the places after <paramref name="after"/>
    /// that lie in the cells around <paramref name="at"/>.</summary>
    public void After(int after, Vector2 at, List<int> into)
    {
        into.Clear();
        var (cx, cy) = CellOf(at);
        for (int y = Math.Max(0, cy - 1); y <= Math.Min(_rows - 1, cy + 1); y++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(_columns - 1, cx + 1); x++)
            {
                int cell = x + y * _columns;
                for (int e = _start[cell]; e < _start[cell + 1]; e++)
                    if (_entries[e] > after) into.Add(_entries[e]);
            }
        // A handful from nine runs that are each in order: sorting by insertion is the quick way.
        var found = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into);
        for (int i = 1; i < found.Length; i++)
        {
            int value = found[i], j = i - 1;
            for (; j >= 0 && found[j] > value; j--) found[j + 1] = found[j];
            found[j + 1] = value;
        }
    }

    private (int X, int Y) CellOf(Vector2 p) =>
        (Math.Clamp((int)MathF.Floor((p.X + 0.5f) * _perCell), 0, _columns - 1), Math.Clamp((int)MathF.Floor((p.Y + 0.5f) * _perCell), 0, _rows - 1));
}
