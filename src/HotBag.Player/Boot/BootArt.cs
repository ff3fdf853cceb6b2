using HotBag.Engine;

namespace HotBag.Player.Boot;

/// <summary>Pictures of the boot views, drawn in code so the package needs no image files.</summary>
internal static class BootArt
{
    /// <summary>A night-sky gradient with a few soft stars.</summary>
    public static Sprite Background()
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h) { Name = "welcome-background" };
        var top = new Color(0.05f, 0.07f, 0.16f);
        var bottom = new Color(0.23f, 0.12f, 0.3f);
        var random = new Random(7);
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++) t.SetPixel(x, y, row);
        }
        for (int i = 0; i < 90; i++)
        {
            int x = random.Next(w), y = random.Next(h * 2 / 3);
            float glow = 0.35f + (float)random.NextDouble() * 0.5f;
            t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), Color.White, glow));
        }
        return Sprite.Whole(t);
    }

    /// <summary>The loading bar: a warm horizontal gradient.</summary>
    public static Sprite Bar()
    {
        const int w = 256, h = 8;
        var t = new Texture(w, h) { Name = "welcome-bar" };
        var left = new Color(0.98f, 0.45f, 0.25f);
        var right = new Color(1f, 0.82f, 0.3f);
        for (int x = 0; x < w; x++)
        {
            var c = Color.Lerp(left, right, x / (float)(w - 1));
            for (int y = 0; y < h; y++) t.SetPixel(x, y, c);
        }
        return Sprite.Whole(t);
    }
}
