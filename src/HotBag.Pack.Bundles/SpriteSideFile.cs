using System.Numerics;
using System.Text.Json;
using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>
/// The side file "NAME.sprites.json" that cuts a picture into sprites:
/// {"pixelsPerUnit": 16, "sprites": [{"name": "walk_0", "rect": [x, y, w, h], "pivot": [0.5, 1]}]}.
/// Reading holds the parsed document and the sprite list, both within a small multiple of the
/// file's length; nothing is sized by a number the file declares.
/// </summary>
public static class SpriteSideFile
{
    // Like the other JSON source files, side files may carry comments and trailing commas.
    private static readonly JsonDocumentOptions SourceJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The sprites in the order listed, each checked against a picture of that size.</summary>
    /// <exception cref="InvalidDataException">The file is not a side file, or a sprite does not fit the picture.</exception>
    public static IReadOnlyList<SourceSprite> Read(byte[] json, int pictureWidth, int pictureHeight)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, SourceJson);
            var root = doc.RootElement;
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            if (!(ppu > 0) || float.IsInfinity(ppu)) throw new FormatException("pixelsPerUnit must be a positive number");
            var sprites = new List<SourceSprite>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite has no name");
                var r = s.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                if (r.Length != 4) throw new FormatException($"the rectangle of \"{name}\" needs 4 numbers");
                var rect = new RectInt(r[0], r[1], r[2], r[3]);
                if (!rect.LiesWithin(pictureWidth, pictureHeight))
                    throw new FormatException($"the rectangle of \"{name}\" lies outside the {pictureWidth}x{pictureHeight} image");
                var pivot = s.TryGetProperty("pivot", out var pv) ? pv.EnumerateArray().Select(v => v.GetSingle()).ToArray() : new[] { 0.5f, 0.5f };
                if (pivot.Length != 2) throw new FormatException($"the pivot of \"{name}\" needs 2 numbers");
                if (!names.Add(name)) throw new FormatException($"the sprite \"{name}\" is listed twice");
                sprites.Add(new SourceSprite(name, rect, new Vector2(pivot[0], pivot[1]), ppu));
            }
            return sprites;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
