/*
 * Builds a demonstration scene in code and hands back one object holding references to the parts
 * that other code drives or inspects. Load opens the scene, runs BuildWorld for cameras, sprites
 * and particles, then BuildUi, which ends in BuildPanel for the widget column. After that
 * ShowcaseDirector takes over frame by frame: it frames the main camera, bobs and blinks sprites,
 * and fills Capture and CapturePreview. World and canvas positions are separate literals tied
 * together by WorldToCanvas, so moving a sprite means moving its caption too.
 */
using System.Numerics;
using HotBag.Engine;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Scenes;

/// <summary>
/// The engine's showcase: sprites (one flashed white, one blinking, one animated), a particle
/// fountain, every UI widget with Chinese captions, and a second camera whose view is captured
/// to a PNG file and shown in the corner.
/// </summary>
public sealed class ShowcaseScene
{
    public const string SceneName = "showcase";
    /// <summary>Canvas units of the reference layout; the canvas scales it to the window's height.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    /// <summary>World units per canvas unit at the reference size: the camera shows 7.2 units of height.</summary>
    internal const float WorldToCanvas = 100f;

    /// <summary>
    /// Private so that instances come from Load alone; the null! properties below are filled there
    /// before a caller receives the object.
    /// </summary>
    private ShowcaseScene() { }

    public Camera MainCamera { get; private set; } = null!;
    public Camera CaptureCamera { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public SpriteRenderer FlashedSprite { get; private set; } = null!;
    public SpriteRenderer BlinkingSprite { get; private set; } = null!;
    public Button StartButton { get; private set; } = null!;
    public Text ClickCounter { get; private set; } = null!;
    public Toggle MusicToggle { get; private set; } = null!;
    public Slider VolumeSlider { get; private set; } = null!;
    public InputField NameField { get; private set; } = null!;
    public ScrollView LevelList { get; private set; } = null!;
    public Image CapturePreview { get; private set; } = null!;
    public ParticleEffect Fountain { get; private set; } = null!;
    public int Clicks { get; private set; }
    /// <summary>Where the camera capture is written, after the first frames.</summary>
    public string CapturePath { get; private set; } = "";
    /// <summary>Set once the capture was written.</summary>
    public Texture? Capture { get; internal set; }

    /// <summary>Loads the showcase as the loop's scene.</summary>
    public static ShowcaseScene Load(EngineLoop loop, string capturePath)
    {
        loop.LoadScene(SceneName);
        // SceneObject constructors are given no loop, so the target loop is made current while
        // building, and the finally block puts the earlier one back even when building throws.
        var previous = EngineLoop.Current;
        EngineLoop.Current = loop;
        try
        {
            var s = new ShowcaseScene { CapturePath = capturePath };
            s.BuildWorld();
            s.BuildUi();
            var director = new SceneObject("Director").AddComponent<ShowcaseDirector>();
            // The director's Start reads FlashedSprite and BlinkingSprite through this field, so
            // it must be set before Start runs and after BuildWorld.
            director.Scene = s;
            return s;
        }
        finally { EngineLoop.Current = previous; }
    }

    private void BuildWorld()
    {
        MainCamera = new SceneObject("Main Camera").AddComponent<Camera>();
        // Half the visible height: 2 × 3.6 = 7.2 world units, which times WorldToCanvas gives the
        // 720 of ReferenceSize. Change the three together or the captions drift off their sprites.
        MainCamera.orthographicSize = 3.6f;
        MainCamera.backgroundColor = new Color(0.13f, 0.16f, 0.23f);

        // Wider and deeper than the reference view, for windows of other shapes; its top edge at -2.7.
        var ground = new SceneObject("Ground").AddComponent<SpriteRenderer>();
        ground.sprite = Sprite.Whole(ShowcaseArt.Ground(2000, 300));
        ground.Node.Position = new Vector2(0, -4.2f);
        ground.order = -10;

        var creature = ShowcaseArt.Creature(96, new Color(0.86f, 0.24f, 0.3f));
        var creatureSprite = Sprite.Whole(creature);
        Creature("Slime", creatureSprite, -5.3f);
        FlashedSprite = Creature("Flashed Slime", creatureSprite, -3.9f);
        // Set once and left on, whereas the director flips the same property on BlinkingSprite
        // every 0.25 s.
        FlashedSprite.material.SetInt("_BeAttack", 1);
        BlinkingSprite = Creature("Hit Slime", creatureSprite, -2.5f);

        var animated = Creature("Breathing Slime", creatureSprite, -1.1f);
        var animator = animated.AddComponent<SpriteAnimator>();
        // The last factor runs 1, 0.96, 0.92, 0.92, 0.96, 1 over the six frames, so the first and
        // last agree and the loop closes without a jump in it; the green part climbs from 0.62 to
        // 0.87 and drops back at the wrap.
        var frames = Enumerable.Range(0, 6)
            .Select(i => Sprite.Whole(ShowcaseArt.Creature(96, new Color(0.3f, 0.62f + 0.05f * i, 0.9f), 1f - 0.04f * Math.Min(i, 5 - i))))
            .ToArray();
        animator.AddState("breathe", 8, loop: true, frames);
        animator.initialState = "breathe";

        for (int i = 0; i < 3; i++)
        {
            var star = new SceneObject($"Star{i}").AddComponent<SpriteRenderer>();
            star.sprite = Sprite.Whole(ShowcaseArt.Star(48, new Color(1f, 0.84f, 0.3f)));
            // The middle star hangs lower: the heights are 2.05, 1.8 and 2.05, at x -5.2, -3.3 and
            // -1.4.
            star.Node.Position = new Vector2(-5.2f + i * 1.9f, 2.05f - i % 2 * 0.25f);
        }

        var fountain = new SceneObject("Fountain");
        // Just under the ground's top edge at -2.7; the higher Order draws the particles over the
        // ground.
        fountain.Node.Position = new Vector2(-3.2f, -2.75f);
        Fountain = fountain.AddComponent<ParticleEffect>();
        Fountain.Texture = ShowcaseArt.Dot(32);
        Fountain.EmissionRate = 70;
        Fountain.Lifetime = 1.6f;
        Fountain.StartSpeed = 3.6f;
        Fountain.Spread = 38;
        Fountain.Gravity = new Vector2(0, -3.2f);
        Fountain.StartColor = new Color(1f, 0.92f, 0.45f);
        Fountain.EndColor = new Color(1f, 0.4f, 0.25f, 0);
        Fountain.StartSize = 0.16f;
        Fountain.EndSize = 0.06f;
        Fountain.Seed = 7;
        Fountain.Order = 5;

        CaptureCamera = new SceneObject("Capture Camera").AddComponent<Camera>();
        // With half-height 2.2 the view spans y -2.0 to 2.4, taking in the creatures and stars but
        // not the fountain's mouth at -2.75. Particles must climb into view first, which is why
        // the director waits for CaptureFrame.
        CaptureCamera.Node.Position = new Vector2(-3.2f, 0.2f);
        CaptureCamera.orthographicSize = 2.2f;
        CaptureCamera.backgroundColor = new Color(0.2f, 0.24f, 0.33f);
        CaptureCamera.targetTexture = new RenderTarget(320, 180) { Name = "capture" };
    }

    /// <summary>
    /// Places a creature at the row height of 0.55, which the caption offset in BuildUi repeats.
    /// </summary>
    private static SpriteRenderer Creature(string name, Sprite sprite, float x)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.Node.Position = new Vector2(x, 0.55f);
        return r;
    }

    private void BuildUi()
    {
        var canvasObject = new SceneObject("UI", ui: true);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.ScaleToShow(ReferenceSize);
        var root = canvasObject.Node;

        Title = Label(root, "Title", "HotBag 引擎展示", 28, 18, 600, 56, 42, alignment: TextAlignment.MiddleLeft);
        Label(root, "Subtitle", "精灵 · 受击闪白 · 粒子 · 界面组件 · 摄像机截图 (Chinese + ASCII 123)", 30, 74, 640, 30, 19, MutedText);

        string[] captions = { "普通", "受击闪白", "闪烁", "帧动画" };
        // The same x positions as the creatures in BuildWorld, in the same order as the captions.
        float[] xs = { -5.3f, -3.9f, -2.5f, -1.1f };
        for (int i = 0; i < captions.Length; i++)
        {
            // Canvas y grows downwards, so world height 0.55 becomes -55 from the centre; adding
            // 58 puts the caption's top at 3, below the 96-pixel sprite whose lower edge is near
            // -7.
            UiFactory.Label(root, $"Caption{i}", new UiPlace(UiAnchor.Center, UiAnchor.Top, new(xs[i] * WorldToCanvas, -0.55f * WorldToCanvas + 58), new(130, 30)),
                captions[i], 20, TextColor, TextAlignment.UpperCenter);
        }

        var preview = UiFactory.Panel(root, "Capture Preview", UiPlace.At(UiAnchor.BottomLeft, new(28, -60), new(256, 144)), new Color(0.05f, 0.06f, 0.08f), 6);
        // Stays a grey placeholder until the director assigns the captured sprite and turns the
        // colour white; a headless run or a failed write leaves it grey.
        CapturePreview = UiFactory.Panel(preview.Node, "Picture", UiPlace.At(UiAnchor.Center, Vector2.Zero, new(248, 136)), new Color(0.3f, 0.3f, 0.3f));
        Label(preview.Node, "Capture Caption", "摄像机截图 320×180 → PNG", 0, 148, 360, 30, 18, MutedText);

        BuildPanel(root);
    }

    private void BuildPanel(Node root)
    {
        var p = UiFactory.Panel(root, "Panel", UiPlace.At(UiAnchor.Right, new(-24, 0), new(520, 672)), PanelColor, 18).Node;
        Label(p, "Heading", "界面组件", 28, 16, 300, 44, 30);
        Label(p, "Hint", "点击、拖动、输入都可以试试", 28, 56, 460, 26, 17, MutedText);

        StartButton = Button(p, "Start Button", "开始游戏", 28, 100, 210, 56);
        ClickCounter = Label(p, "Click Counter", "点击次数：0", 258, 100, 230, 56, 22);
        // Clicks is raised before the text is formed, so the first click shows 1.
        StartButton.onClick.AddListener(() => ClickCounter.text = $"点击次数：{++Clicks}");

        MusicToggle = Toggle(p, "Music Toggle", "背景音乐", 28, 178, on: true);
        // The toggle gets its first value without notifying, so this text must match on: true by
        // hand; the listener only handles later changes.
        var musicState = Label(p, "Music State", "已开启", 300, 178, 190, 36, 20, MutedText, TextAlignment.MiddleRight);
        MusicToggle.onValueChanged.AddListener(on => musicState.text = on ? "已开启" : "已关闭");

        Label(p, "Volume Caption", "音量", 28, 232, 80, 36, 22);
        VolumeSlider = Slider(p, "Volume Slider", 100, 236, 280, 0.7f);
        // Likewise typed to match the slider's silent starting value of 0.7.
        var volume = Label(p, "Volume Value", "70%", 392, 232, 96, 36, 22, alignment: TextAlignment.MiddleRight);
        VolumeSlider.onValueChanged.AddListener(v => volume.text = $"{v * 100:0}%");

        NameField = InputField(p, "Name Field", "请输入昵称……", 28, 286, 460, 48);

        Label(p, "Progress Caption", "下载进度", 28, 350, 200, 30, 20);
        var progressValue = Label(p, "Progress Value", "65%", 288, 350, 200, 30, 20, MutedText, TextAlignment.MiddleRight);
        var track = UiFactory.Panel(p, "Progress Track", UiPlace.TopLeft(28, 384, 460, 14), FieldColor, 7);
        var bar = UiFactory.Panel(track.Node, "Progress Fill", UiPlace.TopLeft(0, 0, 460, 14), new Color(0.35f, 0.8f, 0.55f), 7);
        bar.fillMethod = ImageFill.Horizontal;
        // The fill is as wide as its track and is cut by fillAmount: 0.65 of 460 shows 299 units.
        // The text is then derived from it, replacing the label's literal.
        bar.fillAmount = 0.65f;
        progressValue.text = $"{bar.fillAmount * 100:0}%";

        Label(p, "Levels Caption", "关卡列表（可滚动）", 28, 414, 300, 30, 20);
        string[] levels = { "青石小径", "迷雾森林", "熔岩洞窟", "寒冰神殿", "沙漠遗迹", "天空之城", "深海宫殿", "暗影要塞", "星辰塔顶", "最终决战" };
        // Numbers start at 1 because the index is zero-based; the list ends at 648 within the
        // panel's height of 672.
        LevelList = UiFactory.List(p, "Level List", UiPlace.TopLeft(28, 448, 460, 200), levels.Select((name, i) => $"第 {i + 1} 关 · {name}").ToArray(), Look);
    }
}
