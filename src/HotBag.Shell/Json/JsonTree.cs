using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace HotBag.Shell;

public enum JsonKind { Null, Boolean, Number, String, Array, Object }

/// <summary>
/// A parsed JSON value: objects keep their keys in document order and answer by key or by
/// position; arrays answer by position. <see cref="ToString"/> gives a string value unchanged
/// and a number in its decimal form, which is how settings are read from a configuration.
/// </summary>
public sealed class JsonTree
{
    /// <summary>Objects up to this many members are searched in order; larger ones get an index.</summary>
    private const int IndexFrom = 8;

    // Trees are never changed once built, so the values without content are shared.
    private static readonly JsonTree NullValue = new(JsonKind.Null);
    private static readonly JsonTree TrueValue = new(JsonKind.Boolean, "true");
    private static readonly JsonTree FalseValue = new(JsonKind.Boolean, "false");
    private static readonly JsonTree EmptyArray = new(Array.Empty<JsonTree>());
    private static readonly JsonTree EmptyObject = new([], null);

    private readonly string? _scalar;
    private readonly JsonTree[]? _items;
    private readonly KeyValuePair<string, JsonTree>[]? _members;
    private readonly Dictionary<string, int>? _index;

    private JsonTree(JsonKind kind, string? scalar = null)
    {
        Kind = kind;
        _scalar = scalar;
    }

    private JsonTree(JsonTree[] items)
    {
        Kind = JsonKind.Array;
        _items = items;
    }

    /// <param name="index">Positions by key, for objects of more than <see cref="IndexFrom"/> members.</param>
    private JsonTree(KeyValuePair<string, JsonTree>[] members, Dictionary<string, int>? index)
    {
        Kind = JsonKind.Object;
        _members = members;
        _index = index;
    }

    public JsonKind Kind { get; }
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;

    /// <summary>
    /// Parses a whole JSON text; malformed input raises a <see cref="FormatException"/>, and so does
    /// nesting deeper than 64 arrays or objects, so no input can exhaust the stack. Memory: the
    /// reader's document (about the text's UTF-8 size plus 12 bytes per value) while the tree is
    /// built, and the tree, at most about 50 bytes per character of text (a text of one-digit
    /// array elements; empty containers, booleans and nulls are shared, so they cost only their
    /// place): about 60 bytes per character at the peak.
    /// </summary>
    public static JsonTree Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false });
            return From(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new FormatException($"malformed JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // The reader accepts "\ud800" alone and only refuses it when the string is taken out.
            throw new FormatException($"malformed JSON: {e.Message}", e);
        }
    }

    /// <summary>True when this is an object holding <paramref name="key"/>.</summary>
    public bool ContainsKey(string key) => _members is not null && PositionOf(key) >= 0;

    public IEnumerable<string> Keys => _members?.Select(m => m.Key) ?? Enumerable.Empty<string>();

    /// <summary>Number of members of an object or elements of an array.</summary>
    public int Count => _members?.Length ?? _items?.Length
        ?? throw new InvalidOperationException($"a JSON {Kind} value has no members");

    public JsonTree this[string key]
    {
        get
        {
            if (_members is null) throw new InvalidOperationException($"a JSON {Kind} value has no key \"{key}\"");
            int i = PositionOf(key);
            return i >= 0 ? _members[i].Value : throw new KeyNotFoundException($"the JSON object has no key \"{key}\"");
        }
    }

    private int PositionOf(string key)
    {
        if (_index is not null) return _index.TryGetValue(key, out int i) ? i : -1;
        return TryFind(_members!, _members!.Length, key, out int position) ? position : -1;
    }

    /// <summary>The element of an array, or the value of an object's member, at a position.</summary>
    public JsonTree this[int position]
    {
        get
        {
            int count = Count;
            if ((uint)position >= (uint)count)
                throw new ArgumentOutOfRangeException(nameof(position), $"position {position} is outside 0..{count - 1}");
            return _items is not null ? _items[position] : _members![position].Value;
        }
    }

    /// <summary>A string unchanged, a number in decimal form, true/false, empty for null; containers as JSON text.</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.Null => "",
        JsonKind.Array or JsonKind.Object => ToJson(),
        _ => _scalar!,
    };

    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    private void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.String: sb.Append(Quote(_scalar!)); break;
            case JsonKind.Array:
                sb.Append('[');
                for (int i = 0; i < _items!.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    _items[i].Write(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                for (int i = 0; i < _members!.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(Quote(_members[i].Key)).Append(':');
                    _members[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
            default: sb.Append(_scalar); break;
        }
    }

    // Keeps non-ASCII text readable (payloads carry Chinese) and escapes only what JSON requires.
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Quote(string text) => JsonSerializer.Serialize(text, TextOptions);

    private static JsonTree From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                int memberCount = e.GetPropertyCount();
                return memberCount == 0 ? EmptyObject : FromObject(e, memberCount);
            case JsonValueKind.Array:
                int length = e.GetArrayLength();
                if (length == 0) return EmptyArray;
                var items = new JsonTree[length];
                int n = 0;
                foreach (var item in e.EnumerateArray()) items[n++] = From(item);
                return new JsonTree(items);
            case JsonValueKind.String: return new JsonTree(JsonKind.String, e.GetString());
            case JsonValueKind.Number: return new JsonTree(JsonKind.Number, DecimalText(e));
            case JsonValueKind.True: return TrueValue;
            case JsonValueKind.False: return FalseValue;
            default: return NullValue;
        }
    }

    // A repeated key keeps its first position and takes the last value, as most readers do.
    private static JsonTree FromObject(JsonElement e, int count)
    {
        var members = new KeyValuePair<string, JsonTree>[count];
        var index = count > IndexFrom ? new Dictionary<string, int>(count, StringComparer.Ordinal) : null;
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            string key = p.Name;
            if (!(index is not null ? index.TryGetValue(key, out int at) : TryFind(members, n, key, out at)))
            {
                index?.Add(key, n);
                at = n++;
            }
            members[at] = new(key, From(p.Value));
        }
        if (n < count) Array.Resize(ref members, n);
        return new JsonTree(members, index);
    }

    private static bool TryFind(KeyValuePair<string, JsonTree>[] members, int count, string key, out int position)
    {
        for (position = 0; position < count; position++)
            if (members[position].Key == key) return true;
        return false;
    }

    // Integers keep their digits; other numbers (1.5, 1e3) are written the shortest way that reads
    // back the same. One past the double range (1e400) keeps its text as written, since no decimal
    // form of infinity is JSON.
    private static string DecimalText(JsonElement e)
    {
        if (e.TryGetInt64(out long whole)) return whole.ToString(CultureInfo.InvariantCulture);
        double value = e.GetDouble();
        return double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : e.GetRawText();
    }
}
