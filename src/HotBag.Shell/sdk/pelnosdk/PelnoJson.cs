using HotBag.Engine;
using System.Reflection;
using System.Text;

namespace pelnosdk;

/// <summary>
/// The two JSON text forms the native SDK receives: records (one member per public field,
/// in declaration order) and event parameters (text keys to text values). Both write strings
/// the same way: printable ASCII as it is, with the quotation mark and the backslash escaped,
/// the five short escapes, and every other character as a lower-case \uXXXX escape.
/// </summary>
public static class PelnoJson
{
    private static readonly TypeCache<FieldInfo[]> Fields = new(static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).ToArray());

    /// <summary>A record as one compact object; an unset text is the empty string, an enumeration
    /// its number. An absent record gives the empty text.</summary>
    public static string Record(object? record)
    {
        if (record is null) return "";
        var text = new StringBuilder("{");
        var fields = Fields.Get(record.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) text.Append(',');
            AppendString(text, fields[i].Name);
            text.Append(':');
            AppendValue(text, fields[i].GetValue(record), fields[i]);
        }
        return text.Append('}').ToString();
    }

    /// <summary>Event parameters as "{"k":"v", "k2":"v2"}" in the collection's order; an absent
    /// collection is the text null. A null value is not a text, so the encoding fails and gives null.</summary>
    public static string? Parameters(IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (parameters is null) return "null";
        var text = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in parameters)
        {
            if (key is null || value is null) return null;
            if (!first) text.Append(", ");
            first = false;
            AppendString(text, key);
            text.Append(':');
            AppendString(text, value);
        }
        return text.Append('}').ToString();
    }

    /// <summary>A readable form of a parameter collection for error lines.</summary>
    public static string Describe(IEnumerable<KeyValuePair<string, string>>? parameters) =>
        parameters is null ? "null" : "{" + string.Join(", ", parameters.Select(p => $"{p.Key}: {p.Value ?? "null"}")) + "}";

    /// <summary>A JSON string literal with the escaping described above.</summary>
    public static string Quote(string value)
    {
        var text = new StringBuilder(value.Length + 2);
        AppendString(text, value);
        return text.ToString();
    }

    private static void AppendValue(StringBuilder text, object? value, FieldInfo field)
    {
        var type = field.FieldType;
        if (type == typeof(string)) AppendString(text, (string?)value ?? "");
        else if (type.IsEnum || type == typeof(int)) text.Append(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
        else throw new NotSupportedException($"field {field.Name} of type {type.Name} has no JSON form here");
    }

    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (c >= ' ' && c <= '~') text.Append(c);
                    else text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        text.Append('"');
    }
}
