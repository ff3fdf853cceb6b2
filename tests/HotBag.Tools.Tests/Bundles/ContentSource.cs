/*
 * Writes the files that the bundle builder tests use as input, at paths of the form
 * bundle/kind/file under one root. SmallGame composes a complete valid source from the Write,
 * Image and Wav helpers, while other tests start from an empty source and write their own files.
 * The two components at the end are what its templates name by full type name, so their namespace,
 * class and field names must stay in step with the JSON.
 */
using System.Text;
using HotBag.Engine;

namespace HotBag.Tools.Tests.Bundles;

/// <summary>Writes a content source folder for the bundle builder.</summary>
public sealed class ContentSource(string root)
{
    public string Root { get; } = root;

    /// <summary>
    /// Creates missing folders and replaces an existing file, which lets a test change one file
    /// between two builds. The path must be relative, since Path.Combine drops Root before a rooted
    /// one.
    /// </summary>
    public string Write(string relative, byte[] data)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public static byte[] Image(int w, int h, Color color) => Png.Encode(Texture.Solid(w, h, color));

    /// <summary>
    /// A mono 16-bit PCM sound at 8000 Hz with two samples. The sizes must agree with what follows:
    /// the data chunk holds 2 x 2 = 4 bytes, and the RIFF size is 4 + (8 + 16) + (8 + 4) = 40. The
    /// short casts matter, because an uncast literal would be written as four bytes.
    /// </summary>
    public static byte[] Wav()
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(40); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(4); w.Write((short)100); w.Write((short)-100);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A small game: "art" (sheet cut in two sprites, a shader and a material using it),
    /// "level" (a template using art's sprite and material, a sound, a text) and "art.hd".</summary>
    public static ContentSource SmallGame(string root)
    {
        var c = new ContentSource(root);
        c.Write("art/textures/sheet.png", Image(8, 4, Color.Red));
        // The comment and the trailing comma are deliberate input: the builder has to accept both.
        c.Write("art/textures/sheet.sprites.json", """
            {"pixelsPerUnit": 16, "sprites": [
              // sprites keep this order, not name order
              {"name": "walk_1", "rect": [4, 0, 4, 4]},
              {"name": "walk_0", "rect": [0, 0, 4, 4], "pivot": [0, 1]},]}
            """);
        // Has no side file, so it becomes one sprite covering the whole image.
        c.Write("art/textures/icon.png", Image(2, 2, Color.Blue));
        c.Write("art/shaders/flash.glsl", "void main() { }");
        c.Write("art/materials/hit.json", """{"shader": {"shader": "flash"}, "ints": {"_BeAttack": 1}}""");
        // Repeats art's sprite names at twice the size, so a reference must name its bundle to
        // tell them apart.
        c.Write("art.hd/textures/sheet.png", Image(16, 8, Color.Red));
        c.Write("art.hd/textures/sheet.sprites.json", """{"sprites": [{"name": "walk_0", "rect": [0, 0, 8, 8]}, {"name": "walk_1", "rect": [8, 0, 8, 8]}]}""");
        // "Level" and "Art" are capitalised to exercise case folding. The cry reference names no
        // bundle and so is looked up in level itself.
        c.Write("Level/templates/Enemy.json", """
            {
              // comments are allowed in the source
              "name": "Enemy",
              "components": [{"type": "HotBag.Tools.Tests.Bundles.Costume", "fields": {
                "sprite": {"sprite": "walk_0", "bundle": "art"},
                "material": {"material": "hit", "bundle": "Art"},
                "cry": {"audio": "cry"}}}],
              "children": [{"name": "Shadow"}],
            }
            """);
        c.Write("Level/audio/cry.wav", Wav());
        c.Write("Level/text/intro.txt", "从前有座山");
        c.Write("ui/textures/frame.png", Image(3, 3, Color.White));
        c.Write("ui/templates/Hud.json", """{"name": "Hud", "ui": true, "components": [{"type": "HotBag.Tools.Tests.Bundles.Costume", "fields": {"sprite": {"sprite": "walk_1", "bundle": "art.hd"}}}, {"type": "HotBag.Tools.Tests.Bundles.Caption", "fields": {"text": "开始"}}]}""");
        c.Write("ui/materials/plain.json", """{"shader": "HotBag/Sprite", "floats": {"_Speed": 1}}""");
        return c;
    }
}

/// <summary>A field named like a kind of object, holding plain text.</summary>
public sealed class Caption : Component
{
    public string text = "";
}

/// <summary>
/// Has one field for each kind of object that Enemy refers to; the names match the keys under
/// "fields" in the template.
/// </summary>
public sealed class Costume : Component
{
    public Sprite? sprite;
    public Material? material;
    public AudioClip? cry;
}
