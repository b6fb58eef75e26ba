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

    /// <summary>Points round the rect clockwise on screen from the top-left corner, with their outward normals.</summary>
    static int Perimeter(Span<Vector2> points, Span<Vector2> outward, float x, float y, float w, float h, float radius, int segments)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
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

    /// <summary>A filled rounded rectangle, flat or with a vertical gradient from top to bottom.</summary>
    public void Fill(Rectangle r, float radius, Color top, Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var seg = Segments(radius);
        // The solid part sits half a feather inside the edge, the fade half a feather outside it.
        var inset = Feather / 2f;
        var n = Perimeter(outer, normals, r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset, radius - inset, seg);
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

        Color Shade(float y) => Lerp(top, bottom, r.Height <= 0 ? 0 : (y - r.Y) / r.Height);
    }

    /// <summary>A border of that width just inside the rounded rectangle's edge.</summary>
    public void Ring(Rectangle r, float radius, float width, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2f);
        var seg = Segments(radius);
        var edge = Feather / 2f;
        var n = Perimeter(outer, normals, r.X + edge, r.Y + edge, r.Width - 2 * edge, r.Height - 2 * edge, radius - edge, seg);
        // The same corner steps at the same angles, so the inner points pair up with the outer ones.
        var inset = MathF.Max(width - edge, edge);
        Span<Vector2> innerNormals = stackalloc Vector2[MaxPoints];
        Perimeter(inner, innerNormals, r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset,
            MathF.Max(radius - inset, 0f), seg);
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
        if (r.Width <= 0 || r.Height <= 0 || MathF.Abs(sweepDegrees) < 0.01f) return;
        var steps = Math.Max(2, (int)(MathF.Abs(sweepDegrees) / 6f));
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
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t),
            (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t),
            (byte)(a.A + (b.A - a.A) * t));
    }
}
