/*
 * Draws the game's sprites and writes them as one sheet plus a separate spark picture. Write
 * registers a painter for each named cell with the atlas, then has the atlas write the sheet. A
 * painter gets the Pixmap and the box of its cell, and places its shapes relative to that box.
 * Painters work from back to front, since later shapes cover earlier ones; those that call Outline
 * do it last, so that the edge follows the finished silhouette.
 */
using HotBag.Engine;

namespace ContentGen;

/// <summary>The game's pictures: tiles, heroes, monsters, shots and pick-ups, drawn in code.</summary>
public static class SpriteArt
{
    /// <summary>
    /// The shared dark colour of the outlines, most pupils and the brute's brows and mouth.
    /// </summary>
    private static readonly Color Ink = new(0.06f, 0.05f, 0.1f);

    public static void Write(string texturesFolder)
    {
        var atlas = new Atlas(columns: 16, rows: 4, cell: 32);
        // The seed moves the joints and changes the grain, so the floor variants differ while
        // sharing one painter.
        atlas.Add("floor_a", 0, 0, (p, b) => Floor(p, b, 1));
        atlas.Add("floor_b", 1, 0, (p, b) => Floor(p, b, 2));
        atlas.Add("floor_c", 2, 0, (p, b) => { Floor(p, b, 3); Pebbles(p, b); });
        atlas.Add("wall", 3, 0, Wall);
        atlas.Add("water_0", 4, 0, (p, b) => Water(p, b, 0));
        atlas.Add("water_1", 5, 0, (p, b) => Water(p, b, 1));
        atlas.Add("crate", 6, 0, Crate);
        atlas.Add("portal_closed", 7, 0, (p, b) => Portal(p, b, open: false));
        atlas.Add("portal_open", 8, 0, (p, b) => Portal(p, b, open: true));
        atlas.Add("spawn", 9, 0, Spawn);
        atlas.Add("debris", 10, 0, Debris);
        atlas.Add("hero", 0, 1, Hero);
        atlas.Add("slime", 1, 1, Slime);
        atlas.Add("bat", 2, 1, Bat);
        atlas.Add("spitter", 3, 1, Spitter);
        atlas.Add("bolt", 4, 1, (p, b) => Orb(p, b, new Color(1f, 0.85f, 0.35f), 6));
        atlas.Add("spit", 5, 1, (p, b) => Orb(p, b, new Color(0.55f, 1f, 0.35f), 5));
        atlas.Add("shadow", 6, 1, (p, b) => p.Ellipse(b.CX, b.CY + 6, 12, 5, new Color(0, 0, 0, 0.35f)));
        atlas.Add("pickup_heal", 7, 1, Heart);
        atlas.Add("pickup_gold", 8, 1, Coin);
        atlas.Add("pickup_rapid", 9, 1, Lightning);
        atlas.Add("pickup_spread", 10, 1, Spread);
        // Takes two by two cells from row 2, so it fills columns 0 and 1 of the last two rows;
        // nothing else may be placed there.
        atlas.Add("brute", 0, 2, Brute, columns: 2, rows: 2);
        atlas.Write(texturesFolder, "sheet", pixelsPerUnit: 32);

        // Only alpha varies here; the colour stays white. The centre lies on a pixel corner, so
        // the four middle pixels are the brightest, at about 0.83.
        var spark = new Pixmap(16, 16);
        spark.Glow(8, 8, 8, Color.White);
        Png.EncodeToFile(spark.ToTexture(), Path.Combine(texturesFolder, "spark.png"));
    }

    private static void Floor(Pixmap p, Box b, int seed)
    {
        var baseColor = new Color(0.17f, 0.18f, 0.24f);
        p.Paint(b.X, b.Y, b.W, b.H, (x, y) =>
        {
            // Coarse noise in blocks of two pixels plus fine noise per pixel; n stays within 0 to
            // 0.17, so the slabs are shaded between 0.92 and 1.09.
            float n = Pixmap.Noise(x / 2, y / 2, seed) * 0.12f + Pixmap.Noise(x, y, seed + 7) * 0.05f;
            // Joints run along rows 15 and 31, with one upright joint in each half: seed 1 puts
            // them at columns 12 and 22. A seed above 12 makes the lower column negative, and that
            // joint disappears.
            bool seam = (y == 15 || y == 31) || (x == (y < 16 ? 9 + seed * 3 : 24 - seed * 2) % 32);
            return Pixmap.Shade(baseColor, seam ? 0.72f : 0.92f + n);
        });
    }

    /// <summary>
    /// Has to run after Floor, whose opaque pixels would cover the stones.
    /// </summary>
    private static void Pebbles(Pixmap p, Box b)
    {
        p.Circle(b.X + 8, b.Y + 22, 2.2f, new Color(0.26f, 0.27f, 0.33f));
        p.Circle(b.X + 22, b.Y + 9, 1.6f, new Color(0.25f, 0.26f, 0.32f));
    }

    private static void Wall(Pixmap p, Box b)
    {
        var top = new Color(0.42f, 0.38f, 0.52f);
        p.Paint(b.X, b.Y, b.W, b.H, (x, y) =>
        {
            // The lowest eight rows are the wall's front face, darkening from 1 at row 24 to 0.65
            // at row 31.
            if (y >= 24) return Pixmap.Shade(new Color(0.22f, 0.19f, 0.3f), 1 - (y - 24) * 0.05f);
            // Bricks are 16 by 8 pixels including mortar. The middle course shifts by half a
            // brick, so its upright joints fall at columns 7 and 23 instead of 15 and 31.
            int row = y / 8, offset = row % 2 == 0 ? 0 : 8;
            bool mortar = y % 8 == 7 || (x + offset) % 16 == 15;
            float n = Pixmap.Noise(x, y, 11) * 0.1f;
            float light = y % 8 == 0 ? 1.15f : 1f;
            return mortar ? Pixmap.Shade(top, 0.6f) : Pixmap.Shade(top, light * (0.9f + n));
        });
        // Translucent, so the bricks of the top row still show through the highlight.
        p.Rect(b.X, b.Y, b.W, 1, new Color(0.7f, 0.65f, 0.85f, 0.6f));
    }

    private static void Water(Pixmap p, Box b, int frame)
    {
        p.Paint(b.X, b.Y, b.W, b.H, (x, y) =>
        {
            // Frame 1 shifts the wave by 8 pixels, or 3.2 radians. That is about half a wave, so
            // light and dark bands swap places between the two frames.
            float wave = MathF.Sin((x + frame * 8) * 0.4f + y * 0.25f) * 0.5f + 0.5f;
            float n = Pixmap.Noise(x / 3, y / 3, 5 + frame) * 0.06f;
            var c = Color.Lerp(new Color(0.07f, 0.22f, 0.45f), new Color(0.12f, 0.36f, 0.62f), wave * 0.6f + n);
            // Crest rows are 0, 11 and 22 in frame 0 and 6, 17 and 28 in frame 1; the noise,
            // constant over five columns, breaks them into dashes.
            bool crest = (y + frame * 5) % 11 == 0 && Pixmap.Noise(x / 5, y, frame) > 0.35f;
            return crest ? new Color(0.5f, 0.75f, 0.95f) : c;
        });
    }

    private static void Crate(Pixmap p, Box b)
    {
        Floor(p, b, 4);
        var wood = new Color(0.62f, 0.4f, 0.2f);
        p.Rect(b.X + 3, b.Y + 3, 26, 26, Pixmap.Shade(wood, 0.65f));
        // The planks are inset by two pixels, leaving the darker rectangle as a frame. Dividing y
        // by 4 stretches the grain into short upright streaks, and each seventh row is darkened as
        // a gap.
        p.Paint(b.X + 5, b.Y + 5, 22, 22, (x, y) => Pixmap.Shade(wood, 0.9f + Pixmap.Noise(x, y / 4, 3) * 0.2f - (y % 7 == 0 ? 0.15f : 0)));
        p.Line(b.X + 6, b.Y + 6, b.X + 26, b.Y + 26, 3, Pixmap.Shade(wood, 0.7f));
        p.Line(b.X + 26, b.Y + 6, b.X + 6, b.Y + 26, 3, Pixmap.Shade(wood, 0.7f));
        foreach (var (x, y) in new[] { (6, 6), (26, 6), (6, 26), (26, 26) }) p.Circle(b.X + x, b.Y + y, 1.3f, new Color(0.85f, 0.8f, 0.7f));
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Portal(Pixmap p, Box b, bool open)
    {
        Floor(p, b, 6);
        // Both states share this rim and the same floor seed, so only the inside changes when the
        // portal opens.
        p.Circle(b.CX, b.CY, 14, new Color(0.3f, 0.28f, 0.36f));
        if (open)
        {
            p.Circle(b.CX, b.CY, 12, new Color(0.35f, 0.1f, 0.6f));
            // Rings at radii 11, 7.8 and 4.6, paler towards the middle.
            for (int i = 0; i < 3; i++) p.Ring(b.CX, b.CY, 11 - i * 3.2f, 1.6f, new Color(0.75f + i * 0.08f, 0.45f + i * 0.15f, 1f, 0.9f));
            p.Glow(b.CX, b.CY, 8, new Color(1, 0.9f, 1, 0.9f));
        }
        else
        {
            p.Circle(b.CX, b.CY, 11, new Color(0.12f, 0.11f, 0.16f));
            p.Ring(b.CX, b.CY, 11, 1.5f, new Color(0.45f, 0.4f, 0.55f));
        }
    }

    private static void Spawn(Pixmap p, Box b)
    {
        Floor(p, b, 8);
        p.Ring(b.CX, b.CY, 12, 1.5f, new Color(0.75f, 0.2f, 0.25f, 0.8f));
        p.Ring(b.CX, b.CY, 7, 1f, new Color(0.75f, 0.2f, 0.25f, 0.6f));
        for (int i = 0; i < 6; i++)
        {
            // Six dots 60 degrees apart, on a circle between the two rings.
            float a = i * MathF.PI / 3;
            p.Circle(b.CX + MathF.Cos(a) * 9.5f, b.CY + MathF.Sin(a) * 9.5f, 1.2f, new Color(0.9f, 0.3f, 0.3f, 0.8f));
        }
    }

    /// <summary>
    /// Paints no floor and no outline, so the rest of the cell is left as it was.
    /// </summary>
    private static void Debris(Pixmap p, Box b)
    {
        var wood = new Color(0.45f, 0.3f, 0.16f);
        p.Line(b.X + 6, b.Y + 20, b.X + 15, b.Y + 24, 3, wood);
        p.Line(b.X + 18, b.Y + 10, b.X + 26, b.Y + 16, 3, Pixmap.Shade(wood, 0.8f));
        p.Line(b.X + 10, b.Y + 9, b.X + 13, b.Y + 15, 2, Pixmap.Shade(wood, 1.1f));
    }

    private static void Eyes(Pixmap p, float cx, float cy, float spread, float size, Color pupil)
    {
        foreach (var side in new[] { -1, 1 })
        {
            p.Circle(cx + side * spread, cy, size, Color.White);
            // Both pupils shift the same way instead of mirroring, so the figure looks to the
            // right. They reach about 0.87 of the eye's radius and so stay inside the white.
            p.Circle(cx + side * spread + size * 0.3f, cy + size * 0.1f, size * 0.55f, pupil);
        }
    }

    private static void Hero(Pixmap p, Box b)
    {
        var cloak = new Color(0.2f, 0.7f, 0.95f);
        // The darker disc sits two pixels lower and is one pixel larger, so it shows as shading
        // along the bottom of the lighter one.
        p.Circle(b.CX, b.CY + 3, 11, Pixmap.Shade(cloak, 0.7f));
        p.Circle(b.CX, b.CY + 1, 10, cloak);
        p.Circle(b.CX - 3, b.CY - 3, 4, new Color(0.6f, 0.9f, 1f, 0.6f));
        // The barrel and its tip point right, the way the eyes look.
        p.Rect(b.CX + 6, b.CY + 2, 8, 4, new Color(0.75f, 0.75f, 0.8f));
        p.Rect(b.CX + 12, b.CY + 1, 3, 6, new Color(1f, 0.8f, 0.3f));
        Eyes(p, b.CX + 1, b.CY - 1, 4, 2.6f, Ink);
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Slime(Pixmap p, Box b)
    {
        var green = new Color(0.35f, 0.85f, 0.35f);
        p.Ellipse(b.CX, b.CY + 4, 12, 9, Pixmap.Shade(green, 0.7f));
        p.Ellipse(b.CX, b.CY + 2, 11, 9, green);
        p.Ellipse(b.CX - 4, b.CY - 2, 3.5f, 2.5f, new Color(0.8f, 1f, 0.8f, 0.7f));
        Eyes(p, b.CX, b.CY + 1, 4, 2.2f, Ink);
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Bat(Pixmap p, Box b)
    {
        var purple = new Color(0.6f, 0.35f, 0.85f);
        // The side mirrors each wing. Its three strokes join end to end, and the body drawn
        // afterwards hides the inner ends.
        foreach (var side in new[] { -1, 1 })
        {
            p.Line(b.CX + side * 4, b.CY, b.CX + side * 14, b.CY - 6, 4, Pixmap.Shade(purple, 0.75f));
            p.Line(b.CX + side * 14, b.CY - 6, b.CX + side * 12, b.CY + 5, 3, Pixmap.Shade(purple, 0.75f));
            p.Line(b.CX + side * 12, b.CY + 5, b.CX + side * 5, b.CY + 3, 3, Pixmap.Shade(purple, 0.75f));
        }
        p.Circle(b.CX, b.CY, 7, purple);
        p.Line(b.CX - 4, b.CY - 6, b.CX - 6, b.CY - 10, 2, purple);
        p.Line(b.CX + 4, b.CY - 6, b.CX + 6, b.CY - 10, 2, purple);
        Eyes(p, b.CX, b.CY - 1, 2.8f, 1.8f, new Color(0.9f, 0.1f, 0.2f));
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Spitter(Pixmap p, Box b)
    {
        var orange = new Color(1f, 0.55f, 0.2f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Eight knobs centred on the body's rim; the body covers their inner halves, leaving
            // bumps about three pixels high.
            p.Circle(b.CX + MathF.Cos(a) * 10, b.CY + MathF.Sin(a) * 10, 3, Pixmap.Shade(orange, 0.7f));
        }
        p.Circle(b.CX, b.CY, 10, orange);
        p.Ellipse(b.CX, b.CY + 4, 5, 3.5f, new Color(0.35f, 0.05f, 0.1f));
        p.Ellipse(b.CX, b.CY + 5, 3, 1.5f, new Color(0.55f, 1f, 0.35f));
        Eyes(p, b.CX, b.CY - 4, 4, 2.3f, Ink);
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    /// <summary>
    /// Sized for a box of two by two cells: the horns reach 26 pixels above the centre, more than a
    /// single cell allows.
    /// </summary>
    private static void Brute(Pixmap p, Box b)
    {
        var skin = new Color(0.8f, 0.3f, 0.25f);
        p.Circle(b.CX - 17, b.CY + 6, 8, Pixmap.Shade(skin, 0.75f));
        p.Circle(b.CX + 17, b.CY + 6, 8, Pixmap.Shade(skin, 0.75f));
        p.Circle(b.CX, b.CY + 5, 21, Pixmap.Shade(skin, 0.7f));
        p.Circle(b.CX, b.CY + 2, 20, skin);
        p.Line(b.CX - 12, b.CY - 14, b.CX - 18, b.CY - 26, 5, new Color(0.95f, 0.9f, 0.8f));
        p.Line(b.CX + 12, b.CY - 14, b.CX + 18, b.CY - 26, 5, new Color(0.95f, 0.9f, 0.8f));
        p.Ellipse(b.CX - 7, b.CY - 8, 6, 4, new Color(1f, 0.6f, 0.55f, 0.5f));
        p.Line(b.CX - 12, b.CY - 6, b.CX - 3, b.CY - 3, 2.5f, Ink);
        p.Line(b.CX + 12, b.CY - 6, b.CX + 3, b.CY - 3, 2.5f, Ink);
        p.Circle(b.CX - 6, b.CY, 2.5f, new Color(1f, 0.9f, 0.2f));
        p.Circle(b.CX + 6, b.CY, 2.5f, new Color(1f, 0.9f, 0.2f));
        p.Rect(b.CX - 8, b.CY + 9, 16, 4, Ink);
        p.Rect(b.CX - 6, b.CY + 9, 3, 3, Color.White);
        p.Rect(b.CX + 3, b.CY + 9, 3, 3, Color.White);
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Orb(Pixmap p, Box b, Color c, float r)
    {
        // The glow goes under the core and reaches 2.4 times r, or 14.4 pixels for r = 6. An r
        // above about 6.6 would spill out of a 32-pixel cell.
        p.Glow(b.CX, b.CY, r * 2.4f, c.WithAlpha(0.55f));
        p.Circle(b.CX, b.CY, r, c);
        p.Circle(b.CX - r * 0.3f, b.CY - r * 0.3f, r * 0.5f, new Color(1, 1, 1, 0.9f));
    }

    private static void Heart(Pixmap p, Box b)
    {
        var red = new Color(0.95f, 0.25f, 0.35f);
        p.Circle(b.CX - 5, b.CY - 3, 6, red);
        p.Circle(b.CX + 5, b.CY - 3, 6, red);
        // Adds the point below the two lobes. Half its width shrinks from about 11 pixels at row
        // 13, matching the lobes' outer edges, to nothing at row 26; null leaves the other pixels
        // alone.
        p.Paint(b.X, b.Y, b.W, b.H, (x, y) => y >= 13 && y <= 26 && MathF.Abs(x - 16f) < (26 - y) * 0.85f ? red : null);
        p.Circle(b.CX - 6, b.CY - 5, 2, new Color(1, 0.8f, 0.85f, 0.8f));
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Coin(Pixmap p, Box b)
    {
        p.Circle(b.CX, b.CY, 10, new Color(0.85f, 0.6f, 0.1f));
        p.Circle(b.CX, b.CY, 8, new Color(1f, 0.82f, 0.25f));
        p.Rect(b.CX - 1.5f, b.CY - 5, 3, 10, new Color(0.85f, 0.6f, 0.1f));
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Lightning(Pixmap p, Box b)
    {
        p.Circle(b.CX, b.CY, 11, new Color(0.2f, 0.3f, 0.6f));
        var y = new Color(1f, 0.9f, 0.3f);
        // Three strokes, each starting where the last one ended, form the zigzag; y is a colour
        // here, not a coordinate.
        p.Line(b.CX + 3, b.CY - 9, b.CX - 4, b.CY + 1, 3, y);
        p.Line(b.CX - 4, b.CY + 1, b.CX + 4, b.CY - 1, 3, y);
        p.Line(b.CX + 4, b.CY - 1, b.CX - 3, b.CY + 9, 3, y);
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }

    private static void Spread(Pixmap p, Box b)
    {
        p.Circle(b.CX, b.CY, 11, new Color(0.45f, 0.15f, 0.5f));
        foreach (var a in new[] { -0.5f, 0f, 0.5f })
        {
            // Angles are measured from straight up, and the cosine is negated because y grows
            // downwards: 0.5 radians gives about (3.4, -6.1).
            float dx = MathF.Sin(a) * 7, dy = -MathF.Cos(a) * 7;
            p.Line(b.CX, b.CY + 5, b.CX + dx, b.CY + dy, 2, new Color(1f, 0.85f, 0.35f));
            p.Circle(b.CX + dx, b.CY + dy, 2.2f, new Color(1f, 0.95f, 0.6f));
        }
        p.Outline(b.X, b.Y, b.W, b.H, Ink);
    }
}
