/*
 * Reduces a bitmap to 384 mean colours, compares two such grids cell by cell and keeps a grid as
 * readable JSON. Of and FromJson both hand the private constructor a full array, which nothing
 * writes to afterwards. Differences yields the cells past a tolerance, and ToBitmap can outline
 * that same list. ToJson and FromJson must keep the same cell order and hex form.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Velmora.Tests.Art;

/// <summary>
/// A picture summarised as the mean colour of each cell of a coarse grid. Averaging over a cell removes
/// anti-aliasing and resampling noise, while an object gone, added or moved still changes whole cells.
/// </summary>
internal sealed class ColourGrid
{
    public const int Columns = 16, Rows = 24;

    private readonly SKColor[] _cells;

    private ColourGrid(SKColor[] cells) => _cells = cells;

    /// <summary>
    /// Row-major: column 3 of row 2 is at 2 * 16 + 3 = 35. Of and FromJson fill the array by the
    /// same formula.
    /// </summary>
    public SKColor this[int col, int row] => _cells[row * Columns + col];

    public static ColourGrid Of(SKBitmap bmp)
    {
        var cells = new SKColor[Columns * Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                // Each bound comes from the whole width or height, so a cell ends where the next
                // begins and no pixel is skipped or counted twice. At 100 px wide the columns
                // start at 0, 6, 12, 18, 25.
                int x0 = c * bmp.Width / Columns, x1 = (c + 1) * bmp.Width / Columns;
                int y0 = r * bmp.Height / Rows, y1 = (r + 1) * bmp.Height / Rows;
                long red = 0, green = 0, blue = 0, n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var p = bmp.GetPixel(x, y);
                        red += p.Red; green += p.Green; blue += p.Blue; n++;
                    }
                // A bitmap under 16 px wide or 24 px high leaves some cells without pixels; they
                // divide by 1 and come out black.
                n = Math.Max(1, n);
                cells[r * Columns + c] = new SKColor((byte)(red / n), (byte)(green / n), (byte)(blue / n));
            }
        return new ColourGrid(cells);
    }

    /// <summary>The cells (column, row, difference) whose largest channel difference exceeds <paramref name="tolerance"/>.</summary>
    public List<(int Col, int Row, int Diff)> Differences(ColourGrid other, int tolerance)
    {
        var list = new List<(int, int, int)>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                SKColor a = this[c, r], b = other[c, r];
                // (10, 200, 30) against (15, 180, 30) gives 20, which a tolerance of 20 lets pass
                // because the test below is strict.
                int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                if (d > tolerance) list.Add((c, r, d));
            }
        return list;
    }

    private sealed record Json(int Columns, int Rows, string[] Cells);

    public string ToJson()
    {
        var rows = new string[Rows];
        for (int r = 0; r < Rows; r++)
            rows[r] = string.Join(' ', Enumerable.Range(0, Columns).Select(c => $"{this[c, r].Red:x2}{this[c, r].Green:x2}{this[c, r].Blue:x2}"));
        return JsonSerializer.Serialize(new Json(Columns, Rows, rows), new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static ColourGrid FromJson(string text)
    {
        var j = JsonSerializer.Deserialize<Json>(text) ?? throw new InvalidDataException("empty colour grid");
        // Checked before any cell is read, so changing either constant makes grids stored earlier
        // unreadable.
        if (j.Columns != Columns || j.Rows != Rows || j.Cells.Length != Rows)
            throw new InvalidDataException($"colour grid is {j.Columns} x {j.Rows}, expected {Columns} x {Rows}");
        var cells = new SKColor[Columns * Rows];
        for (int r = 0; r < Rows; r++)
        {
            var parts = j.Cells[r].Split(' ');
            if (parts.Length != Columns) throw new InvalidDataException($"colour grid row {r} has {parts.Length} cells");
            for (int c = 0; c < Columns; c++)
            {
                uint rgb = uint.Parse(parts[c], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // Each cast keeps the low byte of its shift: ff8000 becomes 255, 128, 0.
                cells[r * Columns + c] = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            }
        }
        return new ColourGrid(cells);
    }

    /// <summary>The grid drawn as blocks, with the differing cells outlined, for a person comparing by eye.</summary>
    public SKBitmap ToBitmap(int cellPx, IEnumerable<(int Col, int Row, int Diff)>? outline = null)
    {
        var bmp = new SKBitmap(Columns * cellPx, Rows * cellPx);
        using var canvas = new SKCanvas(bmp);
        using var paint = new SKPaint();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                paint.Color = this[c, r];
                canvas.DrawRect(c * cellPx, r * cellPx, cellPx, cellPx, paint);
            }
        // A 2 px stroke is centred on its rectangle, so the 1 px inset keeps the mark inside its
        // own cell.
        using var mark = new SKPaint { Color = SKColors.Magenta, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        foreach (var (c, r, _) in outline ?? [])
            canvas.DrawRect(c * cellPx + 1, r * cellPx + 1, cellPx - 2, cellPx - 2, mark);
        return bmp;
    }

    /// <summary>The folder of the committed references, beside this file.</summary>
    public static string ReferenceDir() => Repo.Path("tests", "Art", "golden");
}
