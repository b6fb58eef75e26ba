using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Raylib_cs;
using EngineColor = Coaster.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Coaster.Desktop.Ui;

/// <summary>
/// Draws the UI model at the window's own resolution: every size is the reference size times the UI scale,
/// so text is rasterised for the pixels it lands on and stays crisp at any window size. Graphics come in
/// the order the UI system gives (canvases back to front, parents before children); the element with the
/// keyboard focus gets a highlight ring, and an asynchronous scene load shows a loading screen on top.
/// </summary>
internal sealed class UiRenderer
{
    static readonly RlColor FocusRing = new(255, 214, 64, 255);
    const string LoadingTitle = "Loading…";
    static readonly byte[] LoadingTitleUtf8 = [.. System.Text.Encoding.UTF8.GetBytes(LoadingTitle), 0];

    readonly FontSet fonts;
    readonly TextLayouts layouts;
    readonly GpuTextureCache textures;
    readonly Shapes2D shapes = new();
    readonly List<UiGraphic> graphics = new();
    UiScale ui;
    Rectangle area;
    Rectangle? scissor;

    // A part of the UI (see DrawPart and Measure): the graphics to draw, what the drawing is cut to, whether
    // only to name what would be covered, and the graphic being drawn, to which the covered rects belong.
    bool[]? only;
    Rectangle? limit;
    bool measuring;
    int current;

    /// <summary>
    /// When set, each drawing adds the window rectangle that holds everything it draws (a pixel of margin
    /// around it, cut to the clipping rect): the parts of the window the UI can have put anything on.
    /// </summary>
    public List<Rectangle>? Covered { get; set; }

    /// <summary>When set with <see cref="Covered"/>, the index (in the UI's graphics) of the graphic each covered rect belongs to.</summary>
    public List<int>? CoveredBy { get; set; }

    public UiRenderer(FontSet fonts, GpuTextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        layouts = new TextLayouts(fonts);
    }

    /// <summary>
    /// Draws only the graphics flagged in <paramref name="draw"/> (by their index in the UI's graphics), with
    /// everything cut to <paramref name="cut"/>: a part of the UI drawn again over its own old pixels.
    /// </summary>
    public void DrawPart(World world, int width, int height, bool[] draw, Rectangle cut)
    {
        only = draw;
        limit = cut;
        try { Draw(world, width, height); }
        finally
        {
            only = null;
            limit = null;
        }
    }

    /// <summary>
    /// The rects the flagged graphics would cover, with the index of the graphic of each, as <see cref="Covered"/>
    /// and <see cref="CoveredBy"/> would name them, without drawing anything.
    /// </summary>
    public void Measure(World world, int width, int height, bool[] draw, List<Rectangle> rects, List<int> owners)
    {
        var (covered, coveredBy) = (Covered, CoveredBy);
        (Covered, CoveredBy, only, measuring) = (rects, owners, draw, true);
        try { Draw(world, width, height); }
        finally { (Covered, CoveredBy, only, measuring) = (covered, coveredBy, null, false); }
    }

    public void Draw(World world, int width, int height)
    {
        // The layout follows the window's aspect from this frame's drawing on; in stereo each eye shows the reference canvas.
        var whole = UiScale.Of(width, height);
        world.Ui.ScreenRect = world.Ui.PerEye ? Canvas.ReferenceRect : whole.CanvasRect;
        world.Ui.CollectGraphics(graphics);
        if (measuring)
        {
            DrawCanvas(world, whole, new Rectangle(0, 0, width, height));
            return;
        }
        // raylib's shapes and ours wind differently; the UI is flat, so culling only gets in the way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (limit is { } cut) Cut(cut);
        if (world.Ui.PerEye)
        {
            // Once per eye, each half of the window a canvas of its own.
            var half = width / 2;
            DrawCanvas(world, EyeCanvas.ForEye(width, height, 0), new Rectangle(0, 0, half, height));
            DrawCanvas(world, EyeCanvas.ForEye(width, height, 1), new Rectangle(half, 0, width - half, height));
        }
        else DrawCanvas(world, whole, new Rectangle(0, 0, width, height));
        Rlgl.DrawRenderBatchActive();
        if (limit is not null) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The UI and the loading screen, fitted by <paramref name="fit"/> into <paramref name="screen"/>.</summary>
    void DrawCanvas(World world, UiScale fit, Rectangle screen)
    {
        ui = fit;
        area = screen;
        var focusTarget = world.Ui.Focused?.TargetGraphic;
        Rect? clip = null;
        for (var i = 0; i < graphics.Count; i++)
        {
            if (only is not null && (i >= only.Length || !only[i])) continue;
            var g = graphics[i];
            current = i;
            if (g.ClipRect != clip)
            {
                clip = g.ClipRect;
                SetClip(clip);
            }
            switch (g)
            {
                case Panel p: DrawPanel(p); break;
                case TextLabel t: DrawLabel(t); break;
                case UiImage image: DrawImage(image); break;
            }
            if (ReferenceEquals(g, focusTarget)) DrawFocus(g);
        }
        if (clip is not null) SetClip(null);
        scissor = null;
        if (only is not null) return;
        if (world.Scenes.ActiveLoad is { ShowsHostScreen: true } load) DrawLoading(load.Progress);
    }

    /// <summary>Cuts what follows to a clipping rect (scrolling lists, carousels), or stops cutting.</summary>
    void SetClip(Rect? clip)
    {
        if (!measuring) Rlgl.DrawRenderBatchActive();
        if (clip is not { } c)
        {
            scissor = null;
            if (measuring) return;
            if (limit is { } cut) Cut(cut);
            else Raylib.EndScissorMode();
            return;
        }
        var r = ToScreen(c);
        var (x, y, w, h) = ((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        scissor = new Rectangle(x, y, w, h);
        if (measuring) return;
        if (limit is { } l)
        {
            // Both cuts at once: what is left of the clip inside the part drawn.
            var x0 = Math.Max(x, (int)l.X);
            var y0 = Math.Max(y, (int)l.Y);
            var x1 = Math.Min(x + w, (int)(l.X + l.Width));
            var y1 = Math.Min(y + h, (int)(l.Y + l.Height));
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else Raylib.BeginScissorMode(x, y, w, h);
    }

    static void Cut(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    /// <summary>Names a rectangle of the window that a drawing may put pixels in (see <see cref="Covered"/>).</summary>
    void Cover(Rectangle r)
    {
        if (Covered is null) return;
        if (!(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)))
        {
            // Where such a drawing lands is anyone's guess: all of the window, to be sure.
            Covered.Add(new Rectangle(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2));
            CoveredBy?.Add(current);
            return;
        }
        // Nothing is drawn in a rect without an inside.
        if (r.Width == 0f || r.Height == 0f) return;
        const float Margin = 1f;
        var x0 = MathF.Min(r.X, r.X + r.Width) - Margin;
        var y0 = MathF.Min(r.Y, r.Y + r.Height) - Margin;
        var x1 = MathF.Max(r.X, r.X + r.Width) + Margin;
        var y1 = MathF.Max(r.Y, r.Y + r.Height) + Margin;
        if (scissor is { } s)
        {
            x0 = MathF.Max(x0, s.X);
            y0 = MathF.Max(y0, s.Y);
            x1 = MathF.Min(x1, s.X + s.Width);
            y1 = MathF.Min(y1, s.Y + s.Height);
        }
        if (x1 > x0 && y1 > y0)
        {
            Covered.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
            CoveredBy?.Add(current);
        }
    }

    /// <summary>
    /// Covers a rounded rectangle as <see cref="Shapes2D"/> draws it, feathered edge included: filled
    /// (<paramref name="ring"/> 0) or only a border of that width inside its edge. The corners are covered in
    /// bands a few pixels high that follow the curve, and a border's inside is left out, so that a round dial or
    /// a frame around the drone's picture does not lay its empty corners or middle over the scene.
    /// </summary>
    void CoverRounded(Rectangle r, float radius, float ring)
    {
        if (Covered is null || !Shapes2D.Drawable(r)) return;
        radius = Shapes2D.FitRadius(radius, r.Width, r.Height);
        // The feather reaches half a pixel outside the rect and half a pixel inside a border's inner edge.
        var outer = radius + 0.5f;
        if (ring > 0f && ring + 0.5f >= MathF.Min(r.Width, r.Height) / 2f) ring = 0f;
        var band = ring > 0f ? ring + 0.5f : float.MaxValue;
        // Rows of the corners: near the top (and, mirrored, the bottom) edge.
        var zone = MathF.Max(radius, ring > 0f ? band : 0f);
        zone = MathF.Min(zone, r.Height / 2f);
        const float Step = 4f;
        for (var y = 0f; y < zone; y += Step)
        {
            var h = MathF.Min(Step, zone - y);
            // The curve is widest at the band's edge nearer the corner's centre.
            var dy = MathF.Max(0f, radius - (y + h));
            var reach = radius - MathF.Sqrt(MathF.Max(0f, outer * outer - dy * dy));
            var left = r.X + MathF.Max(0f, reach);
            var right = r.X + r.Width - MathF.Max(0f, reach);
            foreach (var top in (ReadOnlySpan<float>)[r.Y + y, r.Y + r.Height - y - h])
            {
                if (y < band) Cover(new Rectangle(left, top, right - left, h));
                else
                {
                    // Below a border's own width only the corners hold it.
                    var corner = MathF.Max(radius, band);
                    Cover(new Rectangle(left, top, r.X + corner - left, h));
                    Cover(new Rectangle(r.X + r.Width - corner, top, right - (r.X + r.Width - corner), h));
                }
            }
        }
        var middle = new Rectangle(r.X, r.Y + zone, r.Width, r.Height - 2f * zone);
        if (middle.Height <= 0f) return;
        if (ring <= 0f) Cover(middle);
        else
        {
            Cover(middle with { Width = band });
            Cover(middle with { X = r.X + r.Width - band, Width = band });
        }
    }

    Rectangle ToScreen(Rect r)
    {
        var min = ui.ToScreen(r.Min);
        return new Rectangle(min.X, min.Y, r.Width * ui.Scale, r.Height * ui.Scale);
    }

    static RlColor C(EngineColor c) => ColorConvert.ToRaylib(c);

    void DrawPanel(Panel p)
    {
        var r = ToScreen(p.ScreenRect);
        var color = p.DrawColor;
        if (color.A <= 0f && p.BorderColor is null) return;
        var radius = p.CornerRadius * ui.Scale;
        var bottom = p.GradientBottom is { } gb ? Tint(gb, p) : color;
        if (color.A > 0f)
        {
            CoverRounded(r, radius, 0f);
            if (!measuring) shapes.Fill(r, radius, C(color), C(bottom));
        }
        if (p.BorderColor is { } border && p.BorderWidth > 0f)
        {
            var width = MathF.Max(1f, p.BorderWidth * ui.Scale);
            if (color.A <= 0f) CoverRounded(r, radius, width);
            if (!measuring) shapes.Ring(r, radius, width, C(Tint(border, p)));
        }
    }

    /// <summary>A second colour of a graphic, tinted like its own colour is by its button's state.</summary>
    static EngineColor Tint(EngineColor c, UiGraphic g)
    {
        var own = g.Color;
        var drawn = g.DrawColor;
        static float Ratio(float d, float o) => o > 1e-4f ? d / o : 1f;
        return new EngineColor(c.R * Ratio(drawn.R, own.R), c.G * Ratio(drawn.G, own.G), c.B * Ratio(drawn.B, own.B), c.A * Ratio(drawn.A, own.A));
    }

    void DrawLabel(TextLabel label)
    {
        if (label.Text.Length == 0) return;
        var rect = label.ScreenRect;
        var color = label.DrawColor;
        if (color.A <= 0f) return;
        var layout = layouts.For(label, rect.Width);
        var font = fonts.For(label.Bold);
        var size = label.FontSize * ui.Scale;
        var spacing = fonts.Spacing(size);
        var lineStep = label.FontSize * TextLayouts.LineHeight;
        var blockHeight = label.FontSize + lineStep * (layout.Lines.Count - 1);
        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Width <= 0f) continue;
            var x = label.HorizontalAlign switch
            {
                HorizontalAlign.Left => rect.X,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2f,
            };
            var at = ui.ToScreen(new Vector2(x, top + i * lineStep));
            // Whole pixels keep the glyph edges sharp.
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            var glyphs = Covered is null ? default : GlyphBounds(font, line.Utf8, at, size, spacing);
            Cover(glyphs);
            if (label.ShadowColor is { } shadow)
            {
                var offset = label.ShadowOffset * ui.Scale;
                Cover(glyphs with { X = glyphs.X + offset.X, Y = glyphs.Y + offset.Y });
                if (!measuring) Text(font, line.Utf8, at + offset, size, spacing, C(shadow with { A = shadow.A * color.A }));
            }
            if (label.OutlineColor is { } outline && label.OutlineWidth > 0f)
            {
                var w = MathF.Max(1f, label.OutlineWidth * ui.Scale);
                if (glyphs.Width > 0f) Cover(new Rectangle(glyphs.X - w, glyphs.Y - w, glyphs.Width + 2 * w, glyphs.Height + 2 * w));
                var oc = C(outline with { A = outline.A * color.A });
                for (var k = 0; k < 8 && !measuring; k++)
                {
                    var a = k * MathF.PI / 4f;
                    Text(font, line.Utf8, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, spacing, oc);
                }
            }
            if (!measuring) Text(font, line.Utf8, at, size, spacing, C(color));
        }
    }

    static unsafe void Text(Font font, byte[] utf8, Vector2 at, float size, float spacing, RlColor color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
    }

    /// <summary>
    /// The rectangle that the quads of a line of text drawn by <see cref="Text"/> fill: each glyph's quad placed
    /// as the library places it (its offsets and the atlas padding around it, advancing by each glyph's width),
    /// so the glyphs' faint edges are inside. Empty for a line of spaces.
    /// </summary>
    internal static unsafe Rectangle GlyphBounds(Font font, byte[] utf8, Vector2 at, float size, float spacing)
    {
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding * scale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var offsetX = 0f;
        var offsetY = 0f;
        fixed (byte* text = utf8)
        {
            var length = Array.IndexOf(utf8, (byte)0);
            if (length < 0) length = utf8.Length;
            for (var i = 0; i < length;)
            {
                var bytes = 0;
                var codepoint = Raylib.GetCodepointNext((sbyte*)text + i, &bytes);
                var index = Raylib.GetGlyphIndex(font, codepoint);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (codepoint == '\n')
                {
                    // Lines come split, but a break would go down by the size and the library's line gap: allow two sizes.
                    offsetY += 2 * size;
                    offsetX = 0f;
                }
                else
                {
                    if (codepoint != ' ' && codepoint != '\t')
                    {
                        var x = at.X + offsetX + glyph.OffsetX * scale - pad;
                        var y = at.Y + offsetY + glyph.OffsetY * scale - pad;
                        x0 = MathF.Min(x0, x);
                        y0 = MathF.Min(y0, y);
                        x1 = MathF.Max(x1, x + (rec.Width + 2f * font.GlyphPadding) * scale);
                        y1 = MathF.Max(y1, y + (rec.Height + 2f * font.GlyphPadding) * scale);
                    }
                    offsetX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
                }
                i += Math.Max(1, bytes);
            }
        }
        return x1 > x0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    void DrawImage(UiImage image)
    {
        var rect = image.ScreenRect;
        var color = image.DrawColor;
        if (color.A <= 0f || image.FillAmount <= 0f) return;
        Texture2D texture = default;
        var hasTexture = image.Sprite is { } sprite && textures.TryGet(sprite.Texture, out texture);
        var source = new Rectangle(0, 0, 1, 1);
        if (hasTexture)
        {
            var s = image.Sprite!;
            source = s.Width > 0 && s.Height > 0
                ? new Rectangle(s.X, s.Y, s.Width, s.Height)
                : new Rectangle(0, 0, texture.Width, texture.Height);
            if (image.PreserveAspect && source.Height > 0 && rect.Height > 0)
            {
                var aspect = source.Width / source.Height;
                var w = MathF.Min(rect.Width, rect.Height * aspect);
                var h = w / aspect;
                rect = new Rect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
            }
        }

        var fill = image.FillAmount;
        if (image.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            // Twelve o'clock is -90 degrees on a y-down screen; clockwise grows the angle.
            var start = image.FillOrigin switch
            {
                FillOrigin.Top => -90f,
                FillOrigin.Right => 0f,
                FillOrigin.Bottom => 90f,
                _ => 180f,
            };
            var sweep = 360f * fill * (image.FillClockwise ? 1f : -1f);
            Cover(ToScreen(rect));
            if (!measuring) shapes.Pie(ToScreen(rect), start, sweep, C(color), hasTexture ? texture : null, source);
            return;
        }

        if (fill < 1f)
        {
            // Cut the rect, and the picture with it, from the origin edge.
            var (r, s) = (rect, source);
            switch (image.FillMethod, image.FillOrigin)
            {
                case (FillMethod.Horizontal, FillOrigin.Right):
                    r = rect with { X = rect.Right - rect.Width * fill, Width = rect.Width * fill };
                    s = source with { X = source.X + source.Width * (1 - fill), Width = source.Width * fill };
                    break;
                case (FillMethod.Horizontal, _):
                    r = rect with { Width = rect.Width * fill };
                    s = source with { Width = source.Width * fill };
                    break;
                case (FillMethod.Vertical, FillOrigin.Top):
                    r = rect with { Height = rect.Height * fill };
                    s = source with { Height = source.Height * fill };
                    break;
                default:
                    r = rect with { Y = rect.Bottom - rect.Height * fill, Height = rect.Height * fill };
                    s = source with { Y = source.Y + source.Height * (1 - fill), Height = source.Height * fill };
                    break;
            }
            (rect, source) = (r, s);
        }

        var screen = ToScreen(rect);
        if (hasTexture && image.NativeSize) screen = NativeSizeRect(screen, source);
        Cover(screen);
        if (measuring) return;
        if (hasTexture) Raylib.DrawTexturePro(texture, source, screen, Vector2.Zero, 0f, C(color));
        else shapes.Fill(screen, image.CornerRadius * ui.Scale, C(color), C(color));
    }

    /// <summary>The picture's own pixel size (shrunk to fit, keeping its shape), centred in the rect on whole pixels.</summary>
    static Rectangle NativeSizeRect(Rectangle screen, Rectangle source)
    {
        var fit = MathF.Min(1f, MathF.Min(screen.Width / MathF.Max(1f, source.Width), screen.Height / MathF.Max(1f, source.Height)));
        var w = MathF.Round(source.Width * fit);
        var h = MathF.Round(source.Height * fit);
        return new Rectangle(MathF.Round(screen.X + (screen.Width - w) / 2f), MathF.Round(screen.Y + (screen.Height - h) / 2f), w, h);
    }

    void DrawFocus(UiGraphic g)
    {
        var r = ToScreen(g.ScreenRect);
        var grow = 4f * ui.Scale;
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        var radius = (g is Panel p ? p.CornerRadius : 8f) * ui.Scale + grow;
        var width = MathF.Max(2f, 3f * ui.Scale);
        CoverRounded(ring, radius, width);
        if (!measuring) shapes.Ring(ring, radius, width, FocusRing);
    }

    void DrawLoading(float progress)
    {
        Cover(area);
        shapes.Fill(area, 0, new RlColor(16, 32, 64, 255), new RlColor(8, 14, 30, 255));
        var font = fonts.Bold;
        var size = 44f * ui.Scale;
        var width = Raylib.MeasureTextEx(font, LoadingTitle, size, fonts.Spacing(size)).X;
        var centre = ui.ToScreen(ui.Canvas / 2f);
        Text(font, LoadingTitleUtf8, new Vector2(MathF.Round(centre.X - width / 2f), MathF.Round(centre.Y - 70f * ui.Scale)), size, fonts.Spacing(size), RlColor.White);
        var bar = new Rectangle(centre.X - 260f * ui.Scale, centre.Y + 10f * ui.Scale, 520f * ui.Scale, 26f * ui.Scale);
        var radius = bar.Height / 2f;
        shapes.Fill(bar, radius, new RlColor(255, 255, 255, 40), new RlColor(255, 255, 255, 40));
        var p = Math.Clamp(progress, 0f, 1f);
        if (p > 0f)
            shapes.Fill(bar with { Width = MathF.Max(bar.Height, bar.Width * p) }, radius, new RlColor(120, 230, 120, 255), new RlColor(40, 170, 70, 255));
        shapes.Ring(bar, radius, MathF.Max(1f, 2f * ui.Scale), new RlColor(255, 255, 255, 110));
    }
}
