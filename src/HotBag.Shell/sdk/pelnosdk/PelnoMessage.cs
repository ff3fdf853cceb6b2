using System.Globalization;
using System.Text.Json;
using HotBag.Engine;

namespace pelnosdk;

/// <summary>
/// The members of a callback message's JSON object, read the way the native SDK's texts
/// are meant: a member's text is its value as written (a number and the same digits in a
/// string read alike, null reads as "null", an object or array as empty); integers and
/// booleans are read from that text; a missing member reads as empty, 0 or false.
/// </summary>
public sealed class PelnoMessage
{
    private readonly Dictionary<string, string> _members;

    private PelnoMessage(Dictionary<string, string> members) => _members = members;

    /// <summary>Reads a message text. A text that holds no JSON object or array logs an error
    /// naming the handler and gives null; a top-level array reads as an object without members.
    /// The text itself is not logged, since login answers carry tokens. Nesting deeper than 64
    /// levels is no JSON here, so no text can exhaust the stack; memory is the reader's document
    /// (about the text's UTF-8 size plus 12 bytes per value) and one key and one value text per
    /// top-level member.</summary>
    public static PelnoMessage? Read(string handler, string? text)
    {
        try
        {
            using var document = JsonDocument.Parse(text ?? "");
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Array) return new PelnoMessage(new());
            if (root.ValueKind != JsonValueKind.Object) return Fail(handler, $"a JSON {root.ValueKind.ToString().ToLowerInvariant()}");
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject()) members[member.Name] = TextOf(member.Value);
            return new PelnoMessage(members);
        }
        catch (JsonException e)
        {
            return Fail(handler, $"no JSON (line {e.LineNumber}, byte {e.BytePositionInLine})");
        }
        catch (ArgumentException)
        {
            return Fail(handler, "text that cannot be read as UTF-16");
        }
        catch (InvalidOperationException)
        {
            // The reader accepts "\ud800" alone and only refuses it when the string is taken out.
            return Fail(handler, "a string with an unpaired surrogate escape");
        }
    }

    public string Text(string key) => _members.TryGetValue(key, out var text) ? text : "";

    public int Integer(string key) =>
        int.TryParse(Text(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

    public bool Boolean(string key)
    {
        string text = Text(key);
        if (text.Length == 0) return false;
        return !text.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Object or JsonValueKind.Array => "",
        _ => value.GetRawText(),
    };

    private static PelnoMessage? Fail(string handler, string found)
    {
        Log.Error($"{handler}: the message text holds {found}, not a JSON object; the message is dropped");
        return null;
    }
}
