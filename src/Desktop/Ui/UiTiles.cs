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
        var columns = Merger.ColumnsOf(width);
        var big = columns > StackColumns;
        Span<bool> marked = big ? new bool[columns] : stackalloc bool[columns];
        var merger = new Merger(width, height, runs, big ? new int[columns] : stackalloc int[columns],
            big ? new int[columns] : stackalloc int[columns]);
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
        var columns = Merger.ColumnsOf(width);
        if (columns == 0 || height <= 0) return;
        // A row of tiles at a time, so that a picture of any size is covered without a grid to allocate.
        var big = columns > StackColumns;
        Span<bool> marked = big ? new bool[columns] : stackalloc bool[columns];
        var merger = new Merger(width, height, runs, big ? new int[columns] : stackalloc int[columns],
            big ? new int[columns] : stackalloc int[columns]);
        for (var ty = 0; ty < merger.Rows; ty++)
        {
            marked.Clear();
            var top = ty * Size;
            var bottom = Math.Min(top + Size, height);
            for (var i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                var x0 = (int)MathF.Max(0f, MathF.Floor(r.X));
                var y0 = (int)MathF.Max(0f, MathF.Floor(r.Y));
                var x1 = (int)MathF.Min(width, MathF.Ceiling(r.X + r.Width));
                var y1 = (int)MathF.Min(height, MathF.Ceiling(r.Y + r.Height));
                if (x1 <= x0 || y1 <= top || y0 >= bottom) continue;
                marked.Slice(x0 / Size, (x1 - 1) / Size - x0 / Size + 1).Fill(true);
            }
            merger.AddRow(ty, marked);
        }
    }

    /// <summary>Rows of tiles up to this many columns keep their working rows on the stack.</summary>
    const int StackColumns = 512;

    /// <summary>
    /// Turns rows of marked tiles, top to bottom, into runs. It keeps the runs reaching down to the current row in
    /// two buffers of a row's width (a row holds fewer runs than tiles), so a picture's tiles allocate nothing
    /// but the runs found.
    /// </summary>
    ref struct Merger
    {
        public readonly int Columns;
        public readonly int Rows;
        readonly int width;
        readonly int height;
        readonly List<Run> runs;

        // The runs that reach down to the current row of tiles, by index in runs, and those that go on below it.
        Span<int> open;
        Span<int> stillOpen;
        int openCount;

        public static int ColumnsOf(int width) => Math.Max(0, (width + Size - 1) / Size);

        public Merger(int width, int height, List<Run> runs, Span<int> open, Span<int> stillOpen)
        {
            Columns = ColumnsOf(width);
            Rows = Math.Max(0, (height + Size - 1) / Size);
            this.width = width;
            this.height = height;
            this.runs = runs;
            this.open = open;
            this.stillOpen = stillOpen;
        }

        public void AddRow(int ty, ReadOnlySpan<bool> marked)
        {
            var top = ty * Size;
            var bottom = Math.Min(top + Size, height);
            var stillCount = 0;
            for (var tx = 0; tx < Columns; tx++)
            {
                if (!marked[tx]) continue;
                var start = tx;
                while (tx + 1 < Columns && marked[tx + 1]) tx++;
                var x = start * Size;
                var w = Math.Min((tx + 1) * Size, width) - x;
                var above = -1;
                for (var k = 0; k < openCount; k++)
                {
                    var run = runs[open[k]];
                    if (run.X == x && run.Width == w) { above = open[k]; break; }
                }
                if (above >= 0)
                {
                    runs[above] = runs[above] with { Height = bottom - runs[above].Y };
                    stillOpen[stillCount++] = above;
                }
                else
                {
                    runs.Add(new Run(x, top, w, bottom - top));
                    stillOpen[stillCount++] = runs.Count - 1;
                }
            }
            var swap = open;
            open = stillOpen;
            stillOpen = swap;
            openCount = stillCount;
        }
    }
}
