/*
 * Rasterises simple shapes into a float RGBA buffer and converts the result to a byte texture.
 * Most shape methods hand Shape a bounding box and a coverage function; Shape samples that
 * function at pixel centres and passes the results to Blend, which composites them over the
 * buffer. Paint skips coverage and blends whole pixels from a callback. Call order is stacking
 * order, so later shapes cover earlier ones, and Outline has to follow the shapes it should edge.
 */
using HotBag.Engine;

namespace ContentGen;

/// <summary>An RGBA picture in floats with the few brushes the sprites are drawn with;
/// every shape is anti-aliased by its coverage of a pixel and blended over what is there.</summary>
public sealed class Pixmap
{
    /// <summary>
    /// Four floats per pixel (R, G, B, A), row by row. Colour is not multiplied by alpha, which is
    /// why Blend divides by the resulting alpha.
    /// </summary>
    private readonly float[] _rgba;

    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Blend(int x, int y, Color c, float coverage = 1)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        float a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        // Source-over blending: alpha 0.5 over an existing 0.5 gives outA = 0.5 + 0.5 * 0.5 =
        // 0.75, and the colours mix with weights 0.5 and 0.25 over 0.75, so two thirds of the new
        // one.
        float da = _rgba[i + 3], outA = a + da * (1 - a);
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            _rgba[i + k] = outA <= 0 ? 0 : (src * a + _rgba[i + k] * da * (1 - a)) / outA;
        }
        _rgba[i + 3] = outA;
    }

    /// <summary>
    /// Replaces the pixel, alpha included, so it can also make a drawn pixel transparent again,
    /// which Blend cannot.
    /// </summary>
    public void Set(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = (c.R, c.G, c.B, c.A);
    }

    public Color Get(int x, int y)
    {
        // Reads outside the picture return the nearest border pixel, whereas writes out there are
        // dropped.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Fills every pixel of the rectangle whose shade the function gives (null leaves it).</summary>
    public void Paint(int x0, int y0, int w, int h, Func<int, int, Color?> shade)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (shade(x - x0, y - y0) is { } c) Blend(x, y, c);
    }

    public void Rect(float x0, float y0, float w, float h, Color c) =>
        Shape(x0 - 1, y0 - 1, w + 2, h + 2, (px, py) => Coverage1D(px, x0, x0 + w) * Coverage1D(py, y0, y0 + h), c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape(cx - rx - 1, cy - ry - 1, 2 * rx + 2, 2 * ry + 2, (px, py) =>
        {
            float dx = (px - cx) / rx, dy = (py - cy) / ry;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Turns the relative distance d into rough pixels from the edge, with half coverage on
            // the edge itself. For a circle of radius 10, a pixel centre 9.5 away gets 1, one 10
            // away 0.5 and one 10.5 away 0.
            return Math.Clamp((1 - d) * MathF.Min(rx, ry) + 0.5f, 0, 1);
        }, c);

    public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A ring between two radii.</summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(cx - r - 1, cy - r - 1, 2 * r + 2, 2 * r + 2, (px, py) =>
        {
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            // The band lies inside r, centred on r - thickness / 2: radius 11 with thickness 1.5
            // runs from 9.5 to 11.
            return Math.Clamp(thickness / 2 - MathF.Abs(d - (r - thickness / 2)) + 0.5f, 0, 1);
        }, c);

    /// <summary>A soft round glow: full at the centre, fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float r, Color c) =>
        Shape(cx - r, cy - r, 2 * r, 2 * r, (px, py) =>
        {
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / r;
            // Squaring makes the glow fall off quickly: halfway out the coverage is only 0.25. It
            // reaches zero at r, so the box needs no extra margin.
            return d >= 1 ? 0 : (1 - d) * (1 - d);
        }, c);

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float minX = MathF.Min(x0, x1) - width, minY = MathF.Min(y0, y1) - width;
        Shape(minX, minY, MathF.Abs(x1 - x0) + 2 * width, MathF.Abs(y1 - y0) + 2 * width, (px, py) =>
        {
            float vx = x1 - x0, vy = y1 - y0, len2 = vx * vx + vy * vy;
            // Projects the pixel onto the segment and clamps to its ends, which gives round caps.
            // A zero-length line would divide by zero, so it becomes a dot at its start.
            float t = len2 == 0 ? 0 : Math.Clamp(((px - x0) * vx + (py - y0) * vy) / len2, 0, 1);
            float dx = px - (x0 + t * vx), dy = py - (y0 + t * vy);
            return Math.Clamp(width / 2 - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
        }, c);
    }

    /// <summary>Draws a dark edge around everything drawn so far inside the rectangle.</summary>
    public void Outline(int x0, int y0, int w, int h, Color c)
    {
        // Edge pixels are collected first and drawn afterwards; drawn at once, they would count as
        // part of the shape for the next pixels and the edge would creep outwards.
        var edge = new List<(int, int, float)>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                if (Get(x, y).A > 0.5f) continue;
                float near = 0;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int nx = x + dx, ny = y + dy;
                    // Neighbours outside the rectangle are ignored, so a picture in the next cell
                    // of a sheet cannot cause an edge here.
                    if (nx >= x0 && ny >= y0 && nx < x0 + w && ny < y0 + h) near = MathF.Max(near, Get(nx, ny).A);
                }
                if (near > 0.5f) edge.Add((x, y, near));
            }
        foreach (var (x, y, a) in edge) Blend(x, y, c, a);
    }

    public Texture ToTexture()
    {
        var t = new Texture(Width, Height);
        // Both buffers share the same layout, so one index serves both. Clamping stops colours
        // outside 0 to 1 from wrapping round in the byte cast.
        for (int i = 0; i < _rgba.Length; i++) t.Pixels[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255), 0, 255);
        return t;
    }

    private void Shape(float x, float y, float w, float h, Func<float, float, float> coverage, Color c)
    {
        // Visits each pixel the box touches. The box may hang over the picture's border, because
        // Blend drops those pixels.
        for (int py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
            for (int px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++)
            {
                float cov = coverage(px + 0.5f, py + 0.5f);
                if (cov > 0) Blend(px, py, c, cov);
            }
    }

    /// <summary>
    /// Overlap of the pixel centred on p with a span at least one pixel wide: from 2.25, the pixel
    /// centred on 2.5 gets 3 - 2.25 = 0.75.
    /// </summary>
    private static float Coverage1D(float p, float from, float to) =>
        Math.Clamp(MathF.Min(p + 0.5f - from, to - (p - 0.5f)), 0, 1);

    /// <summary>A repeatable value from 0 to 1 for a pixel and a seed.</summary>
    public static float Noise(int x, int y, int seed)
    {
        // An integer hash that relies on overflow wrapping silently; equal inputs give equal
        // values, so the pictures come out the same on each run.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>
    /// A factor below 1 darkens and one above 1 lightens until a channel reaches 1; alpha is kept.
    /// </summary>
    public static Color Shade(Color c, float factor) =>
        new(Math.Clamp(c.R * factor, 0, 1), Math.Clamp(c.G * factor, 0, 1), Math.Clamp(c.B * factor, 0, 1), c.A);
}
