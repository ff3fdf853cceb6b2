/*
 * Tests what the window backend really draws, plays and pastes: text atlases, font fallback,
 * custom shaders, silent audio, the clipboard, and how sprites and particles are turned and
 * stacked. A test first asks the fixture whether a window can be used, then hands its body to the
 * window thread through Thread.Run. There it opens a WindowTestLoop, builds a scene, steps frames
 * and takes readings or a screenshot. Plain values come back from Run, and the assertions on them
 * follow on the test's own thread, after the loop is disposed. A scene must be stepped with Frames
 * or PlayInput before there is anything to read.
 */
using HotBag.Engine.Window;
using System.Numerics;

namespace HotBag.Engine.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never compete with the
/// collection's other classes for the shared fixture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests
{
    private readonly WindowFixture _window;

    public DrawingWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Makes a canvas of its own for the label on each call, so two calls give two canvases. The
    /// text is white and the tests leave the background dark, which lets drawn pixels be counted
    /// against black.
    /// </summary>
    private static Text AddText(string content, float size = 32)
    {
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Label", ui: true);
        obj.Node.SetParent(canvas.Node, false);
        obj.UiNode.Size = new Vector2(600, 80);
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = Color.White;
        return text;
    }

    /// <summary>
    /// Four snapshots of the one atlas are taken. Its counts go 97, 97, 101, 102: 95 printable
    /// ASCII characters plus two Chinese ones, then no change, then four more, then one more.
    /// Rasterised must grow in step with Glyphs, since a full rebuild would add the whole set to it
    /// again.
    /// </summary>
    [SkippableFact]
    public void The_glyph_atlas_rasterises_each_new_character_once_and_only_the_new_ones()
    {
        _window.SkipUnlessUsable();
        var seen = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360);
            var text = AddText("你好 hello");
            var seen = new List<TextAtlasInfo>();
            loop.Frames(2);
            // Single also checks that all the text shares one atlas, because it throws if there
            // are none or several.
            seen.Add(loop.Backend.TextAtlases.Single());
            text.text = "好你 olleh";           // same characters again
            loop.Frames(2);
            seen.Add(loop.Backend.TextAtlases.Single());
            text.text = "世界和平";             // four new ones
            loop.Frames(1);
            seen.Add(loop.Backend.TextAtlases.Single());
            text.text = "世界和平啊";           // one more
            loop.Frames(1);
            seen.Add(loop.Backend.TextAtlases.Single());
            return seen;
        });

        Assert.All(seen, b => Assert.Equal(32, b.PixelSize));
        Assert.Equal((95 + 2, 95 + 2), (seen[0].Glyphs, seen[0].Rasterised));
        // Compares the whole snapshot, so reordering known characters may change nothing in it.
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal((seen[0].Glyphs + 4, seen[0].Rasterised + 4), (seen[2].Glyphs, seen[2].Rasterised));
        Assert.Equal((seen[2].Glyphs + 1, seen[2].Rasterised + 1), (seen[3].Glyphs, seen[3].Rasterised));
    }

    [SkippableFact]
    public void Characters_the_font_cannot_rasterise_are_asked_for_once_not_on_every_frame()
    {
        _window.SkipUnlessUsable();
        var (first, again, warnings) = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360);
            // Must be open before the atlas is made, because the constructor already tries the
            // ASCII set and logs the first failure.
            using var log = new LogCapture();
            // Zeros hold no font tables, so the font gives no glyphs, not even the ASCII an atlas starts with.
            using var atlas = new FontAtlas(new byte[4096], 32);
            // Space and "hello" belong to the ASCII set tried by the constructor, which leaves
            // only the two Chinese characters to ask for. The second call finds nothing untried
            // and returns false.
            bool first = atlas.Ensure("你好 hello");
            bool again = atlas.Ensure("你好 hello");
            return (first, again, log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList());
        });

        Assert.True(first);     // only the new characters: the ASCII failed once already
        Assert.False(again);
        Assert.Contains("gives no glyphs at 32px", Assert.Single(warnings, w => w.StartsWith("text:", StringComparison.Ordinal)));
        // raylib says so on each call: once for the ASCII, once for the two new characters, no more.
        Assert.Equal(2, warnings.Count(w => w.Contains("Failed to process TTF font data", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two labels of different sizes need two atlases. Emptying the 40px label leaves its atlas
    /// without a user, and ten frames are well over the idle limit of five, so only the 20px atlas
    /// remains.
    /// </summary>
    [SkippableFact]
    public void A_glyph_atlas_of_a_size_no_text_uses_any_more_is_dropped_and_one_in_use_is_kept()
    {
        _window.SkipUnlessUsable();
        var (both, later) = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360, options: new WindowOptions { GlyphAtlasIdleFrames = 5 });
            var big = AddText("big", 40);
            AddText("small", 20);
            loop.Frames(2);
            var both = loop.Backend.TextAtlases.Select(a => a.PixelSize).ToList();
            // The label itself stays in the scene; having no characters is enough to stop it using
            // the atlas.
            big.text = "";
            loop.Frames(10);
            return (both, loop.Backend.TextAtlases.Select(a => a.PixelSize).ToList());
        });

        // The comparison is ordered: 20 comes before 40 although the 40px label was added first.
        Assert.Equal(new[] { 20, 40 }, both);
        Assert.Equal(new[] { 20 }, later);
    }

    [SkippableFact]
    public void Without_a_usable_font_text_is_drawn_as_boxes_after_one_warning()
    {
        _window.SkipUnlessUsable();
        // The font path is static and outlives this test, so it is put back in the finally block
        // even if the body throws; otherwise later tests would run without a font.
        var saved = FontSettings.FontPath;
        var (warnings, ink) = _window.Thread.Run(() =>
        {
            FontSettings.FontPath = "/nonexistent/no-such-font.ttf";
            try
            {
                // Opened before the loop so that a warning given while the window starts is caught
                // too.
                using var log = new LogCapture();
                using var loop = new WindowTestLoop(640, 360);
                var first = AddText("没有字体 ABC");
                // A second label and three frames give the warning several chances to repeat,
                // which the Single below would catch.
                AddText("第二行");
                loop.Frames(3);
                var shot = loop.Screenshot();
                return (log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("no Chinese font")).ToList(),
                    PixelChecks.Ink(shot, first.ScreenRect, Color.Black));
            }
            finally { FontSettings.FontPath = saved; }
        });

        var warning = Assert.Single(warnings);
        Assert.Contains("/nonexistent/no-such-font.ttf", warning.Message);
        // Ink is counted only inside the first label's rectangle. The threshold asks for a visible
        // amount of drawing, not for an exact shape.
        Assert.True(ink > 100, $"nothing drawn for the text: {ink} ink pixels");
    }

    /// <summary>
    /// Two renderers share one sprite, and only the left one gets the shader. With strength 1 the
    /// mix yields the tint alone, so the left pixel is pure green. The right one keeps the
    /// texture's colour: 0.8 * 255 = 204 and 0.2 * 255 = 51.
    /// </summary>
    [SkippableFact]
    public void A_material_of_a_custom_shader_passes_its_float_and_colour_parameters_to_that_renderer_only()
    {
        _window.SkipUnlessUsable();
        var (tinted, plain) = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.backgroundColor = Color.Black;
            // 32 pixels at 32 pixels per unit make a sprite one unit wide, so the two placed at -2
            // and 2 do not touch.
            var sprite = Sprite.Whole(Texture.Solid(32, 32, new Color(0.8f, 0.2f, 0.2f)), pixelsPerUnit: 32);
            // Only the fragment stage is given. fragTexCoord, fragColor and texture0 are the names
            // raylib's default vertex shader and texture binding use, so they must stay as they
            // are; tint and strength must match the names set on the material.
            var shader = new Shader("test/tint", """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                uniform sampler2D texture0;
                uniform vec4 tint;
                uniform float strength;
                out vec4 finalColor;
                void main()
                {
                    vec4 t = texture(texture0, fragTexCoord) * fragColor;
                    finalColor = vec4(mix(t.rgb, tint.rgb, strength), t.a);
                }
                """);
            // Hides the class's own Place inside this test and closes over the shared sprite.
            SpriteRenderer Place(float x)
            {
                var r = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.Node.Position = new Vector2(x, 0);
                return r;
            }
            var left = Place(-2);
            Place(2);
            var material = left.material;
            material.Shader = shader;
            material.SetColor("tint", Color.Green);
            material.SetFloat("strength", 1);
            loop.Frames(2);
            var shot = loop.Screenshot();
            // Reads the pixel at the centre of a sprite, going through the camera so that the test
            // does not depend on the default zoom.
            Color At(float x) { var p = camera.WorldToScreenPoint(new Vector2(x, 0)); return shot.GetPixel((int)p.X, (int)p.Y); }
            return (At(-2), At(2));
        });

        Assert.Equal((0, 255, 0), (tinted.ToBytes().R, tinted.ToBytes().G, tinted.ToBytes().B));
        Assert.Equal((204, 51, 51), (plain.ToBytes().R, plain.ToBytes().G, plain.ToBytes().B));
    }

    /// <summary>
    /// Runs only where /dev/snd is absent, since with a sound device there would be no warning to
    /// count.
    /// </summary>
    [SkippableFact]
    public void Without_a_sound_device_the_window_plays_silently_after_one_warning()
    {
        _window.SkipUnlessUsable();
        Skip.If(Directory.Exists("/dev/snd"), "this machine has a sound device");
        var (warnings, audible, playing) = _window.Thread.Run(() =>
        {
            using var log = new LogCapture();
            using var loop = new WindowTestLoop(320, 180);
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            // 48,000 samples in one channel at 48,000 a second last one second, so the clip has
            // not ended by the time IsPlaying is read.
            source.Clip = new AudioClip("beep", new short[48_000], 1, 48_000);
            loop.Frames(1);
            source.Play();
            loop.Frames(3);
            return (log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("audio:")),
                loop.Loop.System<AudioSystem>().Device.IsAudible, source.IsPlaying);
        });

        Assert.Equal(1, warnings);
        Assert.False(audible);
        Assert.True(playing); // the source keeps its course in time though nothing is heard
    }

    /// <summary>
    /// The clipboard must return the text unchanged, Chinese characters and line break included,
    /// while the input field turns the line break into a space.
    /// </summary>
    [SkippableFact]
    public void Text_copied_to_the_window_clipboard_pastes_into_an_input_field()
    {
        _window.SkipUnlessUsable();
        var (copied, pasted) = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(640, 360);
            var canvas = new SceneObject("UI", ui: true);
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject("Field", ui: true);
            obj.Node.SetParent(canvas.Node, false);
            obj.AddComponent<Image>();
            var field = obj.AddComponent<InputField>();
            loop.Frames(1);
            Clipboard.SetText("剪贴板 text\nline");
            string back = Clipboard.GetText();
            // The click at the centre of the 640 by 360 window focuses the field, without which
            // the paste would have no target. Control and V go down in one frame and up in the
            // next; PlayInput then runs the prepared frames.
            loop.Input.Click(320, 180)
                .Frame(s => { s.SetKey(Key.LeftControl, true); s.SetKey(Key.V, true); })
                .Frame(s => { s.SetKey(Key.V, false); s.SetKey(Key.LeftControl, false); });
            loop.PlayInput();
            return (back, field.text);
        });

        Assert.Equal("剪贴板 text\nline", copied);
        Assert.Equal("剪贴板 text line", pasted);
    }

    /// <summary>
    /// Channels are only 0 or 1, so the four colours stay distinct after Rounded.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), White = Color.White;

    /// <summary>
    /// Position is the sprite's centre in world units; a higher order is drawn over a lower one.
    /// </summary>
    private static SpriteRenderer Place(Sprite sprite, float x, float y, int order = 0)
    {
        var r = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.order = order;
        r.Node.Position = new Vector2(x, y);
        return r;
    }

    /// <summary>Each channel full or empty: the filtering softens a 2-pixel picture's quarters a little.</summary>
    private static (bool R, bool G, bool B) Rounded(Color c) => (c.R > 0.5f, c.G > 0.5f, c.B > 0.5f);

    /// <summary>
    /// Four differently coloured quarters make any flip or turn visible. For the quarter turn to
    /// the left, the top-right green moves to the top left and the top-left red to the bottom left,
    /// giving green, white / red, blue.
    /// </summary>
    [SkippableFact]
    public void Sprites_show_their_picture_the_right_way_round_when_mirrored_or_turned()
    {
        _window.SkipUnlessUsable();
        // Quarters of the picture, top row first: red, green / blue, white.
        var quarters = new Texture(2, 2);
        quarters.SetPixel(0, 0, Red);
        quarters.SetPixel(1, 0, Green);
        quarters.SetPixel(0, 1, Blue);
        quarters.SetPixel(1, 1, White);
        // Two pixels at one pixel per unit make the sprite two units square, so the quarter
        // centres lie half a unit from its middle.
        var sprite = Sprite.Whole(quarters, pixelsPerUnit: 1);
        var cases = new (string Name, Action<SpriteRenderer> Set, Color[] Quarters)[]
        {
            ("plain", _ => { }, [Red, Green, Blue, White]),
            ("mirrored across", r => r.flipX = true, [Green, Red, White, Blue]),
            ("mirrored upside down", r => r.flipY = true, [Blue, White, Red, Green]),
            ("scaled by -1 across", r => r.Node.LocalScale = new Vector2(-1, 1), [Green, Red, White, Blue]),
            ("turned a quarter left", r => r.Node.Rotation = 90, [Green, White, Red, Blue]),
        };

        var seen = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.orthographicSize = 4; // 22.5 pixels a unit: each sprite is 45 pixels square
            camera.backgroundColor = Color.Black;
            // ToList is needed because Select is lazy: without it nothing would be placed before
            // the frames run. Centres are 2.5 units apart, from -5 to 5, leaving half a unit
            // between sprites, and all five fit in the view's width of about 14 units.
            var placed = cases.Select((c, i) =>
            {
                var r = Place(sprite, -5 + i * 2.5f, 0);
                c.Set(r);
                return r;
            }).ToList();
            loop.Frames(2);
            var shot = loop.Screenshot();
            // The centre of each quarter: top-left, top-right, bottom-left, bottom-right (y is up in the world).
            return placed.Select(r => new[] { (-0.5f, 0.5f), (0.5f, 0.5f), (-0.5f, -0.5f), (0.5f, -0.5f) }
                .Select(d => camera.WorldToScreenPoint(r.Node.Position + new Vector2(d.Item1, d.Item2)))
                .Select(p => Rounded(shot.GetPixel((int)p.X, (int)p.Y))).ToArray()).ToList();
        });

        for (int i = 0; i < cases.Length; i++)
            Assert.True(cases[i].Quarters.Select(Rounded).SequenceEqual(seen[i]),
                $"{cases[i].Name}: quarters {string.Join(", ", seen[i])}");
    }

    /// <summary>
    /// Squares two units wide sit one unit apart, so the samples from left to right see blue alone,
    /// white over blue, green over white, red over green, and red alone.
    /// </summary>
    [SkippableFact]
    public void Plain_sprites_particles_and_a_material_of_its_own_stack_by_their_order()
    {
        _window.SkipUnlessUsable();
        // Overlapping in a row, each half over the one before it in order: a plain blue sprite,
        // white particles, a sprite a shader paints green, a plain red sprite.
        var seen = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.orthographicSize = 4;
            camera.backgroundColor = Color.Black;
            var square = Sprite.Whole(Texture.Solid(2, 2, White), pixelsPerUnit: 1);
            Place(square, -3, 0, order: 0).color = Blue;
            var painted = Place(square, -1, 0, order: 2);
            painted.material.Shader = new Shader("test/paint", """
                #version 330
                in vec2 fragTexCoord;
                in vec4 fragColor;
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }
                """);
            Place(square, 0, 0, order: 3).color = Red;
            // Created last but given order 1, so the expected picture cannot come from creation
            // order.
            var effect = new SceneObject("Sparks").AddComponent<ParticleEffect>();
            effect.Node.Position = new Vector2(-2, 0);
            (effect.PlayOnStart, effect.EmissionRate, effect.StartSpeed, effect.Lifetime) = (false, 0, 0, 100);
            (effect.StartSize, effect.EndSize, effect.StartColor, effect.EndColor, effect.Order) = (2, 2, White, White, 1);
            loop.Frames(1);
            effect.Emit(3);
            loop.Frames(2);
            var shot = loop.Screenshot();
            return new[] { -3.5f, -2.5f, -1.5f, -0.5f, 0.5f }
                .Select(x => camera.WorldToScreenPoint(new Vector2(x, 0)))
                .Select(p => shot.GetPixel((int)p.X, (int)p.Y).ToBytes())
                .Select(b => (b.R, b.G, b.B)).ToArray();
        });

        Assert.Equal([(0, 0, 255), (255, 255, 255), (0, 255, 0), (255, 0, 0), (255, 0, 0)], seen);
    }
}
