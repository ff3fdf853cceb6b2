using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The colliders that overlap this object's trigger area now, in the order they entered, kept
/// from the physics world's reports. Every begin report adds an entry (a pair reported twice is
/// listed twice) and every end report removes the first matching one.
/// </summary>
public sealed class TriggerData : Component, ITriggerHandler2D
{
    /// <summary>Scripts may read or replace the list; it must never be set to null.</summary>
    public List<Collider2D> collisionList = new();

    void ITriggerHandler2D.OnTriggerBegin(Collider2D other) => collisionList.Add(other);

    void ITriggerHandler2D.OnTriggerEnd(Collider2D other) => collisionList.Remove(other);
}
