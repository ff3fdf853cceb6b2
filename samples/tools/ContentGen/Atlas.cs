using System.Text.Json;
using HotBag.Engine;

namespace ContentGen;

/// <summary>One sprite sheet: pictures drawn into cells of a grid, written as a PNG with the
/// side file that cuts it into named sprites.</summary>
public sealed class Atlas
{
    private readonly Pixmap _sheet;
    private readonly int _cell;
    private readonly List<object> _sprites = new();

    public Atlas(int columns, int rows, int cell)
    {
        _cell = cell;
        _sheet = new Pixmap(columns * cell, rows * cell);
    }

    /// <summary>Draws a sprite into the cells from (column, row); the brush gets the sheet and the sprite's box.</summary>
    public void Add(string name, int column, int row, Action<Pixmap, Box> draw, int columns = 1, int rows = 1, float[]? pivot = null)
    {
        var box = new Box(column * _cell, row * _cell, columns * _cell, rows * _cell);
        draw(_sheet, box);
        _sprites.Add(pivot is null
            ? new { name, rect = new[] { box.X, box.Y, box.W, box.H } }
            : new { name, rect = new[] { box.X, box.Y, box.W, box.H }, pivot });
    }

    public void Write(string folder, string name, int pixelsPerUnit)
    {
        Directory.CreateDirectory(folder);
        Png.EncodeToFile(_sheet.ToTexture(), Path.Combine(folder, name + ".png"));
        var side = new { pixelsPerUnit, sprites = _sprites };
        File.WriteAllText(Path.Combine(folder, name + ".sprites.json"), JsonSerializer.Serialize(side, new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>A sprite's box on the sheet, in pixels.</summary>
public readonly record struct Box(int X, int Y, int W, int H)
{
    public float CX => X + W / 2f;
    public float CY => Y + H / 2f;
}
