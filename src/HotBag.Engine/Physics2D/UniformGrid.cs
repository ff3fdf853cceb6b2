namespace HotBag.Engine;

/// <summary>
/// Broad phase: a uniform grid of square cells, hashed into a table of buckets so that any
/// extent of world fits in memory proportional to the number of shapes. Shapes go into the
/// buckets of the cells their bounds cover, and only shapes that share a bucket are compared.
/// A pair is kept in one bucket only: the one of the cell holding the lower-left corner of
/// where their bounds meet (two cells that share a bucket may still give a pair twice; the
/// caller keeps pairs in a set). Only pairs in which at least one shape reports its overlaps are
/// wanted: each bucket lists its reporting shapes first and compares each of them with the rest,
/// so two silent shapes that share a cell cost nothing. Shapes that would cover very many cells
/// are kept apart and compared with everything. Buckets are filled by counting, so a step
/// allocates nothing once the tables have grown.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerShape = 64;

    private readonly record struct CellRange(int X0, int Y0, int X1, int Y1)
    {
        public long Count => ((long)X1 - X0 + 1) * ((long)Y1 - Y0 + 1);
    }

    private CellRange[] _ranges = Array.Empty<CellRange>();
    private bool[] _isOversized = Array.Empty<bool>();
    private int[] _bucketStart = Array.Empty<int>();
    private int[] _bucketFill = Array.Empty<int>();
    private int[] _reportingEnd = Array.Empty<int>();
    private int[] _entries = Array.Empty<int>();
    private readonly List<int> _oversized = new();
    private int _mask;

    /// <summary>Adds to <paramref name="pairs"/> the pairs (lower index first) whose bounds overlap
    /// and of which at least one shape reports (<paramref name="reports"/>, by index).</summary>
    public void FindPairs(ReadOnlySpan<Bounds2D> bounds, ReadOnlySpan<bool> reports, float cellSize, List<(int A, int B)> pairs)
    {
        float perCell = 1f / cellSize;
        Fill(bounds, reports, perCell);
        for (int bucket = 0; bucket <= _mask; bucket++)
        {
            int start = _bucketStart[bucket], reporting = _reportingEnd[bucket], end = _bucketStart[bucket + 1];
            for (int i = start; i < reporting; i++)
                for (int j = i + 1; j < end; j++)
                {
                    int a = _entries[i], b = _entries[j];
                    if (a != b && bounds[a].Overlaps(bounds[b]) && OwnerBucket(bounds[a], bounds[b], perCell) == bucket)
                        pairs.Add(a < b ? (a, b) : (b, a));
                }
        }
        foreach (int big in _oversized)
            for (int other = 0; other < bounds.Length; other++)
            {
                // Two oversized shapes meet once, from the lower index.
                if (other == big || (other < big && _isOversized[other]) || (!reports[big] && !reports[other])) continue;
                if (bounds[big].Overlaps(bounds[other])) pairs.Add(big < other ? (big, other) : (other, big));
            }
    }

    private void Fill(ReadOnlySpan<Bounds2D> bounds, ReadOnlySpan<bool> reports, float perCell)
    {
        if (_ranges.Length < bounds.Length)
        {
            _ranges = new CellRange[bounds.Length * 2];
            _isOversized = new bool[bounds.Length * 2];
        }
        _oversized.Clear();
        int entryCount = 0;
        for (int i = 0; i < bounds.Length; i++)
        {
            var range = new CellRange(Cell(bounds[i].Min.X, perCell), Cell(bounds[i].Min.Y, perCell),
                Cell(bounds[i].Max.X, perCell), Cell(bounds[i].Max.Y, perCell));
            // Infinite bounds land here too; NaN bounds overlap nothing, wherever they are put.
            bool oversized = !(range.Count is > 0 and <= MaxCellsPerShape);
            _ranges[i] = range;
            _isOversized[i] = oversized;
            if (oversized) _oversized.Add(i);
            else entryCount += (int)range.Count;
        }
        Reserve(entryCount);

        Array.Clear(_bucketFill, 0, _mask + 1);
        for (int i = 0; i < bounds.Length; i++)
        {
            if (_isOversized[i]) continue;
            var r = _ranges[i];
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    _bucketFill[Bucket(x, y)]++;
        }
        int running = 0;
        for (int b = 0; b <= _mask; b++)
        {
            _bucketStart[b] = running;
            running += _bucketFill[b];
            _bucketFill[b] = _bucketStart[b];
        }
        _bucketStart[_mask + 1] = running;
        // The reporting shapes of each bucket first, then the silent ones.
        Place(bounds, reports, reporting: true);
        Array.Copy(_bucketFill, _reportingEnd, _mask + 1);
        Place(bounds, reports, reporting: false);
    }

    private void Place(ReadOnlySpan<Bounds2D> bounds, ReadOnlySpan<bool> reports, bool reporting)
    {
        for (int i = 0; i < bounds.Length; i++)
        {
            if (_isOversized[i] || reports[i] != reporting) continue;
            var r = _ranges[i];
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    _entries[_bucketFill[Bucket(x, y)]++] = i;
        }
    }

    /// <summary>About two buckets per entry, a power of two so a mask picks the bucket.</summary>
    private void Reserve(int entryCount)
    {
        int buckets = (int)Math.Min(1 << 24, Math.Max(64, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)entryCount * 2)));
        if (_bucketFill.Length < buckets)
        {
            _bucketFill = new int[buckets];
            _reportingEnd = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        _mask = buckets - 1;
        if (_entries.Length < entryCount) _entries = new int[entryCount * 2];
    }

    private int Bucket(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) * 2654435769u >> 8) & _mask;

    private int OwnerBucket(in Bounds2D a, in Bounds2D b, float perCell) =>
        Bucket(Cell(MathF.Max(a.Min.X, b.Min.X), perCell), Cell(MathF.Max(a.Min.Y, b.Min.Y), perCell));

    /// <summary>The cell column or row of a coordinate; far-out coordinates share the edge cells, which costs only extra comparisons.</summary>
    private static int Cell(float coordinate, float perCell)
    {
        float cell = MathF.Floor(coordinate * perCell);
        return cell >= int.MaxValue ? int.MaxValue - 1 : cell <= int.MinValue ? int.MinValue + 1 : (int)cell;
    }
}
