namespace HotBag.Engine;

/// <summary>The root objects of one scene, owned by an <see cref="EngineLoop"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, EngineLoop loop)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public EngineLoop Loop { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>First active object with this name, searching roots in order, each tree pre-order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots.ToArray())
            foreach (var obj in root.SelfAndDescendants(includeInactive: false))
                if (obj.Name == name) return obj;
        return null;
    }

    /// <summary>Every object of the scene, pre-order, inactive ones included.</summary>
    public IEnumerable<SceneObject> AllObjects() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal void AddRoot(SceneObject obj)
    {
        if (ReferenceList.IndexOf(_roots, obj) < 0) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => ReferenceList.Remove(_roots, obj);
    internal int IndexOfRoot(SceneObject obj) => ReferenceList.IndexOf(_roots, obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!ReferenceList.Remove(_roots, obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }
}
