using System.Text.Json;

namespace HotBag.Engine;

/// <summary>
/// Builds a template (a scene-object tree outside any scene) from its JSON form. The tree is
/// built first, then the components' saved fields are filled, so that references to objects
/// anywhere in the tree resolve. Component types must be concrete engine components.
/// </summary>
internal sealed class SceneTreeReader
{
    private readonly Func<AssetReference, object?> _resolveAsset;
    private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Fields)> _pending = new();
    private SceneObject? _root;

    public SceneTreeReader(Func<AssetReference, object?> resolveAsset) => _resolveAsset = resolveAsset;

    /// <summary>Reads a tree; <paramref name="publishRoot"/> sees the root before its fields are
    /// filled, so a template that refers to itself gets itself back.</summary>
    public SceneObject Read(byte[] json, Action<SceneObject> publishRoot)
    {
        using var document = JsonDocument.Parse(json);
        _root = ReadObject(document.RootElement, parent: null);
        publishRoot(_root);
        var fields = new FieldValueReader(this);
        foreach (var (component, element) in _pending)
            fields.Fill(component, element);
        return _root;
    }

    internal object? ResolveAsset(AssetReference reference) => _resolveAsset(reference);

    /// <summary>An object of the tree by "/"-separated path of names from the root ("" is the root), or by id.</summary>
    internal SceneObject? FindObject(JsonElement reference)
    {
        if (reference.TryGetProperty("id", out var id))
            return _byId.GetValueOrDefault(id.GetString() ?? "");
        if (reference.TryGetProperty("object", out var path))
        {
            var text = path.GetString() ?? "";
            return text is "" or "." ? _root : _root!.Node.Find(text)?.SceneObject;
        }
        return null;
    }

    private SceneObject ReadObject(JsonElement element, SceneObject? parent)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException("A scene object is a JSON object.");
        var name = Text(element, "name") ?? "SceneObject";
        bool ui = element.TryGetProperty("ui", out var uiFlag) && uiFlag.GetBoolean();
        var obj = SceneObject.CreateTemplate(name, ui);
        if (parent is not null) obj.Node.SetParent(parent.Node, keepWorldPosition: false);
        if (Text(element, "id") is { } id) _byId[id] = obj;
        if (element.TryGetProperty("active", out var active)) obj.SetActive(active.GetBoolean());
        if (element.TryGetProperty("layer", out var layer)) obj.Layer = layer.GetInt32();
        ReadTransform(element, obj);

        foreach (var c in Array(element, "components"))
        {
            var typeName = Text(c, "type") ?? throw new FormatException($"A component of \"{name}\" has no type.");
            var type = ComponentTypes.Find(typeName);
            if (type is null)
            {
                Log.Warning($"Template object \"{name}\": the component type {typeName} is not loaded; the component is left out.");
                continue;
            }
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            obj.Attach(component);
            if (c.TryGetProperty("enabled", out var enabled)) component.enabled = enabled.GetBoolean();
            if (c.TryGetProperty("fields", out var fields)) _pending.Add((component, fields));
        }
        foreach (var child in Array(element, "children"))
            ReadObject(child, obj);
        return obj;
    }

    private static void ReadTransform(JsonElement element, SceneObject obj)
    {
        var node = obj.Node;
        if (element.TryGetProperty("position", out var p)) node.LocalPosition = JsonValues.ReadVector2(p);
        if (element.TryGetProperty("rotation", out var r)) node.LocalRotation = r.GetSingle();
        if (element.TryGetProperty("scale", out var s)) node.LocalScale = JsonValues.ReadVector2(s);
        if (obj.Node is not UiNode rect) return;
        if (element.TryGetProperty("size", out var size)) rect.Size = JsonValues.ReadVector2(size);
        if (element.TryGetProperty("pivot", out var pivot)) rect.Pivot = JsonValues.ReadVector2(pivot);
        if (element.TryGetProperty("anchor", out var anchor)) rect.Anchor = JsonValues.ReadVector2(anchor);
        if (element.TryGetProperty("stretch", out var stretch)) rect.Stretch = ReadStretch(stretch);
        if (element.TryGetProperty("margins", out var margins))
        {
            var m = JsonValues.Numbers(margins, 4, 4);
            rect.Margins = new UiMargins(m[0], m[1], m[2], m[3]);
        }
    }

    private static UiStretch ReadStretch(JsonElement e) => (e.ValueKind == JsonValueKind.String ? e.GetString() : null) switch
    {
        "none" => UiStretch.None,
        "horizontal" => UiStretch.Horizontal,
        "vertical" => UiStretch.Vertical,
        "both" => UiStretch.Both,
        _ => throw new FormatException("Expected \"stretch\" to be \"none\", \"horizontal\", \"vertical\" or \"both\"."),
    };

    private static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IEnumerable<JsonElement> Array(JsonElement element, string key) =>
        element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : Enumerable.Empty<JsonElement>();
}

/// <summary>Finds component types by full name among the loaded assemblies.</summary>
internal static class ComponentTypes
{
    /// <summary>The concrete <see cref="Component"/> subclass of that name, or null. Types of any other
    /// kind are never returned, so a file cannot make the engine create arbitrary objects.</summary>
    public static Type? Find(string fullName)
    {
        // Last loaded first: a reloaded script module wins over the one it replaced.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Reverse())
        {
            Type? type;
            try { type = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { continue; }
            if (type is not null && IsUsable(type)) return type;
        }
        return null;
    }

    private static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
