using System.Numerics;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// The sky: a gradient with the sun, drawn in after the solid geometry at the far end of the depth range,
/// so that only the pixels nothing covers are filled. One quad over the view, two triangles for the drawing
/// thread; its shader (<see cref="ShaderSources.SkyFragment"/>) uses no pow, which the software renderer's
/// raster threads would pay a logarithm and an exponential for at every sky pixel.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    const float FarDepth = 0.99999f;

    readonly SkyShader sky = new();

    /// <summary>
    /// Fills what nothing covers in the current viewport. <paramref name="forward"/> is the ray through the
    /// viewport's centre and <paramref name="lens"/> the half extents at unit distance along it.
    /// </summary>
    public void Draw(Vector3 right, Vector3 up, Vector3 forward, Vector2 lens,
        Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDirection, Vector3 sunColor)
    {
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
        Raylib.BeginShaderMode(sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, FarDepth);
        Rlgl.Vertex3f(1, -1, FarDepth);
        Rlgl.Vertex3f(1, 1, FarDepth);
        Rlgl.Vertex3f(-1, 1, FarDepth);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    public void Dispose() => sky.Dispose();
}
