/*
 * Looks up sprites, templates and materials by name and places copies of templates in the scene.
 * The constructor loads the whole sprite list at once, while templates are loaded on first request
 * and remembered by bundle and name. Spawn goes through Template but turns its null into an
 * exception, so use Template where a missing object is acceptable.
 */
using HotBag.Engine;
using HotBag.Shell;

namespace tessinhot.Data;

/// <summary>The objects the game takes from its bundles, each loaded once.</summary>
public sealed class Library
{
    private readonly Dictionary<string, Sprite> _sprites;
    private readonly Dictionary<(string Bundle, string Name), SceneObject?> _templates = new();

    public Library()
    {
        // ToDictionary would throw on a repeated name, so sprites are grouped first and the first
        // of each name wins.
        _sprites = (RES.LoadSpriteList("art") ?? throw new InvalidOperationException("the art bundle is missing"))
            .GroupBy(s => s.Name).ToDictionary(g => g.Key, g => g.First());
    }

    public Sprite Sprite(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new InvalidOperationException($"the art bundle has no sprite {name}");

    /// <summary>A template of a bundle; null (with a warning once) when the bundle lacks it.</summary>
    public SceneObject? Template(string bundle, string name)
    {
        // A remembered null also counts as found, which keeps a missing template from being loaded
        // and warned about again.
        if (_templates.TryGetValue((bundle, name), out var t)) return t;
        t = RES.LoadTemplate(bundle, name) as SceneObject;
        if (t == null) Log.Warning($"tessinhot: no template {name} in the bundle {bundle}");
        _templates[(bundle, name)] = t;
        return t;
    }

    public static Material? Material(string name) => RES.LoadMaterial("art", name);

    public SceneObject Spawn(string bundle, string name, Node parent, System.Numerics.Vector2 position)
    {
        var template = Template(bundle, name) ?? throw new InvalidOperationException($"no template {bundle}/{name}");
        var obj = SceneObject.Instantiate(template, parent);
        // The position is relative to the parent node, not to the world.
        obj.Node.LocalPosition = position;
        return obj;
    }
}
