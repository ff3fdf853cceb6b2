using System.Reflection;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Fills a view's public widget properties from the nodes of its scene subtree: each property
/// takes the first node of the same name (pre-order, inactive nodes included) and receives
/// either that node's scene object or its component of the property's type.
/// </summary>
public static class ViewBinder
{
    /// <summary>Binds every public property of <paramref name="view"/> that names a node under <paramref name="root"/>.</summary>
    public static void Bind(object view, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (root == null) throw new ArgumentNullException(nameof(root), "The view's root scene object is absent or destroyed.");

        var nodes = new List<Node> { root.Node };
        getAllNode(root.Node, nodes);

        foreach (var property in view.GetType().GetProperties())
        {
            if (property.GetIndexParameters().Length > 0 || !CanHoldWidget(property.PropertyType)) continue;
            var node = getNode(property.Name, nodes);
            if (node is null) continue;
            object? value = property.PropertyType == typeof(SceneObject)
                ? node.SceneObject
                : node.SceneObject.GetComponent(property.PropertyType);
            Write(view, property, value);
        }
    }

    /// <summary>Appends every descendant of <paramref name="node"/> in pre-order.</summary>
    private static void getAllNode(Node node, List<Node> list)
    {
        int count = node.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = node.GetChild(i);
            list.Add(child);
            getAllNode(child, list);
        }
    }

    /// <summary>The first node of the list with exactly this name, or null.</summary>
    private static Node? getNode(string name, List<Node> list)
    {
        foreach (var node in list)
            if (string.Equals(node.SceneObject.Name, name, StringComparison.Ordinal)) return node;
        return null;
    }

    // Only the scene-object type and types a component can have receive a value; any other
    // property (a text, a number, a node) is left as it is rather than cleared or failing.
    private static bool CanHoldWidget(Type type) =>
        type == typeof(SceneObject) || type.IsInterface
        || typeof(Component).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Component));

    private static void Write(object view, PropertyInfo property, object? value)
    {
        var setter = property.GetSetMethod(nonPublic: true) ?? throw new InvalidOperationException(
            $"view property {property.DeclaringType?.Name}.{property.Name} matches a node but has no setter");
        setter.Invoke(setter.IsStatic ? null : view, BindingFlags.DoNotWrapExceptions, null, [value], null);
    }
}
