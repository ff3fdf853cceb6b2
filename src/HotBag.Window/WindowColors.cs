/*
 * Converts engine colours and rectangles to raylib's types, passing rectangle coordinates through
 * without scaling or rounding.
 */
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

internal static class WindowColors
{
    public static RL.Color From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public static RL.Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}
