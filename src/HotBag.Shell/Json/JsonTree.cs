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
    private readonly string? _scalar;
    private readonly List<JsonTree>? _items;
    private readonly List<KeyValuePair<string, JsonTree>>? _members;
    private readonly Dictionary<string, int>? _index;

    /// <param name="count">Elements or members to make room for, so no list grows past what the text holds.</param>
    private JsonTree(JsonKind kind, string? scalar = null, int count = 0)
    {
        Kind = kind;
        _scalar = scalar;
        if (kind == JsonKind.Array) _items = new(count);
        if (kind == JsonKind.Object) { _members = new(count); _index = new(count, StringComparer.Ordinal); }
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
    /// built, and the tree, at most about 40 bytes per character of text (a text of one-digit
    /// array elements): about 60 bytes per character at the peak.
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
    public bool ContainsKey(string key) => _index is not null && _index.ContainsKey(key);

    public IEnumerable<string> Keys => _members?.Select(m => m.Key) ?? Enumerable.Empty<string>();

    /// <summary>Number of members of an object or elements of an array.</summary>
    public int Count => _members?.Count ?? _items?.Count
        ?? throw new InvalidOperationException($"a JSON {Kind} value has no members");

    public JsonTree this[string key]
    {
        get
        {
            if (_index is null) throw new InvalidOperationException($"a JSON {Kind} value has no key \"{key}\"");
            return _index.TryGetValue(key, out int i) ? _members![i].Value
                : throw new KeyNotFoundException($"the JSON object has no key \"{key}\"");
        }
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
                for (int i = 0; i < _items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    _items[i].Write(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                for (int i = 0; i < _members!.Count; i++)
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
                var obj = new JsonTree(JsonKind.Object, count: e.GetPropertyCount());
                foreach (var p in e.EnumerateObject()) obj.SetMember(p.Name, From(p.Value));
                return obj;
            case JsonValueKind.Array:
                var array = new JsonTree(JsonKind.Array, count: e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) array._items!.Add(From(item));
                return array;
            case JsonValueKind.String: return new JsonTree(JsonKind.String, e.GetString());
            case JsonValueKind.Number: return new JsonTree(JsonKind.Number, DecimalText(e));
            case JsonValueKind.True: return new JsonTree(JsonKind.Boolean, "true");
            case JsonValueKind.False: return new JsonTree(JsonKind.Boolean, "false");
            default: return new JsonTree(JsonKind.Null);
        }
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

    // A repeated key keeps its first position and takes the last value, as most readers do.
    private void SetMember(string key, JsonTree value)
    {
        if (_index!.TryGetValue(key, out int i)) _members![i] = new(key, value);
        else
        {
            _index[key] = _members!.Count;
            _members.Add(new(key, value));
        }
    }
}
