using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Ui;

/// <summary>
/// Rounded rectangles, rings and pie slices drawn as triangles in screen pixels, with a one-pixel feathered
/// edge so that curves look smooth without multisampling (which the software renderer does not do).
/// </summary>
internal sealed class Shapes2D
{
    const int MaxCornerSegments = 16;
    const float Feather = 1f;
    const int MaxPoints = 4 * (MaxCornerSegments + 1);

    readonly Vector2[] outer = new Vector2[MaxPoints];
    readonly Vector2[] inner = new Vector2[MaxPoints];
    readonly Vector2[] normals = new Vector2[MaxPoints];

    static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 2, 2, MaxCornerSegments);

    /// <summary>
    /// Whether a rect has something to draw: a positive, finite size at a finite place. Layout can hand the
    /// drawing anything (a fill passing through sub-pixel heights, a bar that starts at 0 px, a window a few
    /// pixels wide), so every shape starts here instead of trusting its input.
    /// </summary>
    internal static bool Drawable(Rectangle r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
        && r.Width > 0f && r.Height > 0f;

    /// <summary>A corner radius that fits the rect: not negative, not NaN, at most half the shorter side.</summary>
    internal static float FitRadius(float radius, float w, float h)
    {
        var most = MathF.Max(0f, MathF.Min(w, h) / 2f);
        return float.IsNaN(radius) ? 0f : Math.Clamp(radius, 0f, most);
    }

    /// <summary>
    /// The outline of the rect shrunk by an inset on every side (never past its centre line), with the corner
    /// radius shrunk to match: points clockwise from the top-left corner and their outward normals.
    /// </summary>
    internal static int Outline(Span<Vector2> points, Span<Vector2> outward, Rectangle r, float radius, float inset, int segments)
    {
        inset = Math.Clamp(inset, 0f, MathF.Min(r.Width, r.Height) / 2f);
        var w = r.Width - 2 * inset;
        var h = r.Height - 2 * inset;
        radius = FitRadius(radius - inset, w, h);
        var x = r.X + inset;
        var y = r.Y + inset;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(x + radius, y + radius);
        centres[1] = new Vector2(x + w - radius, y + radius);
        centres[2] = new Vector2(x + w - radius, y + h - radius);
        centres[3] = new Vector2(x + radius, y + h - radius);
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var start = MathF.PI * (1f + corner * 0.5f);
            for (var s = 0; s <= segments; s++)
            {
                var a = start + MathF.PI * 0.5f * s / segments;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points[n] = centres[corner] + d * radius;
                outward[n] = d;
                n++;
            }
        }
        return n;
    }

    /// <summary>The solid outline of a fill (half a feather inside the edge); 0 points when there is nothing to draw.</summary>
    internal static int FillOutline(Span<Vector2> points, Span<Vector2> outward, Rectangle r, float radius)
    {
        if (!Drawable(r)) return 0;
        radius = FitRadius(radius, r.Width, r.Height);
        return Outline(points, outward, r, radius, Feather / 2f, Segments(radius));
    }

    /// <summary>The outer and inner outlines of a border; 0 points when there is nothing to draw.</summary>
    internal static int RingOutlines(Span<Vector2> outerPoints, Span<Vector2> innerPoints, Span<Vector2> outward, Rectangle r, float radius, float width)
    {
        if (!Drawable(r) || !(width > 0f)) return 0;
        radius = FitRadius(radius, r.Width, r.Height);
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2f);
        var seg = Segments(radius);
        var edge = Feather / 2f;
        var n = Outline(outerPoints, outward, r, radius, edge, seg);
        // The same corner steps at the same angles, so the inner points pair up with the outer ones.
        Span<Vector2> innerNormals = stackalloc Vector2[MaxPoints];
        Outline(innerPoints, innerNormals, r, radius, MathF.Max(width - edge, edge), seg);
        return n;
    }

    /// <summary>A pie's sweep made safe: finite and at most one full turn either way (0 draws nothing).</summary>
    internal static float FitSweep(float degrees) => float.IsFinite(degrees) ? Math.Clamp(degrees, -360f, 360f) : 0f;

    /// <summary>Triangles of a pie slice: one per 6 degrees, at least 2.</summary>
    internal static int PieSteps(float sweepDegrees) => Math.Max(2, (int)(MathF.Abs(FitSweep(sweepDegrees)) / 6f));

    /// <summary>A filled rounded rectangle, flat or with a vertical gradient from top to bottom.</summary>
    public void Fill(Rectangle r, float radius, Color top, Color bottom)
    {
        var n = FillOutline(outer, normals, r, radius);
        if (n == 0) return;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        BeginUntextured();
        for (var i = 0; i < n; i++)
        {
            var a = outer[i];
            var b = outer[(i + 1) % n];
            Vertex(centre, Shade(centre.Y));
            Vertex(b, Shade(b.Y));
            Vertex(a, Shade(a.Y));
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Edge(outer[i], outer[j], outer[i] + normals[i] * Feather, outer[j] + normals[j] * Feather, Shade(outer[i].Y), Shade(outer[j].Y));
        }
        Rlgl.End();

        Color Shade(float y) => Lerp(top, bottom, (y - r.Y) / r.Height);
    }

    /// <summary>A border of that width just inside the rounded rectangle's edge.</summary>
    public void Ring(Rectangle r, float radius, float width, Color color)
    {
        var n = RingOutlines(outer, inner, normals, r, radius, width);
        if (n == 0) return;
        BeginUntextured();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(outer[i], outer[j], inner[j], inner[i], color, color);
            Edge(outer[i], outer[j], outer[i] + normals[i] * Feather, outer[j] + normals[j] * Feather, color, color);
            Edge(inner[i], inner[j], inner[i] - normals[i] * Feather, inner[j] - normals[j] * Feather, color, color);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A pie slice of a rectangle from its centre: the part a radial fill shows. Angles in degrees on screen,
    /// 0 at three o'clock growing clockwise; with a texture, its source rect (in texture pixels) maps onto the rect.
    /// </summary>
    public void Pie(Rectangle r, float startDegrees, float sweepDegrees, Color color, Texture2D? texture = null, Rectangle source = default)
    {
        sweepDegrees = FitSweep(sweepDegrees);
        if (!Drawable(r) || !float.IsFinite(startDegrees) || MathF.Abs(sweepDegrees) < 0.01f) return;
        var steps = PieSteps(sweepDegrees);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var half = new Vector2(r.Width / 2f, r.Height / 2f);
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: rlgl resets the texture when a batch changes drawing mode.
        if (texture is { } t) Rlgl.SetTexture(t.Id);
        var previous = EdgePoint(startDegrees);
        for (var s = 1; s <= steps; s++)
        {
            var p = EdgePoint(startDegrees + sweepDegrees * s / steps);
            Textured(centre);
            if (sweepDegrees > 0) { Textured(p); Textured(previous); }
            else { Textured(previous); Textured(p); }
            previous = p;
        }
        Rlgl.End();
        if (texture is not null) Rlgl.SetTexture(0);

        Vector2 EdgePoint(float degrees)
        {
            // Where the ray from the centre leaves the rect, so the slice fills the whole rect, corners included.
            var a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }

        void Textured(Vector2 p)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            if (texture is { } tex)
            {
                var u = (p.X - r.X) / r.Width;
                var v = (p.Y - r.Y) / r.Height;
                Rlgl.TexCoord2f((source.X + u * source.Width) / tex.Width, (source.Y + v * source.Height) / tex.Height);
            }
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Starts plain triangles. rlgl keeps the texture of the draw in progress (SetTexture(0) does not clear
    /// it), so the default white texture is named outright, or a picture drawn before would tint these.
    /// </summary>
    static void BeginUntextured()
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    static void Edge(Vector2 a, Vector2 b, Vector2 aOut, Vector2 bOut, Color ca, Color cb)
    {
        var fa = ca with { A = 0 };
        var fb = cb with { A = 0 };
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(bOut, fb);
        Vertex(a, ca);
        Vertex(bOut, fb);
        Vertex(aOut, fa);
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color c1, Color c2)
    {
        Vertex(a, c1);
        Vertex(b, c1);
        Vertex(c, c2);
        Vertex(a, c1);
        Vertex(c, c2);
        Vertex(d, c2);
    }

    static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static Color Lerp(Color a, Color b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t),
            (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t),
            (byte)(a.A + (b.A - a.A) * t));
    }
}
