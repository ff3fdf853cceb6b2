/*
 * Supplies the bundle tests with components for templates to fill, sample assets and ready-made
 * bundles. Payload, Part and Showcase are found by type or field name from template JSON, so
 * renaming one of them or a field means changing those strings too. FullBundle joins the pieces
 * through a BundleWriter, with TwoColours and Wav making its picture and sound, in an order that
 * the lookup tests check.
 */
using System.Numerics;
using System.Text;
using HotBag.Engine;

namespace HotBag.Engine.Tests.Bundles;

/// <summary>
/// Calm comes first and so is the default, which a field keeps when a template names no known mood.
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// Neither asset nor component: a template writes it as a nested object, and each instance gets its
/// own copy instead of sharing it.
/// </summary>
[Serializable]
public class Payload
{
    public int level;
    public string title = "";
    public Vector2 spot;
}

public sealed class Part : Component
{
    public string tag = "";
}

/// <summary>
/// Has a field for each kind of value the templates are tested with. The initial values matter,
/// since a field keeps its own when the JSON value does not fit.
/// </summary>
public sealed class Showcase : Component
{
    public Sprite? sprite;
    public Material? material;
    public TextAsset? notes;
    public AudioClip? sound;
    public int count;
    public float speed;
    public string label = "";
    public Color tint = Color.White;
    public Vector2 offset;
    public Mood mood;
    public int[] values = Array.Empty<int>();
    public List<string> tags = new();
    public SceneObject? target;
    public Node? targetNode;
    public Part? part;
    public SceneObject? prefab;
    public Payload? payload;
    /// <summary>
    /// Private, yet filled from a template because of SaveField. The field below lacks the
    /// attribute and stays 0 even though the Hero template gives it 9.
    /// </summary>
    [SaveField] private int _secret = 0;
#pragma warning disable CA1805 // written out so that the field is plainly never set: a copy must not carry it
    private int _unsaved = 0;
#pragma warning restore CA1805

    public int Secret => _secret;
    public int Unsaved => _unsaved;
}

/// <summary>Would leave a mark if a bundle ever made one.</summary>
public sealed class NotAComponent
{
    /// <summary>
    /// Static, so it counts for the whole process; compare it with an earlier reading, not with
    /// zero.
    /// </summary>
    public static int Created;
    public NotAComponent() => Created++;
}

internal static class BundleTestKit
{
    /// <summary>A bundle name no other test uses: the open bundles are shared by the whole process.</summary>
    public static string UniqueName(string stem) => $"{stem}{Guid.NewGuid():N}"[..(stem.Length + 10)];

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A 4x2 texture: left half red, right half blue.</summary>
    public static Texture TwoColours()
    {
        var t = new Texture(4, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, x < 2 ? Color.Red : Color.Blue);
        return t;
    }

    /// <summary>
    /// Writes a minimal 16-bit PCM file: a 44-byte header, then the samples.
    /// </summary>
    public static byte[] Wav(short[] samples, int channels = 1, int rate = 8000)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data: four samples are
        // 8 bytes of data and give 44, in a file of 52 bytes.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples.Length * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        // Bytes per second, then bytes per frame over all channels: mono at 8000 gives 16000 and
        // 2.
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A bundle with one of every kind: texture "pair" cut into sprites "left" and "right",
    /// shader "flash", material "hit", text "notes", sound "beep", and the given templates.</summary>
    public static byte[] FullBundle(string name, params (string Name, string Json)[] templates)
    {
        var writer = new BundleWriter(name);
        writer.Add(AssetKind.Texture, "pair", "textures/pair.png", Png.Encode(TwoColours()), alreadyCompressed: true);
        writer.AddSprite("left", "pair", new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        writer.AddSprite("right", "pair", new RectInt(2, 0, 2, 2), new Vector2(0, 1), 32);
        writer.Add(AssetKind.Shader, "flash", "shaders/flash.glsl", Utf8("void main() {}"));
        // The shader is given by name and found in this same bundle, so "flash" must match the
        // name added above.
        writer.Add(AssetKind.Material, "hit", "materials/hit.json",
            Utf8("""{"shader": {"shader": "flash"}, "ints": {"_BeAttack": 1}, "floats": {"_Speed": 2.5}, "colors": {"_Color": [1, 0, 0, 0.5]}}"""));
        writer.Add(AssetKind.Text, "notes", "text/notes.txt", Utf8("第一行\nline two"));
        writer.Add(AssetKind.Audio, "beep", "audio/beep.wav", Wav(new short[] { 0, 1000, -1000, 0 }));
        foreach (var (templateName, json) in templates)
            writer.Add(AssetKind.Template, templateName, $"templates/{templateName}.json", Utf8(json));
        return writer.ToBytes();
    }
}
