using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine;

/// <summary>
/// One line of a bundle's table of contents: the object's kind and name, the archive entry
/// that holds its data, and for sprites the texture and rectangle they cut from it.
/// </summary>
public sealed record BundleTocEntry(AssetKind Kind, string Name, string? Entry)
{
    public string? Texture { get; init; }
    public RectInt Rect { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
}

/// <summary>The table of contents: the archive entry "toc.json" that comes first in every bundle.</summary>
public sealed class BundleToc
{
    public const string EntryName = "toc.json";
    public const int FormatVersion = 1;

    public BundleToc(string bundleName, IReadOnlyList<BundleTocEntry> entries)
    {
        BundleName = bundleName;
        Entries = entries;
    }

    public string BundleName { get; }
    public IReadOnlyList<BundleTocEntry> Entries { get; }

    public byte[] ToJson()
    {
        var assets = new JsonArray();
        foreach (var e in Entries)
        {
            var item = new JsonObject { ["kind"] = AssetKinds.Word(e.Kind), ["name"] = e.Name };
            if (e.Entry is not null) item["entry"] = e.Entry;
            if (e.Kind == AssetKind.Sprite)
            {
                item["texture"] = e.Texture;
                item["rect"] = new JsonArray(e.Rect.X, e.Rect.Y, e.Rect.Width, e.Rect.Height);
                item["pivot"] = new JsonArray(e.Pivot.X, e.Pivot.Y);
                item["ppu"] = e.PixelsPerUnit;
            }
            assets.Add(item);
        }
        var root = new JsonObject { ["format"] = FormatVersion, ["name"] = BundleName, ["assets"] = assets };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    /// <summary>Parses a table of contents; null when the data is not one.</summary>
    public static BundleToc? TryParse(ReadOnlySpan<byte> json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root) return null;
            if (root["format"]?.GetValue<int>() != FormatVersion) return null;
            var name = root["name"]?.GetValue<string>();
            if (string.IsNullOrEmpty(name) || root["assets"] is not JsonArray assets) return null;
            var entries = new List<BundleTocEntry>(assets.Count);
            foreach (var node in assets)
            {
                if (node is not JsonObject item || !AssetKinds.TryParse(item["kind"]?.GetValue<string>(), out var kind)) return null;
                var assetName = item["name"]?.GetValue<string>();
                if (assetName is null) return null;
                var entry = item["entry"]?.GetValue<string>();
                if (kind == AssetKind.Sprite)
                    entries.Add(ReadSprite(item, assetName));
                else if (entry is null) return null;
                else entries.Add(new BundleTocEntry(kind, assetName, entry));
            }
            return new BundleToc(name, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static BundleTocEntry ReadSprite(JsonObject item, string name)
    {
        var rect = (JsonArray)item["rect"]!;
        var pivot = item["pivot"] as JsonArray;
        return new BundleTocEntry(AssetKind.Sprite, name, null)
        {
            Texture = item["texture"]!.GetValue<string>(),
            Rect = new RectInt(rect[0]!.GetValue<int>(), rect[1]!.GetValue<int>(), rect[2]!.GetValue<int>(), rect[3]!.GetValue<int>()),
            Pivot = pivot is null ? new Vector2(0.5f, 0.5f) : new Vector2(pivot[0]!.GetValue<float>(), pivot[1]!.GetValue<float>()),
            PixelsPerUnit = item["ppu"]?.GetValue<float>() ?? 100f,
        };
    }
}
