namespace HotBag.Engine;

/// <summary>The kinds of object a bundle holds; each has one engine type.</summary>
public enum AssetKind { Texture, Sprite, Material, Shader, Audio, Text, Template, Manifest }

/// <summary>Names of the kinds as bundles and templates write them, and their engine types.</summary>
public static class AssetKinds
{
    private static readonly (AssetKind Kind, string Word, Type Type)[] All =
    {
        (AssetKind.Texture, "texture", typeof(Texture)),
        (AssetKind.Sprite, "sprite", typeof(Sprite)),
        (AssetKind.Material, "material", typeof(Material)),
        (AssetKind.Shader, "shader", typeof(Shader)),
        (AssetKind.Audio, "audio", typeof(AudioClip)),
        (AssetKind.Text, "text", typeof(TextAsset)),
        (AssetKind.Template, "template", typeof(SceneObject)),
        (AssetKind.Manifest, "manifest", typeof(BundleManifest)),
    };

    public static string Word(AssetKind kind) => All[(int)kind].Word;

    public static Type TypeOf(AssetKind kind) => All[(int)kind].Type;

    public static bool TryParse(string? word, out AssetKind kind)
    {
        foreach (var entry in All)
            if (entry.Word == word) { kind = entry.Kind; return true; }
        kind = default;
        return false;
    }

    /// <summary>The kind whose engine type a field of <paramref name="type"/> can hold, if any.</summary>
    public static AssetKind? ForFieldType(Type type)
    {
        foreach (var entry in All)
            if (type == entry.Type) return entry.Kind;
        return null;
    }

    /// <summary>Words that an asset reference may use as its key.</summary>
    public static IEnumerable<string> ReferenceWords => All.Where(e => e.Kind != AssetKind.Manifest).Select(e => e.Word);
}
