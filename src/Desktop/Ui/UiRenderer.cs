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

    public UiRenderer(FontSet fonts, GpuTextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
        layouts = new TextLayouts(fonts);
    }

    public void Draw(World world, int width, int height)
    {
        // The layout follows the window's aspect from this frame's drawing on; in stereo each eye shows the reference canvas.
        var whole = UiScale.Of(width, height);
        world.Ui.ScreenRect = world.Ui.PerEye ? Canvas.ReferenceRect : whole.CanvasRect;
        world.Ui.CollectGraphics(graphics);
        // raylib's shapes and ours wind differently; the UI is flat, so culling only gets in the way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (world.Ui.PerEye)
        {
            // Once per eye, each half of the window a canvas of its own.
            var half = width / 2;
            DrawCanvas(world, EyeCanvas.ForEye(width, height, 0), new Rectangle(0, 0, half, height));
            DrawCanvas(world, EyeCanvas.ForEye(width, height, 1), new Rectangle(half, 0, width - half, height));
        }
        else DrawCanvas(world, whole, new Rectangle(0, 0, width, height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The UI and the loading screen, fitted by <paramref name="fit"/> into <paramref name="screen"/>.</summary>
    void DrawCanvas(World world, UiScale fit, Rectangle screen)
    {
        ui = fit;
        area = screen;
        var focusTarget = world.Ui.Focused?.TargetGraphic;
        Rect? clip = null;
        foreach (var g in graphics)
        {
            if (g.ClipRect != clip)
            {
                clip = g.ClipRect;
                SetClip(clip);
            }
            switch (g)
            {
                case Panel p: DrawPanel(p); break;
                case TextLabel t: DrawLabel(t); break;
                case UiImage i: DrawImage(i); break;
            }
            if (ReferenceEquals(g, focusTarget)) DrawFocus(g);
        }
        if (clip is not null) SetClip(null);
        if (world.Scenes.ActiveLoad is { ShowsHostScreen: true } load) DrawLoading(load.Progress);
    }

    /// <summary>Cuts what follows to a clipping rect (scrolling lists, carousels), or stops cutting.</summary>
    void SetClip(Rect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } c)
        {
            Raylib.EndScissorMode();
            return;
        }
        var r = ToScreen(c);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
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
        if (color.A > 0f) shapes.Fill(r, radius, C(color), C(bottom));
        if (p.BorderColor is { } border && p.BorderWidth > 0f)
            shapes.Ring(r, radius, MathF.Max(1f, p.BorderWidth * ui.Scale), C(Tint(border, p)));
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
            if (label.ShadowColor is { } shadow)
                Text(font, line.Utf8, at + label.ShadowOffset * ui.Scale, size, spacing, C(shadow with { A = shadow.A * color.A }));
            if (label.OutlineColor is { } outline && label.OutlineWidth > 0f)
            {
                var w = MathF.Max(1f, label.OutlineWidth * ui.Scale);
                var oc = C(outline with { A = outline.A * color.A });
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    Text(font, line.Utf8, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, spacing, oc);
                }
            }
            Text(font, line.Utf8, at, size, spacing, C(color));
        }
    }

    static unsafe void Text(Font font, byte[] utf8, Vector2 at, float size, float spacing, RlColor color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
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
            shapes.Pie(ToScreen(rect), start, sweep, C(color), hasTexture ? texture : null, source);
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
        shapes.Ring(ring, radius, MathF.Max(2f, 3f * ui.Scale), FocusRing);
    }

    void DrawLoading(float progress)
    {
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
