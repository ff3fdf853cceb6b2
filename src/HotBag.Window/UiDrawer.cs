/*
 * Walks the collected UI items in the order given, so later ones paint over earlier ones. Draw
 * keeps at most one raylib scissor open and changes it only when an item's clip differs from the
 * last. Images are drawn here, as plain shapes or cropped sprites, while text goes to the shared
 * TextDrawer.
 */
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>Draws the canvases' graphics in order, clipped to their scroll views.</summary>
internal sealed class UiDrawer
{
    private readonly GpuTextures _textures;
    private readonly TextDrawer _text;

    public UiDrawer(GpuTextures textures, TextDrawer text)
    {
        _textures = textures;
        _text = text;
    }

    public void Draw(EngineLoop loop, int width, int height)
    {
        var ui = loop.System<UiSystem>();
        var items = ui.Collect();
        var screen = new UiRect(0, 0, width, height);
        // Null means no scissor is open, which is how items clipped to the whole screen are drawn.
        UiRect? scissor = null;
        foreach (var item in items)
        {
            var g = item.Graphic;
            if (!g.IsRunning) continue;
            if (item.Clip != screen && item.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = item.Clip;
                Raylib.BeginScissorMode((int)item.Clip.X, (int)item.Clip.Y, (int)MathF.Ceiling(item.Clip.Width), (int)MathF.Ceiling(item.Clip.Height));
            }
            else if (item.Clip == screen && scissor is not null)
            {
                Raylib.EndScissorMode();
                scissor = null;
            }
            if (g is Image image) DrawImage(image, item.Rect);
            else if (g is Text text) _text.Draw(text, item.Rect, UiLayout.ScaleOf(text.Node));
        }
        // The last item may leave its scissor open, and it would go on clipping whatever is drawn
        // next.
        if (scissor is not null) Raylib.EndScissorMode();
    }

    private void DrawImage(Image image, UiRect rect)
    {
        var color = WindowColors.From(image.DrawColor);
        if (color.A == 0) return;
        var filled = Image.FilledRect(rect, image.fillMethod, image.fillAmount);
        if (filled.Width <= 0 || filled.Height <= 0) return;
        if (image.sprite is not { } sprite)
        {
            float radius = image.cornerRadius * UiLayout.ScaleOf(image.Node);
            // Raylib takes roundness as a share of half the shorter side: radius 10 on a full
            // 100x40 image gives 0.5, and 1 is the cap.
            if (radius <= 0) Raylib.DrawRectangleRec(WindowColors.Rect(filled), color);
            else Raylib.DrawRectangleRounded(WindowColors.Rect(filled), Math.Min(1f, 2 * radius / MathF.Min(rect.Width, rect.Height)), 8, color);
            return;
        }
        var src = sprite.Rect;
        // The sprite is cropped by the same fractions as the rectangle, not squeezed: 200 wide
        // filled to its left 100 gives fx 0 and fw 0.5, so the left half shows.
        float fx = rect.Width > 0 ? (filled.X - rect.X) / rect.Width : 0, fy = rect.Height > 0 ? (filled.Y - rect.Y) / rect.Height : 0;
        float fw = rect.Width > 0 ? filled.Width / rect.Width : 1, fh = rect.Height > 0 ? filled.Height / rect.Height : 1;
        var source = new RL.Rectangle(src.X + src.Width * fx, src.Y + src.Height * fy, src.Width * fw, src.Height * fh);
        Raylib.DrawTexturePro(_textures.Get(sprite.Texture), source, WindowColors.Rect(filled), default, 0, color);
    }
}
