using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coaster.Desktop.Ui;

/// <summary>
/// Keeps the UI's last picture in a texture and shows it again while nothing on it changes (see
/// <see cref="UiFingerprint"/>): the HUD of a ride changes a few times a second, and redrawing its shapes and
/// outlined text every frame costs software GL about a tenth of the frame. The drawing itself is the UI
/// renderer's; this only decides when to run it and where to.
///
/// The picture is drawn with its alpha kept as coverage and its colours premultiplied (the colour blended as
/// usual, the alpha added over), and laid over the scene premultiplied, which is the same as drawing the UI
/// onto the scene directly, to within rounding.
///
/// With <see cref="TilesOnly"/> (software GL, where laying the whole window's picture over the scene costs a
/// pass over every pixel) the picture is read back once each time it is redrawn, and only the tiles with
/// anything on them are laid over the scene afterwards.
/// </summary>
internal sealed class UiPictureCache(UiRenderer renderer) : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly List<UiGraphic> graphics = new();
    RenderTexture2D picture;
    bool hasPicture;
    ulong shown;

    /// <summary>Times the UI was drawn into the picture; figures for tests and benchmarks.</summary>
    public int Redraws { get; private set; }

    /// <summary>Off: the UI is drawn straight onto the screen every frame.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Lay only the picture's tiles that have something on them over the scene (see the class comment).</summary>
    public bool TilesOnly { get; set; }

    /// <summary>What of the picture is laid over the scene: the whole window, or its tiles with something on them.</summary>
    public IReadOnlyList<UiTiles.Run> Shown => shownRuns;

    readonly List<UiTiles.Run> shownRuns = new();

    public void Draw(World world, int width, int height)
    {
        ulong? key = null;
        if (Enabled)
        {
            world.Ui.CollectGraphics(graphics);
            key = UiFingerprint.Of(world, graphics, width, height);
        }
        if (key is not { } k)
        {
            renderer.Draw(world, width, height);
            return;
        }
        if (!hasPicture || k != shown || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            Redraw(world, width, height);
            shown = k;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom up: a run at y from the top is read from height - y - h up.
        foreach (var r in shownRuns)
            Raylib.DrawTextureRec(picture.Texture, new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height), new Vector2(r.X, r.Y), Color.White);
        Raylib.EndBlendMode();
    }

    void Redraw(World world, int width, int height)
    {
        if (!hasPicture || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (hasPicture) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(width, height);
            hasPicture = true;
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        renderer.Draw(world, width, height);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Redraws++;
        shownRuns.Clear();
        if (!TilesOnly)
        {
            shownRuns.Add(new UiTiles.Run(0, 0, width, height));
            return;
        }
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                UiTiles.Find(new ReadOnlySpan<uint>(image.Data, image.Width * image.Height), image.Width, image.Height, bottomUp: true, shownRuns);
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}

/// <summary>The tiles of a picture with anything on them, as runs of neighbouring tiles along each row of tiles.</summary>
internal static class UiTiles
{
    /// <summary>Side of a tile, in pixels.</summary>
    public const int Size = 32;

    /// <summary>A rectangle of the window, from its top left, in pixels.</summary>
    public readonly record struct Run(int X, int Y, int Width, int Height);

    /// <summary>
    /// Finds the tiles where some pixel is not fully clear (any channel not 0: the picture is premultiplied) and
    /// adds them to <paramref name="runs"/> merged along rows; tiles at the right and bottom edges are cut to the
    /// picture. <paramref name="bottomUp"/>: the first row of pixels is the picture's bottom one.
    /// </summary>
    public static void Find(ReadOnlySpan<uint> pixels, int width, int height, bool bottomUp, List<Run> runs)
    {
        var columns = (width + Size - 1) / Size;
        var rows = (height + Size - 1) / Size;
        Span<bool> marked = columns <= 512 ? stackalloc bool[columns] : new bool[columns];
        for (var ty = 0; ty < rows; ty++)
        {
            marked.Clear();
            var top = ty * Size;
            var bottom = Math.Min(top + Size, height);
            for (var y = top; y < bottom; y++)
            {
                var row = pixels.Slice((bottomUp ? height - 1 - y : y) * width, width);
                for (var tx = 0; tx < columns; tx++)
                {
                    if (marked[tx]) continue;
                    var from = tx * Size;
                    if (row.Slice(from, Math.Min(Size, width - from)).IndexOfAnyExcept(0u) >= 0) marked[tx] = true;
                }
            }
            for (var tx = 0; tx < columns; tx++)
            {
                if (!marked[tx]) continue;
                var start = tx;
                while (tx + 1 < columns && marked[tx + 1]) tx++;
                var x = start * Size;
                runs.Add(new Run(x, top, Math.Min((tx + 1) * Size, width) - x, bottom - top));
            }
        }
    }
}
