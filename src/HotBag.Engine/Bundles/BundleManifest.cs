using System.Text.Json;
using System.Text.Json.Nodes;

namespace HotBag.Engine;

/// <summary>
/// The object of the manifest bundle: every bundle's direct and indirect dependencies and the
/// names of the bundles that are variants ("base.variant"). Names are written without the
/// file suffix; queries accept names with or without it.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The name under which every manifest bundle stores its manifest.</summary>
    public const string ObjectName = "BundleManifest";

    private readonly SortedDictionary<string, BundleManifestEntry> _bundles = new(StringComparer.Ordinal);

    public BundleManifest() => Name = ObjectName;

    public void Add(string bundle, IEnumerable<string> direct, IEnumerable<string> all) =>
        _bundles[BundleNames.Strip(bundle)] = new BundleManifestEntry(direct.ToArray(), all.ToArray());

    /// <summary>A manifest from each bundle's direct dependencies; the indirect ones are
    /// followed through cycles, in name order, and a bundle never lists itself.</summary>
    public static BundleManifest FromDirectDependencies(IReadOnlyDictionary<string, string[]> direct)
    {
        var manifest = new BundleManifest();
        foreach (var (bundle, deps) in direct)
        {
            var all = new SortedSet<string>(StringComparer.Ordinal);
            var pending = new Stack<string>(deps);
            while (pending.TryPop(out var next))
            {
                if (next == bundle || !all.Add(next)) continue;
                foreach (var further in direct.GetValueOrDefault(next) ?? Array.Empty<string>()) pending.Push(further);
            }
            manifest.Add(bundle, deps.Order(StringComparer.Ordinal), all);
        }
        return manifest;
    }

    /// <summary>Every bundle named by the manifest, in name order.</summary>
    public string[] GetAllBundles() => _bundles.Keys.ToArray();

    /// <summary>The bundles that <paramref name="bundle"/> refers to itself.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(BundleNames.Strip(bundle), out var e) ? e.Direct.ToArray() : Array.Empty<string>();

    /// <summary>The bundles that <paramref name="bundle"/> needs directly or through others.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _bundles.TryGetValue(BundleNames.Strip(bundle), out var e) ? e.All.ToArray() : Array.Empty<string>();

    /// <summary>The names of all variant bundles, each written "base.variant", in name order.</summary>
    public string[] GetAllBundlesWithVariant() => _bundles.Keys.Where(BundleNames.IsVariant).ToArray();

    public byte[] ToJson()
    {
        var bundles = new JsonObject();
        foreach (var (name, entry) in _bundles)
            bundles[name] = new JsonObject
            {
                ["direct"] = new JsonArray(entry.Direct.Select(d => (JsonNode?)d).ToArray()),
                ["all"] = new JsonArray(entry.All.Select(d => (JsonNode?)d).ToArray()),
            };
        return JsonValues.ToUtf8(new JsonObject { ["bundles"] = bundles });
    }

    /// <summary>Reads the form <see cref="ToJson"/> writes; throws <see cref="FormatException"/> when it is not.</summary>
    public static BundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        var manifest = new BundleManifest();
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("The bundle manifest is not valid JSON: " + e.Message, e); }
        if ((root as JsonObject)?["bundles"] is not JsonObject bundles) throw new FormatException("The bundle manifest has no bundle table.");
        foreach (var (name, value) in bundles)
        {
            if (value is not JsonObject entry) throw new FormatException($"The bundle manifest entry of \"{name}\" is not an object.");
            manifest.Add(name, Names(entry["direct"]), Names(entry["all"]));
        }
        return manifest;
    }

    private static IEnumerable<string> Names(JsonNode? node) =>
        node is JsonArray array
            ? array.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException("A bundle manifest name is not text."))
            : throw new FormatException("A bundle manifest entry lacks a name list.");

    private sealed record BundleManifestEntry(string[] Direct, string[] All);
}
