using System.Globalization;
using System.Text;
using pelnosdk;

namespace HotBag.Player.Sdk;

/// <summary>
/// The stand-in's answers as compact JSON objects of texts, whole numbers and truth values,
/// written by hand with the SDK layer's string escaping: the general serializer's first use costs
/// a fresh process some 30 ms, and the stand-in answers its initialisation in the launch's first frame.
/// </summary>
public static class StandInJson
{
    public static string Object(IEnumerable<(string Key, object Value)> members)
    {
        var text = new StringBuilder("{");
        foreach (var (key, value) in members)
        {
            if (text.Length > 1) text.Append(',');
            text.Append(PelnoJson.Quote(key)).Append(':').Append(value switch
            {
                string s => PelnoJson.Quote(s),
                bool b => b ? "true" : "false",
                int n => n.ToString(CultureInfo.InvariantCulture),
                _ => throw new ArgumentException($"{key}: a {value.GetType().Name} has no JSON form here", nameof(members)),
            });
        }
        return text.Append('}').ToString();
    }
}
