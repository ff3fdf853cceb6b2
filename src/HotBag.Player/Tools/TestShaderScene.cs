/*
 * Sets up a screen for trying the hit flash on two sprites and watching the shader value behind
 * it. Load hands Build to ToolScreen.Load as the callback that fills the screen. Build creates a
 * TestShader component, gives it both renderers and the button, and attaches a FlashReadout that
 * polls the two materials each frame. The scene object returned is a thin view over that
 * TestShader, so its properties read the component's current fields.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Player.Scenes;
using HotBag.Shell;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// The shader test screen: a monster and the player drawn with the engine's sprite shader, and
/// the <see cref="Shell.TestShader"/> button that flashes both white for a tenth of a second.
/// </summary>
public sealed class TestShaderScene
{
    private TestShaderScene(TestShader shader) => Shader = shader;

    public TestShader Shader { get; }
    /// <summary>
    /// The field is nullable on TestShader; the null-forgiving access here and below relies on
    /// Build assigning btn, sr and player before it calls the private constructor.
    /// </summary>
    public Button FlashButton => Shader.btn!;
    public SpriteRenderer Monster => Shader.sr!;
    public SpriteRenderer Player => Shader.player!;

    public static TestShaderScene Load(EngineLoop loop) => ToolScreen.Load(loop, ToolScenes.TestShader,
        "受击闪白测试", "点击按钮：怪物和玩家的材质 _BeAttack 置 1，0.1 秒后恢复为 0", Build);

    private static TestShaderScene Build(ToolScreen screen)
    {
        var shader = new SceneObject("TestShader").AddComponent<TestShader>();
        shader.sr = Creature("Monster", new Color(0.86f, 0.24f, 0.3f), new Vector2(-4.2f, -0.2f));
        shader.player = Creature("Player", new Color(0.3f, 0.62f, 0.9f), new Vector2(-1.4f, -0.2f));
        Caption(screen, "怪物 (sr)", -4.2f);
        Caption(screen, "玩家 (player)", -1.4f);

        var p = screen.Panel;
        Label(p, "Heading", "TestShader", 28, 20, 400, 40, 28);
        Label(p, "About", "按钮切换精灵着色器的整数参数 \"_BeAttack\"：两个精灵各用自己的材质实例。连续点击会重新计时。", 28, 66, 404, 84, 18, MutedText, TextAlignment.UpperLeft, wrap: true);
        // Build only hands the button over and adds no click listener of its own.
        shader.btn = Button(p, "btn", "受击", 28, 170, 404, 64);
        var readout = Label(p, "Readout", "", 28, 256, 404, 64, 20, alignment: TextAlignment.UpperLeft, wrap: true);
        readout.SceneObject.AddComponent<FlashReadout>().Show(readout, shader);
        return new TestShaderScene(shader);
    }

    /// <summary>
    /// Each call makes its own scene object, renderer and picture, so the two sprites share none of
    /// these.
    /// </summary>
    private static SpriteRenderer Creature(string name, Color color, Vector2 position)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Whole(ShowcaseArt.Creature(160, color), pixelsPerUnit: 80);
        renderer.Node.Position = position;
        return renderer;
    }

    /// <summary>A caption under a sprite, placed from the world position at the reference size.</summary>
    private static void Caption(ToolScreen screen, string text, float worldX)
    {
        // One world unit is taken as 100 layout units, so worldX = -4.2 puts the caption 420 left
        // of centre. The factor is fixed: a camera with another zoom would leave the captions out
        // of line with the sprites.
        UiFactory.Label(screen.Root, text, new UiPlace(UiAnchor.Center, UiAnchor.Top, new(worldX * 100, 140), new(240, 32)),
            text, 20, TextColor, TextAlignment.UpperCenter);
    }
}

/// <summary>Shows the two materials' "_BeAttack" values as they change.</summary>
internal sealed class FlashReadout : Component
{
    private Text? _text;
    private TestShader? _shader;

    /// <summary>
    /// Must be called before the readout shows anything; until then FrameTick returns early.
    /// </summary>
    public void Show(Text text, TestShader shader) => (_text, _shader) = (text, shader);

    protected override void FrameTick()
    {
        if (_text is null || _shader?.sr is null || _shader.player is null) return;
        // Reads each renderer's own material, since the two values are held separately.
        int monster = _shader.sr.material.GetInt(TestShader.BeAttack), player = _shader.player.material.GetInt(TestShader.BeAttack);
        // The sum is above 0 as soon as one sprite is flashing, so 1 and 0 already shows the hit
        // state; only 0 and 0 shows idle.
        _text.text = $"_BeAttack  怪物：{monster}  玩家：{player}\n{(monster + player > 0 ? "受击中……" : "待机")}";
    }
}
