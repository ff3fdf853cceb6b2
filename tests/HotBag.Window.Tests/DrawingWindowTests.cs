using HotBag.Engine.Window;
using System.Numerics;

namespace HotBag.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests
{
    private readonly WindowFixture _window;

    public DrawingWindowTests(WindowFixture window) => _window = window;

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
            using var log = new LogCapture();
            // Zeros hold no font tables, so the font gives no glyphs, not even the ASCII an atlas starts with.
            using var atlas = new FontAtlas(new byte[4096], 32);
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
            big.text = "";
            loop.Frames(10);
            return (both, loop.Backend.TextAtlases.Select(a => a.PixelSize).ToList());
        });

        Assert.Equal(new[] { 20, 40 }, both);
        Assert.Equal(new[] { 20 }, later);
    }

    [SkippableFact]
    public void Without_a_usable_font_text_is_drawn_as_boxes_after_one_warning()
    {
        _window.SkipUnlessUsable();
        var saved = FontSettings.FontPath;
        var (warnings, ink) = _window.Thread.Run(() =>
        {
            FontSettings.FontPath = "/nonexistent/no-such-font.ttf";
            try
            {
                using var log = new LogCapture();
                using var loop = new WindowTestLoop(640, 360);
                var first = AddText("没有字体 ABC");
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
        Assert.True(ink > 100, $"nothing drawn for the text: {ink} ink pixels");
    }

    [SkippableFact]
    public void A_material_of_a_custom_shader_passes_its_float_and_colour_parameters_to_that_renderer_only()
    {
        _window.SkipUnlessUsable();
        var (tinted, plain) = _window.Thread.Run(() =>
        {
            using var loop = new WindowTestLoop(320, 180);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.backgroundColor = Color.Black;
            var sprite = Sprite.Whole(Texture.Solid(32, 32, new Color(0.8f, 0.2f, 0.2f)), pixelsPerUnit: 32);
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
            Color At(float x) { var p = camera.WorldToScreenPoint(new Vector2(x, 0)); return shot.GetPixel((int)p.X, (int)p.Y); }
            return (At(-2), At(2));
        });

        Assert.Equal((0, 255, 0), (tinted.ToBytes().R, tinted.ToBytes().G, tinted.ToBytes().B));
        Assert.Equal((204, 51, 51), (plain.ToBytes().R, plain.ToBytes().G, plain.ToBytes().B));
    }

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
            loop.Input.Click(320, 180)
                .Frame(s => { s.SetKey(Key.LeftControl, true); s.SetKey(Key.V, true); })
                .Frame(s => { s.SetKey(Key.V, false); s.SetKey(Key.LeftControl, false); });
            loop.PlayInput();
            return (back, field.text);
        });

        Assert.Equal("剪贴板 text\nline", copied);
        Assert.Equal("剪贴板 text line", pasted);
    }
}
