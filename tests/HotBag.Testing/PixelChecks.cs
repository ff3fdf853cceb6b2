using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>Small pixel measures for screenshots.</summary>
public static class PixelChecks
{
    public static bool IsWhite(Color c) => c.R > 0.96f && c.G > 0.96f && c.B > 0.96f;

    /// <summary>Pixels in the rectangle that stand out from the given background (text ink).</summary>
    public static int Ink(Texture t, UiRect r, Color background, float threshold = 0.25f)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(t.Height, (int)r.Bottom); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(t.Width, (int)r.Right); x++)
            {
                var c = t.GetPixel(x, y);
                if (MathF.Abs(c.R - background.R) + MathF.Abs(c.G - background.G) + MathF.Abs(c.B - background.B) > threshold) count++;
            }
        return count;
    }

    /// <summary>The rightmost column with ink in the rectangle, or -1.</summary>
    public static int LastInkColumn(Texture t, UiRect r, Color background)
    {
        for (int x = Math.Min(t.Width, (int)r.Right) - 1; x >= (int)r.X; x--)
            if (Ink(t, new UiRect(x, r.Y, 1, r.Height), background) > 0) return x;
        return -1;
    }
}
