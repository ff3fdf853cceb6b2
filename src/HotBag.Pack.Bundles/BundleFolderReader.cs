/*
 * Turns one bundle folder into a SourceBundle held in memory. Read walks the Folders table in
 * order, hands each accepted file to ReadAsset, and checks across files once all assets are
 * collected. ReadAsset decodes pictures and sounds to learn their decoded size and sprites, and
 * reduces JSON to minified bytes plus the references found in it. The content faults it detects
 * are raised as BundleSourceException. No state is kept between calls, and the fixed table with
 * ordinal sorting makes the asset order independent of how the file system lists files.
 */
using System.Numerics;
using System.Text.Json;
using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>
/// Reads one bundle folder: textures/ (PNG, each with an optional NAME.sprites.json), shaders/
/// (.glsl), materials/ (.json), audio/ (.wav, .ogg), text/ (any file) and templates/ (.json).
/// Objects are named after their file without its extension and ordered by kind, then name.
/// </summary>
public static class BundleFolderReader
{
    /// <summary>
    /// Matched with case, so "hero.SPRITES.JSON" does not count as a side file and is refused by
    /// the textures folder's extension check.
    /// </summary>
    public const string SpriteSideSuffix = ".sprites.json";

    /// <summary>
    /// The row order is the order of kinds in the bundle. Extensions are written in lower case
    /// because Read lowers a file's extension before comparing; an empty list accepts every file.
    /// </summary>
    private static readonly (string Folder, AssetKind Kind, string[] Extensions)[] Folders =
    {
        ("textures", AssetKind.Texture, new[] { ".png" }),
        ("shaders", AssetKind.Shader, new[] { ".glsl" }),
        ("materials", AssetKind.Material, new[] { ".json" }),
        ("audio", AssetKind.Audio, new[] { ".wav", ".ogg" }),
        ("text", AssetKind.Text, Array.Empty<string>()),
        ("templates", AssetKind.Template, new[] { ".json" }),
    };

    public static IEnumerable<string> FolderNames => Folders.Select(f => f.Folder);

    public static SourceBundle Read(string name, string folder)
    {
        // The name comparison is case-sensitive, so "Textures" is refused even where the file
        // system ignores case. Stray files and misspelled folders stop the build here instead of
        // being left out silently.
        foreach (var item in Directory.EnumerateFileSystemEntries(folder))
            if (!Directory.Exists(item) || !FolderNames.Contains(Path.GetFileName(item)))
                throw new BundleSourceException($"{item}: a bundle folder holds only the folders {string.Join(", ", FolderNames)}.");

        var assets = new List<SourceAsset>();
        foreach (var (sub, kind, extensions) in Folders)
        {
            var dir = Path.Combine(folder, sub);
            // Each sub-folder is optional; an empty bundle folder gives a bundle with no assets.
            if (!Directory.Exists(dir)) continue;
            // Sorting before taking the first makes the message name the same nested folder on
            // every run.
            if (Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal).FirstOrDefault() is { } nested)
                throw new BundleSourceException($"{nested}: the {sub} folder holds files only.");
            // Sorted again by asset name because file order can differ: "a-b.png" comes before
            // "a.png" ('-' sorts before '.'), yet the name "a" comes before "a-b".
            var found = new SortedDictionary<string, SourceAsset>(StringComparer.Ordinal);
            foreach (var file in SortedFiles(dir))
            {
                // This must come before the extension check, which would refuse a .json file here.
                // ReadSprites reads the side file together with its picture.
                if (kind == AssetKind.Texture && file.EndsWith(SpriteSideSuffix, StringComparison.Ordinal)) continue;
                var extension = Path.GetExtension(file);
                if (extensions.Length > 0 && !extensions.Contains(extension.ToLowerInvariant()))
                    throw new BundleSourceException($"{file}: the {sub} folder takes {string.Join(" or ", extensions)} files.");
                var asset = ReadAsset(kind, sub, file);
                // Names lose their extension, so hit.ogg and hit.wav both give the sound "hit";
                // the files arrive sorted, so hit.wav is the one reported.
                if (!found.TryAdd(asset.Name, asset))
                    throw new BundleSourceException($"{file}: another file in {dir} already gives the {AssetKinds.Word(kind)} \"{asset.Name}\".");
            }
            assets.AddRange(found.Values);
        }
        // Needs the finished asset list. Since the loop skips side files, one without a picture
        // would otherwise go unnoticed.
        CheckSideFiles(Path.Combine(folder, "textures"), assets);
        // SourceBundle.Holds finds a sprite by name alone, so names must be unique across all
        // pictures; SpriteSideFile checks only within one side file. A picture without a side file
        // counts too: hero.png clashes with a "hero" listed for another picture.
        var repeated = assets.SelectMany(a => a.Sprites).GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null) throw new BundleSourceException($"{folder}: more than one image gives the sprite \"{repeated.Key}\".");
        return new SourceBundle(name, folder, assets);
    }

    private static SourceAsset ReadAsset(AssetKind kind, string sub, string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var fileName = Path.GetFileName(file);
        var data = File.ReadAllBytes(file);
        // The entry keeps the extension and uses a forward slash on every platform, while the name
        // drops the last extension only: "a.b.txt" is named "a.b".
        var entry = $"{sub}/{fileName}";
        switch (kind)
        {
            case AssetKind.Texture:
                // The decoded texture serves only to measure the pixels and check the sprites; the
                // asset keeps the PNG bytes as read.
                var texture = ReadTexture(file, data);
                return new SourceAsset(kind, name, entry, data, file, AlreadyCompressed: true)
                    { Sprites = ReadSprites(file, name, texture), DecodedBytes = texture.Pixels.Length };
            case AssetKind.Audio:
                // The first four bytes decide, not the extension: an Ogg file named .wav passes
                // and is marked as already compressed.
                if (!StartsWith(data, "RIFF") && !StartsWith(data, "OggS"))
                    throw new BundleSourceException($"{file}: not a WAV or OGG file.");
                // The cast makes the product 64-bit: 1.2 billion samples take 2.4 billion bytes,
                // more than an int holds.
                return new SourceAsset(kind, name, entry, data, file, AlreadyCompressed: StartsWith(data, "OggS"))
                    { DecodedBytes = ReadSound(file, name, data).Samples.Length * (long)sizeof(short) };
            case AssetKind.Material:
            case AssetKind.Template:
                var (minified, references) = ReadJson(file, data, kind);
                return new SourceAsset(kind, name, entry, minified, file, false) { References = references };
            default:
                return new SourceAsset(kind, name, entry, data, file, false);
        }
    }

    // The content's own files, decoded as a device decodes them inside a bundle: there the
    // bundle's budget bounds them all together (BundleBuilder checks it), not a single file's,
    // and a PNG still cannot unpack to more than its image data holds.
    private static Texture ReadTexture(string file, byte[] png)
    {
        // InvalidDataException is not an IOException, so PackCli.Run would not catch it; the
        // translation gives it the file's path and an exception type that ends in exit code 2.
        // ReadSound and ReadSprites do the same.
        try { return Png.Decode(png, long.MaxValue); }
        catch (InvalidDataException e) { throw new BundleSourceException($"{file}: {e.Message}"); }
    }

    private static AudioClip ReadSound(string file, string name, byte[] data)
    {
        try { return AudioClipDecoder.Decode(name, data, long.MaxValue); }
        catch (InvalidDataException e) { throw new BundleSourceException($"{file}: {e.Message}"); }
    }

    private static IReadOnlyList<SourceSprite> ReadSprites(string file, string textureName, Texture texture)
    {
        var sideFile = Path.Combine(Path.GetDirectoryName(file)!, textureName + SpriteSideSuffix);
        // Without a side file the whole picture is one sprite named after the texture, with a
        // centred pivot and the same 100 pixels per unit that SpriteSideFile defaults to: a 64x32
        // picture gives the rectangle 0, 0, 64, 32. With a side file, only the sprites it lists
        // exist.
        if (!File.Exists(sideFile))
            return new[] { new SourceSprite(textureName, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f) };

        try { return SpriteSideFile.Read(File.ReadAllBytes(sideFile), texture.Width, texture.Height); }
        catch (InvalidDataException e) { throw new BundleSourceException($"{sideFile}: {e.Message}"); }
    }

    private static (byte[] Minified, IReadOnlyList<AssetReference> References) ReadJson(string file, byte[] data, AssetKind kind)
    {
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The shape check comes first because the reference searches below assume it:
            // enumerating a "components" value that is not an array would raise
            // InvalidOperationException, which the catch does not handle.
            if (kind == AssetKind.Template) CheckSceneObject(doc.RootElement, "the root");
            else if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a material is a JSON object");
            using var output = new MemoryStream();
            // Disposing the writer flushes it, so this must end before output.ToArray(). Comments
            // and spacing are dropped on the way.
            using (var writer = new Utf8JsonWriter(output)) doc.WriteTo(writer);
            var references = kind == AssetKind.Template ? TemplateReferences(doc.RootElement) : MaterialReferences(doc.RootElement);
            // ToList runs the lazy search now, while the document its elements point into is still
            // open.
            return (output.ToArray(), references.ToList());
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new BundleSourceException($"{file}: {e.Message}");
        }
    }

    /// <summary>
    /// Only the value of "shader" is searched; the material's other properties yield no references.
    /// </summary>
    private static IEnumerable<AssetReference> MaterialReferences(JsonElement material) =>
        material.TryGetProperty("shader", out var shader) ? AssetReference.FindAll(shader) : Enumerable.Empty<AssetReference>();

    /// <summary>References in the field values of every component of the tree. A fields object
    /// itself is never read as a reference, so a field named "text" holding text stays text.</summary>
    private static IEnumerable<AssetReference> TemplateReferences(JsonElement obj)
    {
        // Yields depth first: an object's own components, then each child's subtree, in document
        // order. A "fields" value that is not an object is passed over.
        if (obj.TryGetProperty("components", out var components))
            foreach (var component in components.EnumerateArray())
                if (component.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                    foreach (var field in fields.EnumerateObject())
                        foreach (var reference in AssetReference.FindAll(field.Value))
                            yield return reference;
        if (obj.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var reference in TemplateReferences(child))
                    yield return reference;
    }

    /// <summary>
    /// Raises FormatException at the first fault, and ReadJson adds the file's path. Both
    /// "components" and "children" may be missing, but when present they must be arrays.
    /// </summary>
    private static void CheckSceneObject(JsonElement obj, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not a JSON object");
        // An object without a string name is described by its place, so messages can nest: "a
        // child of a child of object "door"".
        var label = obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $"object \"{n.GetString()}\"" : where;
        if (obj.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new FormatException($"the components of {label} are not an array");
            foreach (var c in components.EnumerateArray())
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new FormatException($"a component of {label} has no \"type\"");
        }
        if (!obj.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) throw new FormatException($"the children of {label} are not an array");
        // JsonDocument refuses nesting beyond 64 levels by default, which bounds this recursion.
        foreach (var child in children.EnumerateArray()) CheckSceneObject(child, $"a child of {label}");
    }

    private static void CheckSideFiles(string texturesDir, List<SourceAsset> assets)
    {
        if (!Directory.Exists(texturesDir)) return;
        foreach (var side in SortedFiles(texturesDir).Where(f => f.EndsWith(SpriteSideSuffix, StringComparison.Ordinal)))
        {
            // Cuts the whole suffix: "walk.sprites.json" gives "walk", where removing just the
            // extension would leave "walk.sprites".
            var texture = Path.GetFileName(side)[..^SpriteSideSuffix.Length];
            if (!assets.Any(a => a.Kind == AssetKind.Texture && a.Name == texture))
                throw new BundleSourceException($"{side}: there is no image {texture}.png beside it.");
        }
    }

    /// <summary>
    /// Directory listings come in no guaranteed order; ordinal sorting gives the same order under
    /// every culture.
    /// </summary>
    private static IEnumerable<string> SortedFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal);

    /// <summary>
    /// Compares exactly four characters, so the tag must have at least four; shorter data gives
    /// false.
    /// </summary>
    private static bool StartsWith(byte[] data, string tag) =>
        data.Length >= 4 && data[0] == tag[0] && data[1] == tag[1] && data[2] == tag[2] && data[3] == tag[3];
}
