using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>Results a decoder must never give, whatever its input: each is a finding, like a crash.</summary>
internal static class Invariants
{
    /// <summary>A sprite the decoder accepted covers pixels of its picture only.</summary>
    public static void InsidePicture(string sprite, RectInt r, int width, int height)
    {
        // In 64 bits, which a sum near the 32-bit limit cannot wrap around.
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || (long)r.X + r.Width > width || (long)r.Y + r.Height > height)
            throw new InvalidOperationException($"the sprite \"{sprite}\" was accepted at {r.X},{r.Y} {r.Width}x{r.Height}, outside its {width}x{height} picture");
    }

    public static void SpritesInsidePictures(IEnumerable<object> decoded)
    {
        foreach (var sprite in decoded.OfType<Sprite>())
            InsidePicture(sprite.Name, sprite.Rect, sprite.Texture.Width, sprite.Texture.Height);
    }
}
