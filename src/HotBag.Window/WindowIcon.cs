namespace HotBag.Engine.Window;

/// <summary>The shell's own window icon: a warm bag with a flame, drawn once in code.</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static Texture Default { get; } = Draw();

    private static Texture Draw()
    {
        var icon = new Texture(Size, Size);
        var bag = new Color(0.93f, 0.45f, 0.18f, 1f);
        var band = new Color(0.55f, 0.22f, 0.08f, 1f);
        var flame = new Color(1f, 0.85f, 0.3f, 1f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size; // v grows downwards
            Color? c = null;
            bool body = v > 0.34f && v < 0.94f && MathF.Abs(u - 0.5f) < 0.36f - (0.94f - v) * 0.12f;
            bool handle = v > 0.14f && v < 0.36f && MathF.Abs(MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.36f) * (v - 0.36f) * 1.6f) - 0.17f) < 0.035f;
            if (body) c = v > 0.46f && v < 0.52f ? band : bag;
            else if (handle) c = band;
            // A flame over the body: a drop shape pointing up.
            float fy = (v - 0.58f) / 0.26f, fx = (u - 0.5f) / 0.13f;
            if (fy is > -1f and < 1f && fx * fx < (1 - fy) * (1 + fy) * (1 + fy) * 0.5f) c = flame;
            if (c is { } colour) icon.SetPixel(x, y, colour);
        }
        return icon;
    }
}
