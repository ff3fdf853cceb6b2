using System.Text.Json;

namespace HotBag.Engine;

/// <summary>
/// A reference from a template or material to an object of a bundle, written in JSON as
/// <c>{"sprite": "button"}</c> for an object of the same bundle or
/// <c>{"sprite": "button", "bundle": "ui"}</c> for one of another bundle.
/// </summary>
public sealed record AssetReference(AssetKind Kind, string Name, string? Bundle)
{
    public const string BundleKey = "bundle";

    /// <summary>Reads a reference; false when the JSON value is not one.</summary>
    public static bool TryParse(JsonElement element, out AssetReference reference)
    {
        reference = null!;
        if (element.ValueKind != JsonValueKind.Object) return false;
        AssetKind? kind = null;
        string? name = null, bundle = null;
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == BundleKey && property.Value.ValueKind == JsonValueKind.String)
                bundle = property.Value.GetString();
            else if (kind is null && AssetKinds.TryParse(property.Name, out var k) && k != AssetKind.Manifest
                     && property.Value.ValueKind == JsonValueKind.String)
            {
                kind = k;
                name = property.Value.GetString();
            }
            else return false;
        }
        if (kind is null || name is null) return false;
        reference = new AssetReference(kind.Value, name, string.IsNullOrEmpty(bundle) ? null : bundle);
        return true;
    }

    /// <summary>Every reference anywhere inside a JSON document, in document order.</summary>
    public static IEnumerable<AssetReference> FindAll(JsonElement element)
    {
        if (TryParse(element, out var reference)) { yield return reference; yield break; }
        var children = element.ValueKind switch
        {
            JsonValueKind.Object => element.EnumerateObject().Select(p => p.Value),
            JsonValueKind.Array => element.EnumerateArray(),
            _ => Enumerable.Empty<JsonElement>(),
        };
        foreach (var child in children)
            foreach (var found in FindAll(child))
                yield return found;
    }

    public override string ToString() => Bundle is null ? $"{AssetKinds.Word(Kind)} \"{Name}\"" : $"{AssetKinds.Word(Kind)} \"{Name}\" of bundle \"{Bundle}\"";
}
