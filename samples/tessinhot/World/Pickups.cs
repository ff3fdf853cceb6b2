/*
 * Each dropped reward is one list entry tying its spawned object to its resting place; Drop adds
 * entries, Collect animates them and removes those within reach, and Clear destroys the rest
 * without handing them over.
 */
using System.Numerics;
using HotBag.Engine;
using tessinhot.Data;

namespace tessinhot.World;

/// <summary>Rewards dropped by broken crates, bobbing until the hero walks over them.</summary>
public sealed class Pickups
{
    private readonly List<(SceneObject Object, RewardInfo Reward, Vector2 At)> _lying = new();
    private readonly Library _library;
    private readonly Node _parent;

    public Pickups(Library library, Node parent)
    {
        _library = library;
        _parent = parent;
    }

    public int Count => _lying.Count;

    public void Drop(RewardInfo reward, Vector2 at)
    {
        var obj = _library.Spawn("units", "Pickup", _parent, at);
        if (obj.GetComponent<SpriteRenderer>() is { } r) r.sprite = _library.Sprite(reward.Sprite);
        _lying.Add((obj, reward, at));
    }

    /// <summary>Bobs the rewards and hands over the ones the hero touches.</summary>
    public IEnumerable<RewardInfo> Collect(Vector2 hero, float now)
    {
        var taken = new List<RewardInfo>();
        // Runs backwards so that RemoveAt shifts only entries already visited; touched rewards
        // therefore come out newest first.
        for (int i = _lying.Count - 1; i >= 0; i--)
        {
            var (obj, reward, at) = _lying[i];
            // Offsets from the stored place, not the current position, so the bob never drifts; i
            // sets neighbours one radian apart.
            obj.Node.Position = at + new Vector2(0, 0.12f * MathF.Sin(now * 4 + i));
            if (obj.GetComponent<SpriteRenderer>() is { } r) r.material.SetFloat("_Pulse", 0.5f + 0.5f * MathF.Sin(now * 6));
            // Measured from the resting place, so bobbing does not change the reach; exactly 0.7
            // still collects.
            if (Vector2.Distance(hero, at) > 0.7f) continue;
            taken.Add(reward);
            EngineObject.Destroy(obj);
            _lying.RemoveAt(i);
        }
        return taken;
    }

    public void Clear()
    {
        foreach (var (obj, _, _) in _lying) EngineObject.Destroy(obj);
        _lying.Clear();
    }
}
