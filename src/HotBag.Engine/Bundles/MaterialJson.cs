/*
 * Builds a Material from JSON bytes: the shader is read first because the constructor takes it,
 * then integers, floats and colours are set by property name. References are resolved through the
 * caller's delegate. A bad value throws and no material is returned, unlike component fields,
 * which are skipped one by one.
 */
using System.Text.Json;

namespace HotBag.Engine;

/// <summary>
/// The JSON form of a material:
/// <c>{"shader": {"shader": "flash"}, "ints": {"_BeAttack": 0}, "floats": {}, "colors": {"_Color": [1, 0, 0, 1]}}</c>.
/// A missing shader, null or the sprite shader's name selects the engine's sprite shader.
/// </summary>
public static class MaterialJson
{
    public static Material Read(byte[] json, string name, Func<AssetReference, object?> resolve)
    {
        // The elements read below belong to this document and are valid only until it is disposed
        // on return.
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("A material is a JSON object.");
        var material = new Material(ReadShader(root, resolve)) { Name = name };
        // GetInt32 takes whole numbers only, so 1.5 under "ints" throws.
        foreach (var p in Section(root, "ints")) material.SetInt(p.Name, p.Value.GetInt32());
        foreach (var p in Section(root, "floats")) material.SetFloat(p.Name, p.Value.GetSingle());
        foreach (var p in Section(root, "colors")) material.SetColor(p.Name, JsonValues.ReadColor(p.Value));
        return material;
    }

    private static Shader? ReadShader(JsonElement root, Func<AssetReference, object?> resolve)
    {
        if (!root.TryGetProperty("shader", out var shader) || shader.ValueKind == JsonValueKind.Null) return null;
        if (shader.ValueKind == JsonValueKind.String && shader.GetString() == Shader.DefaultSpriteName) return null;
        if (!AssetReference.TryParse(shader, out var reference) || reference.Kind != AssetKind.Shader)
            throw new FormatException("A material's shader is a shader reference such as {\"shader\": \"name\"}.");
        // A resolver result that is null or not a Shader becomes null, which has the same effect
        // as naming no shader.
        return resolve(reference) as Shader;
    }

    /// <summary>
    /// A section that is missing or not an object counts as empty, so "floats": 3 sets nothing and
    /// raises no error.
    /// </summary>
    private static IEnumerable<JsonProperty> Section(JsonElement root, string key) =>
        root.TryGetProperty(key, out var section) && section.ValueKind == JsonValueKind.Object
            ? section.EnumerateObject()
            : Enumerable.Empty<JsonProperty>();
}
