/*
 * Converts between JSON and small engine values for the template, material and contents code. The
 * vector, colour and rectangle readers go through Numbers, which checks the array's length, so
 * they index the result without checks of their own.
 */
using System.Numerics;
using System.Text.Json;

namespace HotBag.Engine;

/// <summary>Vectors, colours and rectangles as the bundle's JSON writes them: arrays of numbers.</summary>
internal static class JsonValues
{
    /// <summary>
    /// Both bounds are inclusive. An element that is not a number throws InvalidOperationException
    /// from GetSingle, other misfits a FormatException, so callers must expect both.
    /// </summary>
    public static float[] Numbers(JsonElement element, int min, int max)
    {
        if (element.ValueKind != JsonValueKind.Array) throw new FormatException($"Expected an array of {min} to {max} numbers.");
        var values = element.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (values.Length < min || values.Length > max) throw new FormatException($"Expected an array of {min} to {max} numbers.");
        return values;
    }

    public static Vector2 ReadVector2(JsonElement e) { var v = Numbers(e, 2, 2); return new Vector2(v[0], v[1]); }
    public static Vector3 ReadVector3(JsonElement e) { var v = Numbers(e, 3, 3); return new Vector3(v[0], v[1], v[2]); }

    public static Color ReadColor(JsonElement e)
    {
        // Alpha is optional: [1, 0, 0] reads as opaque red with alpha 1.
        var v = Numbers(e, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>Compact UTF-8 JSON of a node, written without reflection.</summary>
    public static byte[] ToUtf8(System.Text.Json.Nodes.JsonNode node)
    {
        using var output = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ToArray or the end of the
        // JSON would be missing.
        using (var writer = new Utf8JsonWriter(output)) node.WriteTo(writer);
        return output.ToArray();
    }

    public static RectInt ReadRect(JsonElement e)
    {
        var v = Numbers(e, 4, 4);
        return new RectInt((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
    }
}
