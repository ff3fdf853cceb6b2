using System.Text.Json;
using HotBag.Engine;

namespace ContentGen;

/// <summary>One sprite sheet: pictures drawn into cells of a grid, written as a PNG with the
/// side file that cuts it into named sprites. Cells are kept apart by a gutter that repeats
/// each sprite's edge, so a filtered draw never samples the neighbouring sprite.</summary>
public sealed class Atlas
{
    private const int Gutter = 2;
    private readonly Pixmap _sheet;
    private readonly int _cell;
    private readonly List<object> _sprites = new();

    public Atlas(int columns, int rows, int cell)
    {
        _cell = cell;
        _sheet = new Pixmap(columns * (cell + 2 * Gutter), rows * (cell + 2 * Gutter));
    }

    private int Pitch => _cell + 2 * Gutter;

    /// <summary>Draws a sprite into the cells from (column, row); the brush gets the sheet and the sprite's box.</summary>
    public void Add(string name, int column, int row, Action<Pixmap, Box> draw, int columns = 1, int rows = 1, float[]? pivot = null)
    {
        var box = new Box(column * Pitch + Gutter, row * Pitch + Gutter, columns * Pitch - 2 * Gutter, rows * Pitch - 2 * Gutter);
        draw(_sheet, box);
        Extrude(box);
        _sprites.Add(pivot is null
            ? new { name, rect = new[] { box.X, box.Y, box.W, box.H } }
            : new { name, rect = new[] { box.X, box.Y, box.W, box.H }, pivot });
    }

    private void Extrude(Box b)
    {
        for (int g = 1; g <= Gutter; g++)
        {
            for (int x = b.X; x < b.X + b.W; x++)
            {
                _sheet.Set(x, b.Y - g, _sheet.Get(x, b.Y));
                _sheet.Set(x, b.Y + b.H - 1 + g, _sheet.Get(x, b.Y + b.H - 1));
            }
            for (int y = b.Y - Gutter; y < b.Y + b.H + Gutter; y++)
            {
                _sheet.Set(b.X - g, y, _sheet.Get(b.X, y));
                _sheet.Set(b.X + b.W - 1 + g, y, _sheet.Get(b.X + b.W - 1, y));
            }
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void Write(string folder, string name, int pixelsPerUnit)
    {
        Directory.CreateDirectory(folder);
        Png.EncodeToFile(_sheet.ToTexture(), Path.Combine(folder, name + ".png"));
        var side = new { pixelsPerUnit, sprites = _sprites };
        File.WriteAllText(Path.Combine(folder, name + ".sprites.json"), JsonSerializer.Serialize(side, Indented));
    }
}

/// <summary>A sprite's box on the sheet, in pixels.</summary>
public readonly record struct Box(int X, int Y, int W, int H)
{
    public float CX => X + W / 2f;
    public float CY => Y + H / 2f;
}
