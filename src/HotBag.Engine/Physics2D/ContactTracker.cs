namespace HotBag.Engine;

/// <summary>
/// The pairs reported as begun and not yet ended. Each step it is given the pairs that
/// overlap now and hands back the ends and the begins, ordered by collider number so
/// reports come in the same order every run.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _begun = new();
    private readonly List<long> _keys = new();

    public int Count => _begun.Count;

    public static long KeyOf(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Removes and returns the begun pairs that no longer overlap or have a collider out of play.</summary>
    public void TakeEnded(Dictionary<long, (Collider2D A, Collider2D B)> overlapping, Func<Collider2D, bool> inPlay, List<(Collider2D A, Collider2D B)> ended)
    {
        _keys.Clear();
        foreach (var (key, pair) in _begun)
            if (!overlapping.ContainsKey(key) || !inPlay(pair.A) || !inPlay(pair.B)) _keys.Add(key);
        _keys.Sort();
        foreach (var key in _keys)
        {
            ended.Add(_begun[key]);
            _begun.Remove(key);
        }
    }

    /// <summary>The overlapping pairs not yet begun, in order.</summary>
    public void FindNew(Dictionary<long, (Collider2D A, Collider2D B)> overlapping, List<long> fresh)
    {
        foreach (var key in overlapping.Keys)
            if (!_begun.ContainsKey(key)) fresh.Add(key);
        fresh.Sort();
    }

    public void MarkBegun(long key, Collider2D a, Collider2D b) => _begun[key] = (a, b);
}
