using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// The sky: a gradient with the sun, drawn in after the solid geometry at the far end of the depth range,
/// so that only the pixels nothing covers are filled. Its shader (<see cref="ShaderSources.SkyFragment"/>)
/// uses no pow, which the software renderer's raster threads would pay a logarithm and an exponential for at
/// every sky pixel. Well below the horizon and away from the sun's glow that shader comes out as the plain fog
/// colour, so the view is split there: above the line the shader fills, below it a plain fill, which costs
/// the raster threads next to nothing.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    const float FarDepth = 0.99999f;

    /// <summary>Below this height of a ray (its sine of elevation) the shader's gradient has reached the fog colour.</summary>
    const float FogHeight = -1f / 8f;

    /// <summary>The angle from the sun past which its glow adds under half a level (0.18 cos^24 of it).</summary>
    static readonly float GlowReach = 34f * MathF.PI / 180f;

    readonly SkyShader sky = new();
    readonly Vector2[] upper = new Vector2[8], lower = new Vector2[8];

    /// <summary>
    /// Fills what nothing covers in the current viewport. <paramref name="forward"/> is the ray through the
    /// viewport's centre and <paramref name="lens"/> the half extents at unit distance along it.
    /// </summary>
    public void Draw(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens,
        Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDirection, Vector3 sunColor)
    {
        Split(right, up, forward, lens, sunDirection, upper, lower, out var upperCount, out var lowerCount);
        sky.Set(right, up, forward, lens, top, horizon, fog, sunDirection, sunColor);
        Rlgl.DrawRenderBatchActive();
        // Set the matrices outright: pushing the model-view matrix in rlgl switches it to a CPU-side
        // transform that would leak into the mesh draws after it.
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (upperCount >= 3)
        {
            Raylib.BeginShaderMode(sky.Shader);
            Fan(upper, upperCount, 255, 255, 255);
            Raylib.EndShaderMode();
        }
        if (lowerCount >= 3)
            Fan(lower, lowerCount, ToByte(fog.X), ToByte(fog.Y), ToByte(fog.Z));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    static void Fan(Vector2[] polygon, int count, byte r, byte g, byte b)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(r, g, b, 255);
        for (var i = 1; i + 1 < count; i++)
        {
            Rlgl.Vertex3f(polygon[0].X, polygon[0].Y, FarDepth);
            Rlgl.Vertex3f(polygon[i].X, polygon[i].Y, FarDepth);
            Rlgl.Vertex3f(polygon[i + 1].X, polygon[i + 1].Y, FarDepth);
        }
        Rlgl.End();
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Splits the viewport (in its own coordinates, -1 to 1 each way) along a line under which every ray's sky
    /// colour is the plain fog colour: the ray is more than an eighth below the horizon (where the gradient has
    /// reached the fog) and more than <see cref="GlowReach"/> from the sun. A ray's height is linear across the
    /// view before it is made unit length, so the line is straight; it is drawn where the unnormalised height
    /// equals the threshold times the longest corner ray, which keeps every ray under it below the threshold.
    /// </summary>
    internal static void Split(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens, Vector3 sunDirection,
        Vector2[] upper, Vector2[] lower, out int upperCount, out int lowerCount)
    {
        var longest = 0f;
        for (var cx = -1; cx <= 1; cx += 2)
        for (var cy = -1; cy <= 1; cy += 2)
            longest = MathF.Max(longest, (forward + cx * lens.X * right + cy * lens.Y * up).Length());
        var toSun = -sunDirection;
        var sunElevation = toSun.LengthSquared() > 0f ? MathF.Asin(Math.Clamp(toSun.Y / toSun.Length(), -1f, 1f)) : MathF.PI / 2f;
        var below = MathF.Min(FogHeight, MathF.Sin(MathF.Max(sunElevation - GlowReach, -MathF.PI / 2f)));
        var line = below * longest;
        float Side(Vector2 p) => forward.Y + p.X * lens.X * right.Y + p.Y * lens.Y * up.Y - line;

        Span<Vector2> quad = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        upperCount = lowerCount = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var sa = Side(a);
            var sb = Side(b);
            if (sa >= 0f) upper[upperCount++] = a; else lower[lowerCount++] = a;
            if ((sa >= 0f) != (sb >= 0f))
            {
                var cut = Vector2.Lerp(a, b, sa / (sa - sb));
                upper[upperCount++] = cut;
                lower[lowerCount++] = cut;
            }
        }
    }

    public void Dispose() => sky.Dispose();
}
