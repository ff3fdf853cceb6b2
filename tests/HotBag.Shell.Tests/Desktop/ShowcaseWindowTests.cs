/*
 * Draws the showcase scene in a window and checks its pixels, its reaction to a click and the
 * picture its capture camera writes. Each test hands a delegate to WithShowcase, which loads the
 * scene on the fixture's window thread, runs it for some frames and then calls the delegate. The
 * delegates return plain values such as colours, counts and bytes, and the assertions follow once
 * the loop is gone. Tests of one collection do not run in parallel with each other, so they take
 * turns.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Player.Scenes;

namespace HotBag.Shell.Tests.Desktop;

[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests
{
    private readonly WindowFixture _window;

    public ShowcaseWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The capture gets a new file name on each call and is deleted in the finally block, so a
    /// check that needs the file must read it before returning.
    /// </summary>
    private T WithShowcase<T>(Func<WindowTestLoop, ShowcaseScene, T> check)
    {
        _window.SkipUnlessUsable();
        string capture = Path.Combine(Path.GetTempPath(), $"hotbag-capture-{Guid.NewGuid():N}.png");
        try
        {
            return _window.Thread.Run(() =>
            {
                // The loop is disposed on the window thread as soon as the check returns; the
                // check must therefore copy out what it needs and not hand back live scene
                // objects.
                using var loop = new WindowTestLoop();
                var scene = ShowcaseScene.Load(loop.Loop, capture);
                // Runs 30 + 2 = 32 frames before the check, by which time the capture file must
                // have been written.
                loop.Frames(ShowcaseDirectorFrames + 2);
                return check(loop, scene);
            });
        }
        finally { File.Delete(capture); }
    }

    private const int ShowcaseDirectorFrames = 30;

    [SkippableFact]
    public void The_title_is_drawn_with_real_chinese_glyphs_not_boxes()
    {
        var (ink, cells, font) = WithShowcase((loop, scene) =>
        {
            var shot = loop.Screenshot();
            var rect = scene.Title.ScreenRect;
            var background = scene.MainCamera.backgroundColor;
            // "HotBag 引擎展示" is left-aligned: the four Chinese characters end at the last inked column,
            // each one em (the pixel size) wide.
            int em = (int)MathF.Round(scene.Title.fontSize * scene.Canvas.scaleFactor);
            // LastInkColumn gives the last column that has ink, so adding one makes an exclusive
            // right edge.
            int end = PixelChecks.LastInkColumn(shot, rect, background) + 1;
            // Cells are counted back from that edge. With an em of 40 and an end of 500 they start
            // at 340, 380, 420 and 460.
            var perCell = Enumerable.Range(0, 4)
                .Select(i => PixelChecks.Ink(shot, new UiRect(end - (4 - i) * em, rect.Y, em, rect.Height), background))
                .ToArray();
            return (PixelChecks.Ink(shot, rect, background), perCell, loop.Backend.FontDescription);
        });

        Assert.Contains("(", font); // a font file was found (path and source), not the reason for having none
        Assert.True(ink > 500, $"the title rectangle has only {ink} ink pixels");
        Assert.All(cells, c => Assert.True(c > 40, $"a character cell is nearly empty: {string.Join(", ", cells)}"));
        // Boxes would ink every cell alike; 引 has few strokes and 擎 many.
        Assert.True(cells.Max() > 1.5 * cells.Min(), $"the character cells look alike (boxes?): {string.Join(", ", cells)}");
    }

    [SkippableFact]
    public void The_flashed_sprite_is_drawn_white_and_the_plain_one_keeps_its_colour()
    {
        var (flashed, plain) = WithShowcase((loop, scene) =>
        {
            var shot = loop.Screenshot();
            Color Sample(SpriteRenderer r, Vector2 offset)
            {
                // The offset is added in world space and the camera turns the sum into screen
                // coordinates, so the samples follow the sprite wherever the scene places it.
                var p = scene.MainCamera.WorldToScreenPoint(r.Node.Position + offset);
                return shot.GetPixel((int)p.X, (int)p.Y);
            }
            // Several points are sampled so that a single white spot on the sprite cannot pass for
            // a flash.
            var offsets = new[] { Vector2.Zero, new Vector2(0.2f, 0.2f), new Vector2(-0.2f, -0.25f), new Vector2(0.3f, -0.1f) };
            var plainSprite = loop.Loop.Scene.Find("Slime")!.GetComponent<SpriteRenderer>()!;
            return (offsets.Select(o => Sample(scene.FlashedSprite, o)).ToArray(), Sample(plainSprite, new Vector2(0.2f, 0.2f)));
        });

        Assert.All(flashed, c => Assert.True(PixelChecks.IsWhite(c), $"flashed sprite pixel is {c}"));
        Assert.False(PixelChecks.IsWhite(plain));
        Assert.True(plain.R > plain.G + 0.3f, $"the plain creature should be red, is {plain}");
    }

    [SkippableFact]
    public void A_click_injected_through_the_scripted_input_fires_the_button_listener_once()
    {
        var (clicks, counter, shotText) = WithShowcase((loop, scene) =>
        {
            int fired = 0;
            scene.StartButton.onClick.AddListener(() => fired++);
            var centre = UiLayout.ScreenRect(scene.StartButton.SceneObject.UiNode).Center;
            // These calls only build the script, which PlayInput then plays; the closing wait
            // leaves the click time to be handled before the counts are read.
            loop.Input.MoveMouse(centre.X, centre.Y).Wait(2).Click(centre.X, centre.Y).Wait(3);
            loop.PlayInput();
            // The click is seen three ways: by the listener added here, by the scene's own counter
            // and by the text shown.
            return (fired, scene.Clicks, scene.ClickCounter.text);
        });

        Assert.Equal(1, clicks);
        Assert.Equal(1, counter);
        Assert.Equal("点击次数：1", shotText);
    }

    [SkippableFact]
    public void The_camera_capture_is_written_as_a_png_of_the_target_size_with_a_16_bit_depth_buffer()
    {
        var (png, depthBits, background, flashedAt, plainAt) = WithShowcase((loop, scene) =>
        {
            var camera = scene.CaptureCamera;
            var plain = loop.Loop.Scene.Find("Slime")!.Node.Position;
            // The file is read here because WithShowcase deletes it on the way out.
            return (File.ReadAllBytes(scene.CapturePath), loop.Backend.LastTargetDepthBits, camera.backgroundColor,
                camera.WorldToScreenPoint(scene.FlashedSprite.Node.Position), camera.WorldToScreenPoint(plain));
        });

        var picture = Png.Decode(png);
        Assert.Equal((320, 180), (picture.Width, picture.Height));
        Assert.Equal(16, depthBits);
        Assert.Equal(background.ToBytes(), picture.GetPixel(2, 2).ToBytes());
        // The creatures sit where the capture camera sees them, the right way up: read back
        // without flipping, the flashed one would land on the background.
        Assert.True(PixelChecks.IsWhite(picture.GetPixel((int)flashedAt.X, (int)flashedAt.Y)), "the flashed creature is missing from the capture");
        // Looks at the mirrored row: in a picture 180 high, row 60 is compared with row 180 - 1 -
        // 60 = 119.
        Assert.Equal(background.ToBytes(), picture.GetPixel((int)flashedAt.X, picture.Height - 1 - (int)flashedAt.Y).ToBytes());
        Assert.False(PixelChecks.IsWhite(picture.GetPixel((int)plainAt.X, (int)plainAt.Y)));
    }
}
