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
///
/// When only some graphics change, come or go (a speed read-out, a coin count, the banner), only the parts of
/// the picture they cover, before and after, are cleared and drawn again, with every graphic that reaches into
/// them: each graphic's digest and the rects it covers are kept for that. Redrawing the whole HUD for one number cost software GL
/// 2.5 to 3.5 ms of the frame.
/// </summary>
internal sealed class UiPictureCache(UiRenderer renderer) : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly List<UiGraphic> graphics = new();
    readonly List<Rectangle> covered = new();
    readonly List<int> coveredBy = new();

    // The graphics of the picture as it stands, with the digest of each, and the rects each covers.
    readonly List<UiGraphic> drawnGraphics = new();
    readonly List<ulong> drawnDigests = new();
    readonly List<ulong> digests = new();
    readonly List<Rectangle> measured = new();
    readonly List<int> measuredBy = new();
    bool drawnPerEye;
    bool[] flags = [];
    bool partClearDone;
    (float X0, float Y0, float X1, float Y1)[] boxes = [];
    // For each graphic of the picture, its index in this frame's graphics, or -1 for one that went.
    int[] nowAt = [];
    readonly Dictionary<UiGraphic, int> drawnIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<Rectangle> parts = new();
    RenderTexture2D picture;
    bool hasPicture;
    ulong shown;

    /// <summary>Times the UI was drawn into the picture; figures for tests and benchmarks.</summary>
    public int Redraws { get; private set; }

    /// <summary>Of <see cref="Redraws"/>, those that drew only the part of the picture that changed.</summary>
    public int PartRedraws { get; private set; }

    /// <summary>Off: every change draws the whole picture again (for tests that compare the two).</summary>
    public bool RedrawsParts { get; set; } = true;

    /// <summary>
    /// A part larger than this share of the window is drawn whole instead: the graphics reaching into it are
    /// most of the UI by then, and a part costs a measuring pass more.
    /// </summary>
    const float LargestPart = 0.4f;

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
            key = UiFingerprint.Of(world, graphics, width, height, digests);
        }
        if (key is not { } k)
        {
            renderer.Draw(world, width, height);
            return;
        }
        if (!hasPicture || k != shown || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (!RedrawPart(world, width, height)) Redraw(world, width, height);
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
        if (!partClearDone && RedrawsParts)
        {
            // A clear cut to a part is drawn by the driver as a quad, whose shaders software GL compiles the first
            // time (about 10 ms): done once here, on a picture that is clear already, so that a part later is not slow.
            Raylib.BeginScissorMode(0, 0, 1, 1);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.EndScissorMode();
            partClearDone = true;
        }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        covered.Clear();
        coveredBy.Clear();
        // The rects are named whatever is shown, so that a later change can be drawn as a part.
        renderer.Covered = covered;
        renderer.CoveredBy = coveredBy;
        try { renderer.Draw(world, width, height); }
        finally
        {
            renderer.Covered = null;
            renderer.CoveredBy = null;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Redraws++;
        Drawn(world);
        ShowRuns(width, height);
    }

    /// <summary>Remembers the graphics now in the picture, and the digest of each.</summary>
    void Drawn(World world)
    {
        drawnGraphics.Clear();
        drawnGraphics.AddRange(graphics);
        drawnDigests.Clear();
        drawnDigests.AddRange(digests);
        drawnPerEye = world.Ui.PerEye;
    }

    void ShowRuns(int width, int height)
    {
        shownRuns.Clear();
        if (!TilesOnly)
        {
            shownRuns.Add(new UiTiles.Run(0, 0, width, height));
            return;
        }
        UiTiles.Cover(covered, width, height, shownRuns);
    }

    /// <summary>
    /// Draws again only the parts of the picture that the graphics that changed, came or went cover, before and
    /// after; false, with nothing done, when the change is not of a kind for that (graphics kept in another order,
    /// the window's size, the eyes). Parts that would cover much of the window draw the whole picture instead.
    /// </summary>
    bool RedrawPart(World world, int width, int height)
    {
        if (!RedrawsParts || !hasPicture || picture.Texture.Width != width || picture.Texture.Height != height) return false;
        if (world.Ui.PerEye || drawnPerEye || digests.Count != graphics.Count) return false;
        if (flags.Length < graphics.Count) flags = new bool[graphics.Count];

        // This frame's graphics matched with the picture's: a graphic that came is changed, one that went leaves
        // its rects to clear; those kept must keep their order, or the picture is drawn whole.
        drawnIndex.Clear();
        for (var i = 0; i < drawnGraphics.Count; i++) drawnIndex[drawnGraphics[i]] = i;
        if (drawnIndex.Count != drawnGraphics.Count) return false;
        if (nowAt.Length < drawnGraphics.Count) nowAt = new int[drawnGraphics.Count];
        Array.Fill(nowAt, -1, 0, drawnGraphics.Count);
        var changed = false;
        var lastKept = -1;
        var kept = 0;
        for (var i = 0; i < graphics.Count; i++)
        {
            if (drawnIndex.TryGetValue(graphics[i], out var was))
            {
                if (was < lastKept) return false;
                lastKept = was;
                nowAt[was] = i;
                kept++;
                flags[i] = digests[i] != drawnDigests[was];
            }
            else flags[i] = true;
            changed |= flags[i];
        }
        if (!changed && kept == drawnGraphics.Count) return false;

        // Where each changed graphic was and will be: a box round both for each, the boxes that touch merged.
        measured.Clear();
        measuredBy.Clear();
        renderer.Measure(world, width, height, flags, measured, measuredBy);
        // A box for each graphic of this frame, and after them one for each graphic that went.
        var boxCount = graphics.Count + drawnGraphics.Count;
        if (boxes.Length < boxCount) boxes = new (float, float, float, float)[boxCount];
        for (var i = 0; i < boxCount; i++) boxes[i] = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < covered.Count; i++)
        {
            var at = nowAt[coveredBy[i]];
            if (at < 0) Grow(ref boxes[graphics.Count + coveredBy[i]], covered[i]);
            else if (flags[at]) Grow(ref boxes[at], covered[i]);
        }
        for (var i = 0; i < measured.Count; i++) Grow(ref boxes[measuredBy[i]], measured[i]);
        parts.Clear();
        for (var i = 0; i < boxCount; i++)
        {
            var (x0, y0, x1, y1) = boxes[i];
            if (x1 > x0) AddPart(new Rectangle(x0, y0, x1 - x0, y1 - y0), width, height);
        }
        MergeTouching(parts);
        var area = 0f;
        foreach (var part in parts) area += part.Width * part.Height;
        if (area > LargestPart * width * height)
        {
            // Most of the window: the whole is drawn instead (and the rects named afresh).
            Redraw(world, width, height);
            return true;
        }

        // The graphics' rects after the change: the measured ones for the changed graphics, the kept ones (under
        // their new places in the list) for the rest.
        var keep = 0;
        for (var i = 0; i < covered.Count; i++)
        {
            var at = nowAt[coveredBy[i]];
            if (at < 0 || flags[at]) continue;
            covered[keep] = covered[i];
            coveredBy[keep++] = at;
        }
        covered.RemoveRange(keep, covered.Count - keep);
        coveredBy.RemoveRange(keep, coveredBy.Count - keep);
        covered.AddRange(measured);
        coveredBy.AddRange(measuredBy);

        if (parts.Count > 0)
        {
            Raylib.BeginTextureMode(picture);
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            foreach (var part in parts)
            {
                // Every graphic with a rect reaching into the part is drawn again there, in order.
                Array.Clear(flags, 0, graphics.Count);
                for (var i = 0; i < covered.Count; i++)
                    if (Overlaps(covered[i], part)) flags[coveredBy[i]] = true;
                Raylib.BeginScissorMode((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Raylib.EndScissorMode();
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                renderer.DrawPart(world, width, height, flags, part);
                Raylib.EndBlendMode();
            }
            Raylib.EndTextureMode();
            Redraws++;
            PartRedraws++;
        }
        Drawn(world);
        ShowRuns(width, height);
        return true;
    }

    /// <summary>A part to draw again: the rect in whole pixels, inside the window.</summary>
    void AddPart(Rectangle r, int width, int height)
    {
        var left = Math.Clamp((int)MathF.Floor(r.X), 0, width);
        var top = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
        var right = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), 0, width);
        var bottom = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), 0, height);
        if (right > left && bottom > top) parts.Add(new Rectangle(left, top, right - left, bottom - top));
    }

    static void Grow(ref (float X0, float Y0, float X1, float Y1) box, Rectangle r) =>
        box = (MathF.Min(box.X0, r.X), MathF.Min(box.Y0, r.Y), MathF.Max(box.X1, r.X + r.Width), MathF.Max(box.Y1, r.Y + r.Height));

    /// <summary>Merges rectangles that overlap or touch into their bounding rectangle, until none do.</summary>
    static void MergeTouching(List<Rectangle> rects)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < rects.Count && !merged; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                if (a.X > b.X + b.Width || b.X > a.X + a.Width || a.Y > b.Y + b.Height || b.Y > a.Y + a.Height) continue;
                var x = MathF.Min(a.X, b.X);
                var y = MathF.Min(a.Y, b.Y);
                rects[i] = new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
                rects.RemoveAt(j);
                merged = true;
                break;
            }
        }
    }

    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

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

    /// <summary>The picture as it stands, read back (which waits for the renderer), top row first: for tests.</summary>
    internal uint[] ReadPicture()
    {
        if (!hasPicture) return [];
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe { return new ReadOnlySpan<uint>(image.Data, image.Width * image.Height).ToArray(); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
    }
}
