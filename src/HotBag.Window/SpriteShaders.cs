using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Compiled shaders for materials, and the engine's sprite shader: the drawing library's plain
/// texture shader plus the int "_BeAttack", which draws the sprite flashed white when 1.
/// Parameters are set per block of draws, because draws are batched until the shader changes.
/// </summary>
internal sealed class SpriteShaders : IDisposable
{
    public const string FlashParameter = "_BeAttack";

    public const string SpriteFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int _BeAttack;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (_BeAttack == 1) c.rgb = vec3(1.0);
            finalColor = c;
        }
        """;

    private readonly Dictionary<Shader, RL.Shader> _compiled = new();
    private readonly Dictionary<(uint, string), int> _locations = new();
    private readonly HashSet<Shader> _failed = new();
    private RL.Shader _sprite;

    public RL.Shader Sprite
    {
        get
        {
            if (_sprite.Id == 0) _sprite = Compile(SpriteFragmentSource, Engine.Shader.DefaultSpriteName);
            return _sprite;
        }
    }

    /// <summary>Whether the material draws exactly like no material: the plain path, no shader switch.</summary>
    public static bool IsPlain(Material? material) =>
        material is null || (material.Shader is null && material.GetInt(FlashParameter) == 0);

    /// <summary>Starts a block of draws with the material's shader and parameters.</summary>
    public void Begin(Material material)
    {
        var shader = material.Shader is { } custom && custom.Name != Engine.Shader.DefaultSpriteName ? Get(custom) : Sprite;
        Raylib.BeginShaderMode(shader);
        foreach (var (name, v) in material.Ints) Set(shader, name, v, ShaderUniformDataType.Int);
        foreach (var (name, v) in material.Floats) Set(shader, name, v, ShaderUniformDataType.Float);
        foreach (var (name, c) in material.Colors) Set(shader, name, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
    }

    public static void End() => Raylib.EndShaderMode();

    private RL.Shader Get(Shader shader)
    {
        if (_compiled.TryGetValue(shader, out var s)) return s;
        s = Compile(shader.FragmentSource, shader.Name);
        if (s.Id == Rlgl.GetShaderIdDefault() && _failed.Add(shader))
            Log.Warning($"shader {shader.Name} did not compile; its materials draw with the plain sprite shader");
        _compiled[shader] = s;
        return s;
    }

    private static RL.Shader Compile(string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(null, fragment);
        if (shader.Id == 0) Log.Warning($"shader {name}: no shader could be made");
        return shader;
    }

    private void Set<T>(RL.Shader shader, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (!_locations.TryGetValue((shader.Id, name), out int loc))
            _locations[(shader.Id, name)] = loc = Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, value, type);
    }

    public void Dispose()
    {
        uint plain = Rlgl.GetShaderIdDefault();
        foreach (var s in _compiled.Values.Append(_sprite))
            if (s.Id != 0 && s.Id != plain) Raylib.UnloadShader(s);
        _compiled.Clear();
        _sprite = default;
    }
}
