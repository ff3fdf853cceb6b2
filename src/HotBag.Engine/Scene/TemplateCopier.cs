/*
 * Copies a tree of scene objects in passes, and lists the component fields whose values such a
 * copy carries. Instantiate first has CopyTree build the objects, nodes and blank components,
 * recording each source and its copy in one map. CopyFields then fills the components, and
 * CopyValue uses the map to redirect references, so the map must cover the whole tree before the
 * first field is read. Parenting and waking come last. SavedFields picks the fields by reflection
 * and keeps the answer per type.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HotBag.Engine;

/// <summary>
/// Deep copy of a scene-object tree with its components' saved fields. References that point
/// inside the copied tree are remapped to the copies; references that point outside are kept.
/// </summary>
internal sealed class TemplateCopier
{
    /// <summary>
    /// Keyed by identity, so two sources that compare equal still get separate copies. Besides
    /// objects, nodes and components it gains serializable values while fields are copied.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Instantiate(SceneObject original, Node? parent)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "The template is absent or destroyed.");
        var copier = new TemplateCopier();
        // Under a parent the copy joins the parent's scene, or its template tree; at the root it joins the running loop.
        var scene = parent is not null ? parent.SceneObject.Scene
            : EngineLoop.Current?.Scene ?? throw new InvalidOperationException($"No engine loop is running on this thread to hold a copy of \"{original.Name}\".");
        var root = copier.CopyTree(original, scene);
        // Listed before anything wakes, so a component that an Awake adds, which AddComponent
        // wakes itself, is not woken again here.
        var components = root.SelfAndDescendants().SelectMany(o => o.Components).ToList();
        // The snapshot is needed because CopyFields can add serializable values to the map, which
        // would break a running enumeration.
        foreach (var (source, copy) in copier._map.Where(p => p.Key is Component).ToList())
            copier.CopyFields((Component)source, (Component)copy);
        if (parent is not null) root.Node.SetParent(parent, keepWorldPosition: false);
        foreach (var c in components) c.RunAwake();
        return root;
    }

    private SceneObject CopyTree(SceneObject source, Scene? scene)
    {
        var copy = scene is null
            ? SceneObject.CreateTemplate(source.Name, source.IsUi)
            : CreateInScene(source, scene);
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Node.CopyTransformFrom(source.Node);
        if (source.Node is UiNode rect) copy.UiNode.CopyRectFrom(rect);
        _map[source] = copy;
        _map[source.Node] = copy.Node;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.enabled = component.enabled;
            // Attach does not wake the component as AddComponent would; its fields are still at
            // their defaults here.
            copy.Attach(clone);
            _map[component] = clone;
        }
        foreach (var child in source.Node.Children)
        {
            var childCopy = CopyTree(child.SceneObject, scene);
            // The child was created as a root or a lone template, with its own subtree already
            // below it; parenting in source order keeps the siblings' order.
            childCopy.Node.SetParent(copy.Node, keepWorldPosition: false);
        }
        return copy;
    }

    private static SceneObject CreateInScene(SceneObject source, Scene scene)
    {
        // The public constructor takes its scene from the current loop, so the target loop stands
        // in for the call and is put back even if the constructor throws.
        var previous = EngineLoop.Current;
        try
        {
            EngineLoop.Current = scene.Loop;
            return new SceneObject(source.Name, source.IsUi);
        }
        finally { EngineLoop.Current = previous; }
    }

    private void CopyFields(Component source, Component target)
    {
        foreach (var field in SavedFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source)));
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject or Node:
                // A reference to a sibling in the tree becomes that sibling's copy; one to an
                // object elsewhere has no entry and stays.
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            if (_map.TryGetValue(value, out var seen)) return seen;
            // No constructor runs, so the type needs no parameterless one; the loop below sets
            // every instance field, private ones included.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            // Recorded before its fields are filled, so a cycle ends: if A holds B and B holds A,
            // B's copy receives A's copy.
            _map[value] = copy;
            foreach (var field in AllInstanceFields(type))
                field.SetValue(copy, CopyValue(field.GetValue(value)));
            return copy;
        }
        return value; // shared assets: sprites, materials, clips, delegates
    }

    /// <summary>
    /// Climbs the base types because reflection on a derived type does not return the private
    /// fields of its bases.
    /// </summary>
    private static IEnumerable<FieldInfo> AllInstanceFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}

/// <summary>The fields of a component type that templates and bundles carry.</summary>
public static class SavedFields
{
    /// <summary>Public instance fields (unless marked not saved) and non-public ones marked to save, base types first.</summary>
    public static FieldInfo[] Of(Type type) => Cache.Get(type);

    private static readonly TypeCache<FieldInfo[]> Cache = new(static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        // Names containing '<' are the backing fields of auto-properties: Graphic.color is
        // carried, while Graphic.Tint starts at white again in a copy. Read-only fields are left
        // out too, so LogView keeps the layout its own constructor made.
        return chain.SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<')
                && (f.IsPublic ? f.GetCustomAttribute<NotSavedAttribute>() is null : f.GetCustomAttribute<SaveFieldAttribute>() is not null))
            .ToArray();
    });
}
