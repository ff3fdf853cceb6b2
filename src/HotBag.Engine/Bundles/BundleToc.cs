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

    /// <summary>Bytes a table of contents may unpack to in any archive, however small.</summary>
    public const long FixedLengthBudget = 4L << 20;
    /// <summary>How many times the archive's length its table of contents may unpack to beyond the
    /// fixed budget: a real one is smaller than the archive, whose every entry it names.</summary>
    public const int LengthExpansion = 8;

    /// <summary>The most a table of contents may unpack to in an archive of that length.</summary>
    public static long MaxLengthIn(long archiveLength) => FixedLengthBudget + LengthExpansion * archiveLength;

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
        return JsonValues.ToUtf8(root);
    }

    /// <summary>Parses a table of contents. A streaming read: opening a bundle of many objects is
    /// mostly this. What it keeps (the entries) is within a small multiple of the data's length.</summary>
    /// <exception cref="InvalidDataException">The data is not a table of contents of this format.</exception>
    public static BundleToc Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            Expect(ref reader, JsonTokenType.StartObject);
            int format = -1;
            string? name = null;
            List<BundleTocEntry>? entries = null;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8)) { Next(ref reader); format = reader.GetInt32(); }
                else if (reader.ValueTextEquals("name"u8)) { Next(ref reader); name = reader.GetString(); }
                else if (reader.ValueTextEquals("assets"u8)) entries = ReadAssets(ref reader);
                else { Next(ref reader); reader.Skip(); }
            }
            if (format != FormatVersion) throw new FormatException($"The contents are of format {format}, not {FormatVersion}.");
            if (string.IsNullOrEmpty(name) || entries is null) throw new FormatException("The contents lack the bundle's name or its list of objects.");
            return new BundleToc(name, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("The table of contents cannot be read: " + e.Message, e);
        }
    }

    private static List<BundleTocEntry> ReadAssets(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        var entries = new List<BundleTocEntry>();
        while (Next(ref reader) == JsonTokenType.StartObject)
        {
            string? kindWord = null, name = null, entry = null, texture = null;
            int[]? rect = null;
            float[]? pivot = null;
            float ppu = 100f;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("kind"u8)) kindWord = ReadText(ref reader);
                else if (reader.ValueTextEquals("name"u8)) name = ReadText(ref reader);
                else if (reader.ValueTextEquals("entry"u8)) entry = ReadText(ref reader);
                else if (reader.ValueTextEquals("texture"u8)) texture = ReadText(ref reader);
                else if (reader.ValueTextEquals("rect"u8)) rect = ReadIntegers(ref reader);
                else if (reader.ValueTextEquals("pivot"u8)) pivot = ReadNumbers(ref reader);
                else if (reader.ValueTextEquals("ppu"u8)) { Next(ref reader); ppu = reader.GetSingle(); }
                else { Next(ref reader); reader.Skip(); }
            }
            if (!AssetKinds.TryParse(kindWord, out var kind) || name is null) throw new FormatException("A contents line lacks its kind or name.");
            if (kind != AssetKind.Sprite)
            {
                entries.Add(new BundleTocEntry(kind, name, entry ?? throw new FormatException($"\"{name}\" names no entry.")));
                continue;
            }
            if (texture is null || rect is not { Length: 4 } || pivot is { Length: not 2 }) throw new FormatException($"The sprite \"{name}\" is incomplete.");
            if (!(ppu > 0) || float.IsInfinity(ppu)) throw new FormatException($"The sprite \"{name}\" has no positive size in pixels per unit.");
            entries.Add(new BundleTocEntry(kind, name, null)
            {
                Texture = texture,
                Rect = new RectInt(rect[0], rect[1], rect[2], rect[3]),
                Pivot = pivot is null ? new Vector2(0.5f, 0.5f) : new Vector2(pivot[0], pivot[1]),
                PixelsPerUnit = ppu,
            });
        }
        if (reader.TokenType != JsonTokenType.EndArray) throw new FormatException("The contents list is not a list of objects.");
        return entries;
    }

    private static string? ReadText(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType == JsonTokenType.String ? reader.GetString() : throw new FormatException("Expected text.");
    }

    private static float[] ReadNumbers(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        var values = new List<float>(4);
        while (Next(ref reader) == JsonTokenType.Number) values.Add(reader.GetSingle());
        if (reader.TokenType != JsonTokenType.EndArray) throw new FormatException("Expected numbers.");
        return values.ToArray();
    }

    // Whole numbers in 32 bits only: a cast from a float would bend 3e10 or 1.5 into some other rectangle.
    private static int[] ReadIntegers(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        var values = new List<int>(4);
        while (Next(ref reader) == JsonTokenType.Number) values.Add(reader.GetInt32());
        if (reader.TokenType != JsonTokenType.EndArray) throw new FormatException("Expected whole numbers.");
        return values.ToArray();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new FormatException("The contents end too early.");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw new FormatException($"Expected {type}.");
    }
}
