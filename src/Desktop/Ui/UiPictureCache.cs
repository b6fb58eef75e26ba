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
/// pass over every pixel) only the tiles that something was drawn on are laid over the scene: the renderer
/// names the rectangle of each shape, picture and line of text it draws, so the tiles are known as soon as
/// the picture is drawn. Reading the picture back to look would make the drawing thread wait until the
/// software renderer had finished everything queued before, the whole scene included.
/// </summary>
internal sealed class UiPictureCache(UiRenderer renderer) : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly List<UiGraphic> graphics = new();
    readonly List<Rectangle> covered = new();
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
        covered.Clear();
        renderer.Covered = TilesOnly ? covered : null;
        try { renderer.Draw(world, width, height); }
        finally { renderer.Covered = null; }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Redraws++;
        shownRuns.Clear();
        if (!TilesOnly)
        {
            shownRuns.Add(new UiTiles.Run(0, 0, width, height));
            return;
        }
        UiTiles.Cover(covered, width, height, shownRuns);
    }

    /// <summary>
    /// The tiles of the last picture that hold a pixel not fully clear, found by reading the picture back (which
    /// waits for the renderer): to check <see cref="Shown"/> against.
    /// </summary>
    internal void ReadTiles(List<UiTiles.Run> runs)
    {
        if (!hasPicture) return;
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                UiTiles.Find(new ReadOnlySpan<uint>(image.Data, image.Width * image.Height), image.Width, image.Height, bottomUp: true, runs);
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
