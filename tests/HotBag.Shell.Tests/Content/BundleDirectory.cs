using System.Numerics;
using System.Reflection;
using System.Text;
using HotBag;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Content;

/// <summary>A bundle directory for the loader: bundle files and the manifest bundle.</summary>
public sealed class BundleDirectory : IDisposable
{
    private readonly TempDirectory _dir = new();

    public string Url => _dir.Slash;

    public string PathOf(string file) => Path.Combine(_dir.Path, file);

    /// <summary>Writes the manifest bundle from each bundle's direct dependencies.</summary>
    public void Manifest(params (string Bundle, string[] Direct)[] bundles) =>
        Manifest(BundleManifest.FromDirectDependencies(bundles.ToDictionary(b => b.Bundle, b => b.Direct)));

    public void Manifest(BundleManifest manifest)
    {
        var writer = new BundleWriter(HotBagConfig.temporary);
        writer.Add(AssetKind.Manifest, BundleManifest.ObjectName, "manifest.json", manifest.ToJson());
        _dir.File(HotBagConfig.temporary, writer.ToBytes());
    }

    /// <summary>Writes "name.trove" holding a text "who" with the bundle's name, a texture cut in
    /// sprites "first" and "second", a material "glow", and the given templates.</summary>
    public string Bundle(string name, params (string Name, string Json)[] templates) =>
        _dir.File(name + HotBagConfig.ExtName, BundleBytes(name, templates));

    public static byte[] BundleBytes(string name, params (string Name, string Json)[] templates)
    {
        var writer = new BundleWriter(name);
        writer.Add(AssetKind.Text, "who", "text/who.txt", Encoding.UTF8.GetBytes(name));
        writer.Add(AssetKind.Texture, "sheet", "textures/sheet.png", Png.Encode(Texture.Solid(4, 2, Color.Green)), alreadyCompressed: true);
        writer.AddSprite("first", "sheet", new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        writer.AddSprite("second", "sheet", new RectInt(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        writer.Add(AssetKind.Material, "glow", "materials/glow.json", Encoding.UTF8.GetBytes("""{"floats": {"_Glow": 0.75}}"""));
        foreach (var (templateName, json) in templates)
            writer.Add(AssetKind.Template, templateName, $"templates/{templateName}.json", Encoding.UTF8.GetBytes(json));
        return writer.ToBytes();
    }

    public void Raw(string file, byte[] bytes) => _dir.File(file, bytes);

    public void Dispose() => _dir.Dispose();
}

/// <summary>The loader's private state, read and set the way only a test needs to.</summary>
internal static class LoaderState
{
    private static PropertyInfo Field(string name) =>
        typeof(RES).GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    public static IReadOnlyDictionary<string, Bundle?> Cache => (Dictionary<string, Bundle?>)Field("bundles").GetValue(null)!;

    public static List<string> Variants => (List<string>)Field("m_Variants").GetValue(null)!;

    public static void ReplaceManifest(BundleManifest? manifest) => Field("manifest").SetValue(null, manifest);

    public static string RemapVariantName(string name) =>
        (string)typeof(RES).GetMethod("RemapVariantName", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, new object[] { name })!;

    /// <summary>Forgets the manifest of earlier tests, as a fresh process would have none.</summary>
    public static void Reset()
    {
        Field("manifest").SetValue(null, null);
        Field("manifestBundle").SetValue(null, null);
        Field("bundles").SetValue(null, null);
        Field("manifestUnreadable").SetValue(null, false);
        Variants.Clear();
        RES.Url = null;
    }
}
