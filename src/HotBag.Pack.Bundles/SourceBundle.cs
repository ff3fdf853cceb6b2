using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>One object found in a bundle folder: its kind, name, archive entry and data.</summary>
public sealed record SourceAsset(AssetKind Kind, string Name, string Entry, byte[] Data, string SourcePath, bool AlreadyCompressed)
{
    /// <summary>The sprites cut from a texture, in the order its side file lists them.</summary>
    public IReadOnlyList<SourceSprite> Sprites { get; init; } = Array.Empty<SourceSprite>();
    /// <summary>References written in a template or material.</summary>
    public IReadOnlyList<AssetReference> References { get; init; } = Array.Empty<AssetReference>();
    /// <summary>Bytes a texture's pixels or a sound's samples take once decoded, as a device counts them; 0 for other kinds.</summary>
    public long DecodedBytes { get; init; }
}

public sealed record SourceSprite(string Name, RectInt Rect, System.Numerics.Vector2 Pivot, float PixelsPerUnit);

/// <summary>A bundle folder read into memory: the bundle name and its objects in bundle order.</summary>
public sealed record SourceBundle(string Name, string FolderPath, IReadOnlyList<SourceAsset> Assets)
{
    /// <summary>Whether the bundle holds an object of that kind and name (sprites included).</summary>
    public bool Holds(AssetKind kind, string name) => kind == AssetKind.Sprite
        ? Assets.Any(a => a.Sprites.Any(s => s.Name == name))
        : Assets.Any(a => a.Kind == kind && a.Name == name);
}
