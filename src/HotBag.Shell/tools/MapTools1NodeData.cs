namespace HotBag.Shell;

/// <summary>
/// The four cell ids of one room, a 2 × 2 block with <see cref="d1"/> <see cref="d2"/> on top and
/// <see cref="d3"/> <see cref="d4"/> below. Each id is 104100 plus the cell's number (1 to 4),
/// plus 4 for the first flag of its pair and 8 for the second: neighbouring cells share the flag
/// of the side between them.
/// </summary>
public sealed class MapTools1NodeData
{
    private const int Base = 104100;

    public int d1;
    public int d2;
    public int d3;
    public int d4;

    public MapTools1NodeData(bool v1, bool v2, bool v3, bool v4)
    {
        d1 = Base + 1 + 4 * Bit(v1) + 8 * Bit(v2);
        d2 = Base + 2 + 4 * Bit(v1) + 8 * Bit(v4);
        d3 = Base + 3 + 4 * Bit(v3) + 8 * Bit(v2);
        d4 = Base + 4 + 4 * Bit(v3) + 8 * Bit(v4);
    }

    private static int Bit(bool flag) => flag ? 1 : 0;
}
