using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// The sky: a gradient with the sun, drawn in after the solid geometry at the far end of the depth range,
/// so that only the pixels nothing covers are filled (filling pixels is what costs most on software GL).
/// The gradient and the sun's glow change slowly across the view, so they are worked out here for the
/// corners of a grid over the viewport and the pixels only blend the corners' colours; the sun's small sharp
/// disc is added over a square round it, when it is in view.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    /// <summary>Rows and columns of the grid: a row is about a degree and a half of a 60 degree view.</summary>
    internal const int Rows = 40, Columns = 12;

    /// <summary>Beyond this angle from the sun's centre its disc adds less than half a colour level.</summary>
    const float SunDiscDegrees = 7.5f;

    const float FarDepth = 0.99999f;

    readonly Shader gradient = Raylib.LoadShaderFromMemory((string?)null, ShaderSources.SkyFragment);
    readonly SunShader sun = new();
    readonly Color[] colors = new Color[(Rows + 1) * (Columns + 1)];

    /// <summary>
    /// The sky's colour looking along <paramref name="dir"/> (a unit vector), without the sun's disc: the
    /// horizon blending up into the top colour, down into the fog, and the glow round the sun.
    /// </summary>
    internal static Vector3 ColorAt(Vector3 dir, Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDirection, Vector3 sunColor)
    {
        var h = dir.Y;
        var c = h >= 0f
            ? Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(h, 0f, 1f), 0.55f))
            : Vector3.Lerp(horizon, fog, Math.Clamp(-h * 8f, 0f, 1f));
        var s = MathF.Max(Vector3.Dot(dir, -sunDirection), 0f);
        return c + sunColor * (MathF.Pow(s, 24f) * 0.18f);
    }

    /// <summary>
    /// Fills what nothing covers in the current viewport. <paramref name="forward"/> is the ray through the
    /// viewport's centre and <paramref name="lens"/> the half extents at unit distance along it.
    /// </summary>
    public void Draw(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens,
        Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDirection, Vector3 sunColor)
    {
        for (var r = 0; r <= Rows; r++)
        for (var c = 0; c <= Columns; c++)
        {
            var (x, y) = Corner(r, c);
            var dir = Vector3.Normalize(forward + right * (x * lens.X) + up * (y * lens.Y));
            colors[r * (Columns + 1) + c] = ColorConvert.ToBytes(ColorAt(dir, top, horizon, fog, sunDirection, sunColor));
        }

        Rlgl.DrawRenderBatchActive();
        // Set the matrices outright: pushing the model-view matrix in rlgl switches it to a CPU-side
        // transform that would leak into the mesh draws after it.
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(gradient);
        Rlgl.Begin(DrawMode.Quads);
        for (var r = 0; r < Rows; r++)
        for (var c = 0; c < Columns; c++)
        {
            GridVertex(r, c);
            GridVertex(r, c + 1);
            GridVertex(r + 1, c + 1);
            GridVertex(r + 1, c);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        DrawSun(right, up, forward, lens, sunDirection, sunColor);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    static (float X, float Y) Corner(int row, int column) => (column * 2f / Columns - 1f, row * 2f / Rows - 1f);

    void GridVertex(int row, int column)
    {
        var (x, y) = Corner(row, column);
        var color = colors[row * (Columns + 1) + column];
        Rlgl.Color4ub(color.R, color.G, color.B, 255);
        Rlgl.Vertex3f(x, y, FarDepth);
    }

    void DrawSun(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens, Vector3 sunDirection, Vector3 sunColor)
    {
        if (sunColor == Vector3.Zero) return;
        var toSun = -sunDirection;
        var along = Vector3.Dot(toSun, forward);
        if (along <= 0.05f) return;
        var centreX = Vector3.Dot(toSun, right) / along / lens.X;
        var centreY = Vector3.Dot(toSun, up) / along / lens.Y;
        // Generous: away from the centre of the view the disc is drawn out by up to 1 / along squared.
        var reach = MathF.Tan(SunDiscDegrees * MathF.PI / 180f) / (along * along);
        var halfX = reach / lens.X;
        var halfY = reach / lens.Y;
        var x0 = MathF.Max(centreX - halfX, -1f);
        var x1 = MathF.Min(centreX + halfX, 1f);
        var y0 = MathF.Max(centreY - halfY, -1f);
        var y1 = MathF.Min(centreY + halfY, 1f);
        if (x0 >= x1 || y0 >= y1) return;
        sun.Set(right, up, forward, lens, sunDirection, sunColor);
        Raylib.BeginShaderMode(sun.Shader);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        SunVertex(x0, y0);
        SunVertex(x1, y0);
        SunVertex(x1, y1);
        SunVertex(x0, y1);
        Rlgl.End();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    static void SunVertex(float x, float y)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex3f(x, y, FarDepth);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(gradient);
        sun.Dispose();
    }
}
