/*
 * Computes each texture pixel by pixel from shape formulas, with row 0 as the top edge. Shapes are
 * sampled at pixel centres, hence the added 0.5, and pixels outside a creature or star are never
 * written. Eye and Inside hold the shape tests that Creature and Star run for each pixel.
 */
using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Scenes;

/// <summary>Pictures of the showcase, drawn in code so the player needs no files for it.</summary>
internal static class ShowcaseArt
{
    /// <summary>A round creature with eyes: body colour, darker rim, a highlight.</summary>
    public static Texture Creature(int size, Color body, float squash = 1f)
    {
        var t = new Texture(size, size) { Name = "creature" };
        float r = size * 0.45f, cx = size / 2f, cy = size / 2f;
        var rim = Color.Lerp(body, Color.Black, 0.45f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distances are in body radii, so the outline lies at 1 for any size; squash
                // scales only the vertical radius.
                float dx = (x + 0.5f - cx) / r, dy = (y + 0.5f - cy) / (r * squash);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 1.02f) continue;
                // The highlight is 0.35 * 1.6 = 56% white at its centre, up and to the left, and
                // fades to nothing 0.35 radii away.
                var c = d > 0.86f ? rim : Color.Lerp(body, Color.White, MathF.Max(0, 0.35f - Vector2.Distance(new(dx, dy), new(-0.35f, -0.4f))) * 1.6f);
                c = Eye(dx, dy, -0.32f, c) ?? Eye(dx, dy, 0.32f, c) ?? c;
                // Alpha falls from 1 to 0 over the outermost two pixels or so, which smooths the
                // edge: with size 64, r is 28.8 and d = 0.95 is still opaque.
                t.SetPixel(x, y, c.WithAlpha(Math.Clamp((1.02f - d) * r * 0.5f, 0, 1)));
            }
        return t;
    }

    /// <summary>
    /// Gives the pupil or the white of the eye centred at ex, or null outside it so the caller
    /// keeps the body colour.
    /// </summary>
    private static Color? Eye(float dx, float dy, float ex, Color under)
    {
        float d = Vector2.Distance(new(dx, dy), new(ex, -0.1f));
        if (d < 0.09f) return new Color(0.1f, 0.1f, 0.15f);
        if (d < 0.2f) return Color.White;
        return null;
    }

    /// <summary>A five-pointed star.</summary>
    public static Texture Star(int size, Color color)
    {
        var t = new Texture(size, size) { Name = "star" };
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting straight up; even ones are tips and odd ones
            // the notches between them.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rad = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            points[i] = new Vector2(size / 2f + MathF.Cos(a) * rad, size / 2f + MathF.Sin(a) * rad);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (Inside(points, new Vector2(x + 0.5f, y + 0.5f))) t.SetPixel(x, y, Color.Lerp(color, Color.White, (float)y / size * 0.4f));
        return t;
    }

    /// <summary>A soft round dot for particles.</summary>
    public static Texture Dot(int size)
    {
        var t = new Texture(size, size) { Name = "dot" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Opaque up to d = 0.6, since (1 - 0.6) * 2.5 = 1, then fading to clear at the
                // rim.
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(size / 2f, size / 2f)) / (size / 2f);
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp((1 - d) * 2.5f, 0, 1)));
            }
        return t;
    }

    /// <summary>A grass strip: green top over brown earth.</summary>
    public static Texture Ground(int width, int height)
    {
        var t = new Texture(width, height) { Name = "ground" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float wave = MathF.Sin(x * 0.35f) * 2;
                // The grass edge waves between rows 8 and 12; below it, integer division makes
                // 8-pixel checks, the odd ones 8% darker.
                var c = y < 10 + wave ? new Color(0.36f, 0.7f, 0.32f) : Color.Lerp(new Color(0.45f, 0.32f, 0.22f), Color.Black, (x / 8 + y / 8) % 2 == 0 ? 0f : 0.08f);
                t.SetPixel(x, y, c.WithAlpha(1));
            }
        return t;
    }

    /// <summary>
    /// Even-odd test: each edge crossed to the right of p flips the result. Horizontal edges fail
    /// the first condition, so the division never meets a zero height.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y) &&
                p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
                inside = !inside;
        return inside;
    }
}
