/*
 * Draws a run of level templates as thumbnails on one bitmap and saves it as a PNG. Save sizes the
 * cells from the largest grid in the run, paints the thumbnails row by row, then encodes and
 * writes the file. TrySave wraps it and turns file errors into a message and false.
 */
using SkiaSharp;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// A contact sheet of levels: each level's grid with its tiles, the first tile marked and the
/// solution drawn faintly, under its number and size, so a designer sees the variety at a glance.
/// </summary>
public static class ContactSheet
{
    public const int Cell = 8;

    public const int Columns = 20;

    private const int Pad = 8;

    private const int Label = 14;

    public static void Save(string path, IReadOnlyList<LevelTemplateData> templates, int first, int count)
    {
        // Every thumbnail gets the room of the largest grid, so sizes compare at a glance.
        var grids = templates.Skip(first).Take(count).Select(t => GridSize.TryParse(t.Size, out var g) ? g : new GridSize(8, 6)).ToArray();
        var maxRows = grids.Max(g => g.Rows);
        var maxCols = grids.Max(g => g.Columns);
        var thumbW = maxCols * Cell + Pad;
        var thumbH = maxRows * Cell + Pad + Label;
        var columns = Math.Min(Columns, count);
        // Rounds up: 45 levels in 20 columns give (45 + 19) / 20 = 3 rows.
        var rows = (count + columns - 1) / columns;
        using var bitmap = new SKBitmap(columns * thumbW + Pad, rows * thumbH + Pad);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(250, 248, 244));
        using var frame = new SKPaint { Color = new SKColor(215, 210, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        using var tile = new SKPaint { Color = new SKColor(70, 110, 160), Style = SKPaintStyle.Fill };
        using var start = new SKPaint { Color = new SKColor(230, 70, 50), Style = SKPaintStyle.Fill };
        using var line = new SKPaint { Color = new SKColor(255, 255, 255, 150), Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, IsAntialias = true };
        using var ink = new SKPaint { Color = new SKColor(60, 60, 60), IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 10);

        for (var k = 0; k < count; k++)
        {
            var t = templates[first + k];
            var grid = grids[k];
            // Centres a narrow grid in its slot: 6 columns where the widest has 8 start 8 pixels
            // further in.
            var x0 = Pad + k % columns * thumbW + (maxCols - grid.Columns) * Cell / 2f;
            var y0 = Pad + k / columns * thumbH + Label;
            canvas.DrawText($"{first + k + 1} {t.Size}", Pad + k % columns * thumbW, y0 - 4, font, ink);
            canvas.DrawRect(x0 - 0.5f, y0 - 0.5f, grid.Columns * Cell, grid.Rows * Cell, frame);
            var tiles = LevelMeasure.Parse(t);
            // Tile rows and columns count from 1, so column 1 has its centre half a cell, 4
            // pixels, right of x0.
            SKPoint Centre(TileName n) => new(x0 + (n.Column - 0.5f) * Cell, y0 + (n.Row - 0.5f) * Cell);
            for (var i = 0; i < tiles.Length; i++)
            {
                var n = tiles[i];
                // One pixel less than the cell leaves a gap between neighbours. The tile order is
                // the path, so index 0 is the start.
                canvas.DrawRect(x0 + (n.Column - 1) * Cell, y0 + (n.Row - 1) * Cell, Cell - 1, Cell - 1, i == 0 ? start : tile);
            }
            // Drawn after the tiles, or later tiles would cover the line.
            for (var i = 1; i < tiles.Length; i++) canvas.DrawLine(Centre(tiles[i - 1]), Centre(tiles[i]), line);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Opened only after encoding, so a failure while drawing leaves an existing file
        // untouched.
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Saves, or says on <paramref name="error"/> why the file could not be written.</summary>
    public static bool TrySave(string path, IReadOnlyList<LevelTemplateData> templates, int first, int count, TextWriter error)
    {
        try
        {
            Save(path, templates, first, count);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: cannot be written: {e.Message}");
            return false;
        }
    }
}
