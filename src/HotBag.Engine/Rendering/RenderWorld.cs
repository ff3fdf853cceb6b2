namespace HotBag.Engine;

/// <summary>
/// The loop's sprite renderers and cameras, kept as they are created and destroyed so drawing a
/// frame walks plain lists instead of the scene tree.
/// </summary>
public sealed class RenderWorld : ILoopSystem
{
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Camera> _cameras = new();
    private SpriteRenderer[] _sorted = Array.Empty<SpriteRenderer>();
    private long _sequence;
    private bool _membershipChanged;

    public int Order => SystemOrder.Render;

    public int SpriteCount => _sprites.Count;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(SpriteRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.Sequence = _sequence++;
        r.RegistryIndex = _sprites.Count;
        _sprites.Add(r);
        _membershipChanged = true;
    }

    internal void Remove(SpriteRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _sprites.Count || _sprites[i] != (object)r) return;
        var last = _sprites[^1];
        _sprites[i] = last;
        last.RegistryIndex = i;
        _sprites.RemoveAt(_sprites.Count - 1);
        r.RegistryIndex = -1;
        _membershipChanged = true;
    }

    internal void Add(Camera c)
    {
        c.Sequence = _sequence++;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The camera that draws the screen; see <see cref="Camera.Main"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsRunning && c.targetTexture is null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Running screen cameras (no target) in drawing order; the list is filled, not allocated.</summary>
    public void ScreenCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
            if (c.IsRunning && c.targetTexture is null) into.Add(c);
        into.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Every sprite renderer in drawing order (running or not: the caller checks).
    /// Re-sorts only when membership or orders changed since the last frame.</summary>
    public ReadOnlySpan<SpriteRenderer> SpritesInOrder()
    {
        if (_membershipChanged || _sorted.Length != _sprites.Count)
        {
            if (_sorted.Length != _sprites.Count) _sorted = new SpriteRenderer[_sprites.Count];
            _sprites.CopyTo(_sorted);
            _membershipChanged = false;
            Array.Sort(_sorted, DrawOrder);
        }
        else if (!IsSorted(_sorted)) Array.Sort(_sorted, DrawOrder);
        return _sorted;
    }

    private static readonly Comparison<SpriteRenderer> DrawOrder = static (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.Sequence.CompareTo(b.Sequence);

    private static bool IsSorted(SpriteRenderer[] items)
    {
        for (int i = 1; i < items.Length; i++)
            if (DrawOrder(items[i - 1], items[i]) > 0) return false;
        return true;
    }
}
