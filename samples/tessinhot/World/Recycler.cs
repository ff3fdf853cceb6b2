using HotBag.Engine;

namespace tessinhot.World;

/// <summary>
/// Copies of one template handed out and taken back, so that a busy arena does not copy the
/// template and destroy the copy for every shot and every burst. A copy taken back is hidden at
/// once (its sprites and colliders switched off) and stays where it is while its particles fade;
/// then it sleeps, inactive, until it is handed out again as the template made it: shown, in
/// play, and its effects started afresh. Copies left asleep for a while are destroyed, so that
/// a moment of many shots does not leave a crowd of sleepers for the engine to walk past.
/// </summary>
public sealed class Recycler
{
    /// <summary>Longest a copy taken back may still be fading when the recycler is cleared.</summary>
    private const double FadeLimitSeconds = 2;
    /// <summary>How long a copy may sleep before it is destroyed.</summary>
    private const double SleepLimitSeconds = 2;

    private readonly SceneObject _template;
    private readonly Node _parent;
    private readonly Dictionary<SceneObject, Parts> _parts = new();
    private readonly Queue<SceneObject> _fading = new();
    /// <summary>The sleepers, longest asleep first; the last one is handed out first.</summary>
    private readonly List<(SceneObject Copy, double Since)> _asleep = new();

    public Recycler(SceneObject template, Node parent)
    {
        _template = template;
        _parent = parent;
    }

    /// <summary>A copy ready for use, under the parent; where it stands is for the caller to set.</summary>
    public SceneObject Take()
    {
        Sweep();
        while (_asleep.Count > 0)
        {
            var copy = _asleep[^1].Copy;
            _asleep.RemoveAt(_asleep.Count - 1);
            if (copy == null) { _parts.Remove(copy!); continue; }
            var parts = _parts[copy];
            copy.SetActive(true);
            foreach (var c in parts.Shown) c.enabled = true;
            parts.Play();
            return copy;
        }
        // A new copy's effects start on their own with its first frame.
        var made = SceneObject.Instantiate(_template, _parent);
        _parts[made] = Parts.Of(made);
        return made;
    }

    /// <summary>Takes a copy back: hidden and out of play now, its effects stop emitting, and it sleeps once their particles are gone.</summary>
    public void Give(SceneObject copy)
    {
        if (copy == null || !_parts.TryGetValue(copy, out var parts)) return;
        foreach (var c in parts.Shown) c.enabled = false;
        foreach (var e in parts.Effects) e.Stop();
        _fading.Enqueue(copy);
    }

    /// <summary>Destroys every copy kept; those still fading go once their particles have had time to.</summary>
    public void Clear()
    {
        Sweep();
        foreach (var (copy, _) in _asleep)
            if (copy != null) EngineObject.Destroy(copy);
        foreach (var copy in _fading)
            if (copy != null) EngineObject.Destroy(copy, FadeLimitSeconds);
        _asleep.Clear();
        _fading.Clear();
        _parts.Clear();
    }

    /// <summary>Puts to sleep the copies at the head of the queue whose particles are gone (copies
    /// of one template fade alike, so the oldest is the first to be done), and destroys those that
    /// have slept too long.</summary>
    private void Sweep()
    {
        double now = Time.Now;
        while (_fading.TryPeek(out var copy))
        {
            if (copy == null) { _fading.Dequeue(); _parts.Remove(copy!); continue; }
            if (!_parts[copy].Faded) break;
            _fading.Dequeue();
            copy.SetActive(false);
            _asleep.Add((copy, now));
        }
        int idle = 0;
        while (idle < _asleep.Count && now - _asleep[idle].Since > SleepLimitSeconds) idle++;
        if (idle == 0) return;
        for (int i = 0; i < idle; i++)
        {
            EngineObject.Destroy(_asleep[i].Copy);
            _parts.Remove(_asleep[i].Copy);
        }
        _asleep.RemoveRange(0, idle);
    }

    /// <summary>What a copy switches off while it is kept: the sprites and colliders the template
    /// has on, and its particle effects.</summary>
    private sealed class Parts
    {
        private Parts(Component[] shown, ParticleEffect[] effects)
        {
            Shown = shown;
            Effects = effects;
        }

        public Component[] Shown { get; }
        public ParticleEffect[] Effects { get; }
        public bool Faded
        {
            get
            {
                // An effect on a switched-off child never runs out, so only running ones count.
                foreach (var e in Effects)
                    if (e != null && e.IsRunning && (e.IsEmitting || e.Particles.Count > 0)) return false;
                return true;
            }
        }

        /// <summary>Starts the effects that start on their own, with their seeds, as a new copy's would.</summary>
        public void Play()
        {
            foreach (var e in Effects)
                if (e.PlayOnStart) e.Play();
        }

        public static Parts Of(SceneObject copy)
        {
            var shown = copy.GetComponentsInChildren<Component>(includeInactive: true)
                .Where(c => c is SpriteRenderer or Collider2D && c.enabled).ToArray();
            return new Parts(shown, copy.GetComponentsInChildren<ParticleEffect>(includeInactive: true).ToArray());
        }
    }
}
