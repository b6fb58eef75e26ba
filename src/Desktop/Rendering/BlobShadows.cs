using System.Numerics;
using Coaster.Engine.Rendering;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the ground under cars and props: one textured quad each, in one batch. The
/// software renderer cannot afford a second pass for real shadow maps, and a blob reads just as well.
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    /// <summary>Above this height over the ground a shadow has faded out.</summary>
    const float FadeHeight = 25f;
    const float MaxDistance = 120f;
    const float Lift = 0.04f;

    readonly Texture2D texture;

    public BlobShadows()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public void Draw(List<MeshRenderer> renderers, Vector3 eye, Func<Vector3, float?>? groundProbe)
    {
        var any = false;
        foreach (var r in renderers)
        {
            if (!r.CastsBlobShadow) continue;
            var (min, max) = r.Mesh!.Bounds;
            var m = r.Owner.WorldMatrix;
            var centre = Vector3.Transform((min + max) * 0.5f, m);
            if (Vector3.DistanceSquared(centre, eye) > MaxDistance * MaxDistance) continue;
            var s = r.Owner.LossyScale;
            var size = (max - min) * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            var bottom = centre.Y - size.Y * 0.5f;
            var ground = groundProbe?.Invoke(centre) ?? 0f;
            var height = bottom - ground;
            if (height < -0.5f || height > FadeHeight) continue;
            var fade = 1f - Math.Clamp(height / FadeHeight, 0f, 1f);
            // The footprint follows the object's heading, a little wider than its bounds.
            var forward = r.Owner.Forward with { Y = 0 };
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var side = new Vector3(forward.Z, 0, -forward.X);
            var halfLength = size.Z * 0.6f + height * 0.05f;
            var halfWidth = size.X * 0.6f + height * 0.05f;
            var y = ground + Lift;
            var c = new Vector3(centre.X, y, centre.Z);
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            Rlgl.Color4ub(255, 255, 255, (byte)(150 * fade));
            Corner(c - forward * halfLength - side * halfWidth, 0, 0);
            Corner(c - forward * halfLength + side * halfWidth, 0, 1);
            Corner(c + forward * halfLength + side * halfWidth, 1, 1);
            Corner(c + forward * halfLength - side * halfWidth, 1, 0);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
