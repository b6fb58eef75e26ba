using Raylib_cs;

namespace Coaster.Desktop.Ui;

/// <summary>
/// The tiles of a picture with anything on them, as rectangles: neighbouring tiles along each row of tiles are
/// merged into runs, and runs one above the other with the same ends into one. The tiles are small, so that
/// little of the scene is blended with clear pixels around the HUD's rounded shapes and text: each pixel laid
/// over costs the software renderer's raster threads as much whatever it holds.
/// </summary>
internal static class UiTiles
{
    /// <summary>Side of a tile, in pixels.</summary>
    public const int Size = 8;

    /// <summary>A rectangle of the window, from its top left, in pixels.</summary>
    public readonly record struct Run(int X, int Y, int Width, int Height);

    /// <summary>
    /// Finds the tiles where some pixel is not fully clear (any channel not 0: the picture is premultiplied) and
    /// adds them to <paramref name="runs"/> merged along rows and then down; tiles at the right and bottom edges
    /// are cut to the picture. <paramref name="bottomUp"/>: the first row of pixels is the picture's bottom one.
    /// </summary>
    public static void Find(ReadOnlySpan<uint> pixels, int width, int height, bool bottomUp, List<Run> runs)
    {
        var merger = new Merger(width, height, runs);
        Span<bool> marked = merger.Columns <= 1024 ? stackalloc bool[merger.Columns] : new bool[merger.Columns];
        for (var ty = 0; ty < merger.Rows; ty++)
        {
            marked.Clear();
            var top = ty * Size;
            var bottom = Math.Min(top + Size, height);
            for (var y = top; y < bottom; y++)
            {
                var row = pixels.Slice((bottomUp ? height - 1 - y : y) * width, width);
                for (var tx = 0; tx < merger.Columns; tx++)
                {
                    if (marked[tx]) continue;
                    var from = tx * Size;
                    if (row.Slice(from, Math.Min(Size, width - from)).IndexOfAnyExcept(0u) >= 0) marked[tx] = true;
                }
            }
            merger.AddRow(ty, marked);
        }
    }

    /// <summary>
    /// The tiles that any of <paramref name="rects"/> (in window pixels, from the top left) touches, merged as
    /// <see cref="Find"/> merges them. A rect's edges are rounded outwards to whole pixels; what lies outside
    /// the picture is left out.
    /// </summary>
    public static void Cover(IReadOnlyList<Rectangle> rects, int width, int height, List<Run> runs)
    {
        var merger = new Merger(width, height, runs);
        if (merger.Columns == 0 || merger.Rows == 0) return;
        var grid = new bool[merger.Rows * merger.Columns];
        foreach (var r in rects)
        {
            var x0 = (int)MathF.Max(0f, MathF.Floor(r.X));
            var y0 = (int)MathF.Max(0f, MathF.Floor(r.Y));
            var x1 = (int)MathF.Min(width, MathF.Ceiling(r.X + r.Width));
            var y1 = (int)MathF.Min(height, MathF.Ceiling(r.Y + r.Height));
            if (x1 <= x0 || y1 <= y0) continue;
            for (var ty = y0 / Size; ty <= (y1 - 1) / Size; ty++)
                grid.AsSpan(ty * merger.Columns + x0 / Size, (x1 - 1) / Size - x0 / Size + 1).Fill(true);
        }
        for (var ty = 0; ty < merger.Rows; ty++) merger.AddRow(ty, grid.AsSpan(ty * merger.Columns, merger.Columns));
    }

    /// <summary>Turns rows of marked tiles, top to bottom, into runs.</summary>
    sealed class Merger(int width, int height, List<Run> runs)
    {
        public readonly int Columns = Math.Max(0, (width + Size - 1) / Size);
        public readonly int Rows = Math.Max(0, (height + Size - 1) / Size);

        // The runs that reach down to the current row of tiles, by index in runs.
        List<int> open = new();
        List<int> stillOpen = new();

        public void AddRow(int ty, ReadOnlySpan<bool> marked)
        {
            var top = ty * Size;
            var bottom = Math.Min(top + Size, height);
            stillOpen.Clear();
            for (var tx = 0; tx < Columns; tx++)
            {
                if (!marked[tx]) continue;
                var start = tx;
                while (tx + 1 < Columns && marked[tx + 1]) tx++;
                var x = start * Size;
                var w = Math.Min((tx + 1) * Size, width) - x;
                var above = open.FindIndex(i => runs[i].X == x && runs[i].Width == w);
                if (above >= 0)
                {
                    var i = open[above];
                    runs[i] = runs[i] with { Height = bottom - runs[i].Y };
                    stillOpen.Add(i);
                }
                else
                {
                    runs.Add(new Run(x, top, w, bottom - top));
                    stillOpen.Add(runs.Count - 1);
                }
            }
            (open, stillOpen) = (stillOpen, open);
        }
    }
}
