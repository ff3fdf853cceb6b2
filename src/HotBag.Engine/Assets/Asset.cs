namespace HotBag.Engine;

/// <summary>A named asset: textures, sprites, materials, shaders, clips and texts.</summary>
public abstract class Asset : EngineObject
{
    public string Name { get; set; } = "";

    internal override void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>
/// An image held as RGBA8 pixels, top row first. The window backend uploads it to the GPU on
/// first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // The pixel count in 64 bits, where it cannot wrap round (the byte count could): in 32 a large
        // size wrapped round to a smaller array.
        if ((long)width * height > Array.MaxLength / 4) throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is larger than an array can hold.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    public static Texture Solid(int width, int height, Color color)
    {
        var t = new Texture(width, height);
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        return t;
    }
}

/// <summary>A rectangle in pixels, origin top-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>True when the rectangle has a size and lies wholly inside a picture of that size.
    /// The far edges are summed in 64 bits: in 32 a huge X or Y wraps round and would pass.</summary>
    public bool LiesWithin(int width, int height) =>
        X >= 0 && Y >= 0 && Width > 0 && Height > 0 && (long)X + Width <= width && (long)Y + Height <= height;
}

/// <summary>A rectangle of a texture drawn as one picture.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, RectInt rect, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), null, pixelsPerUnit) { Name = texture.Name };

    public Texture Texture { get; }
    public RectInt Rect { get; }
    /// <summary>Pivot within the rectangle, (0,0) top-left to (1,1) bottom-right.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>A fragment shader in GLSL 330 source form.</summary>
public sealed class Shader : Asset
{
    public Shader(string name, string fragmentSource)
    {
        Name = name;
        FragmentSource = fragmentSource;
    }

    public string FragmentSource { get; }

    /// <summary>Name of the engine's sprite shader; it honours the int parameter "_BeAttack".</summary>
    public const string DefaultSpriteName = "HotBag/Sprite";
}

/// <summary>A shader with named int, float and colour parameters.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>A material of the shader; null uses the engine's sprite shader.</summary>
    public Material(Shader? shader) => Shader = shader;

    /// <summary>A copy with the same shader and parameters.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var p in source._ints) _ints[p.Key] = p.Value;
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
    }

    public Shader? Shader { get; set; }

    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public bool HasInt(string name) => _ints.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
}

/// <summary>Decoded sound: interleaved 16-bit samples.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double LengthSeconds => Channels == 0 || SampleRate == 0 ? 0 : Samples.Length / (double)(Channels * SampleRate);
}

/// <summary>A text or binary file carried as an asset.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
