namespace HotBag.Engine;

/// <summary>What the drawing order goes by: the order, then when the item joined the loop.</summary>
internal interface IDrawnInOrder
{
    int DrawOrder { get; }
    long Sequence { get; }
    /// <summary>Whether the item belongs in the order now; false once it left.</summary>
    bool IsMember { get; }
    /// <summary>One past the item's place among those that joined since the order was last made; 0 when it is not one of them.</summary>
    int PendingSlot { get; set; }
}

/// <summary>
/// The members of one kind (registered sprite renderers, effects with live particles) in drawing order, kept
/// from frame to frame: items that left are dropped from the last order, and those that came are
/// sorted among themselves and merged in, so a frame with a few changes costs a pass, not a sort.
/// It is sorted again only when orders changed. Allocates nothing once its arrays have grown.
/// </summary>
internal sealed class DrawingOrder<T> where T : class, IDrawnInOrder
{
    private static readonly Comparison<T> ByOrder = static (a, b) =>
        a.DrawOrder != b.DrawOrder ? a.DrawOrder.CompareTo(b.DrawOrder) : a.Sequence.CompareTo(b.Sequence);
    private static readonly IComparer<T> Comparer = Comparer<T>.Create(ByOrder);

    private T[] _sorted = Array.Empty<T>(), _merged = Array.Empty<T>();
    private int _count;
    private readonly List<T> _added = new();
    private bool _removed;

    public void Added(T item)
    {
        if (item.PendingSlot != 0) return;
        _added.Add(item);
        item.PendingSlot = _added.Count;
    }

    /// <summary>The item left. One that joined since the last order is let go at once, so a loop
    /// that never draws (headless) holds no reference to what it destroyed.</summary>
    public void Removed(T item)
    {
        _removed = true;
        int slot = item.PendingSlot;
        if (slot == 0) return;
        var last = _added[^1];
        _added[slot - 1] = last;
        last.PendingSlot = slot;
        _added.RemoveAt(_added.Count - 1);
        item.PendingSlot = 0;
    }

    /// <summary>Every member in drawing order.</summary>
    public ReadOnlySpan<T> Current()
    {
        if (_removed || _added.Count > 0)
        {
            DropLeavers();
            MergeAdded();
            _removed = false;
        }
        else SortIfNeeded();
        return _sorted.AsSpan(0, _count);
    }

    /// <summary>Drops items that left, and the old places of those that came back (they are among the added).</summary>
    private void DropLeavers()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_sorted[i] is { IsMember: true, PendingSlot: 0 } item) _sorted[kept++] = item;
        Array.Clear(_sorted, kept, _count - kept);
        _count = kept;
        SortIfNeeded();
    }

    private void MergeAdded()
    {
        int fresh = 0;
        for (int i = 0; i < _added.Count; i++)
        {
            var item = _added[i];
            if (item.IsMember) _added[fresh++] = item;
            item.PendingSlot = 0;
        }
        _added.RemoveRange(fresh, _added.Count - fresh);
        _added.Sort(ByOrder);
        int count = _count + fresh;
        if (_merged.Length < count) _merged = new T[Math.Max(count, _merged.Length * 2)];
        int a = 0, b = 0, n = 0;
        while (a < _count && b < fresh) _merged[n++] = ByOrder(_sorted[a], _added[b]) <= 0 ? _sorted[a++] : _added[b++];
        while (a < _count) _merged[n++] = _sorted[a++];
        while (b < fresh) _merged[n++] = _added[b++];
        Array.Clear(_sorted, 0, _count);
        (_sorted, _merged) = (_merged, _sorted);
        _count = count;
        _added.Clear();
    }

    private void SortIfNeeded()
    {
        for (int i = 1; i < _count; i++)
            if (ByOrder(_sorted[i - 1], _sorted[i]) > 0)
            {
                Array.Sort(_sorted, 0, _count, Comparer);
                return;
            }
    }
}
