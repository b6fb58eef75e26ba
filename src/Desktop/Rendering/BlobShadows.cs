using System.Numerics;
using Coaster.Engine.Rendering;
using Raylib_cs;

namespace Coaster.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the ground under cars and props, a few dozen triangles each in one batch. The
/// software renderer cannot afford a second pass for real shadow maps, and a blob reads just as well.
/// The softness comes from vertex alpha (a dark core fading out at the rim), so no texture is needed.
/// </summary>
internal sealed class BlobShadows
{
    /// <summary>Above this height over the ground a shadow has faded out.</summary>
    const float FadeHeight = 25f;
    const float MaxDistance = 120f;
    const float Lift = 0.04f;
    const int Segments = 16;
    const float CoreAlpha = 150f;

    static readonly Vector2[] Ring = MakeRing();

    static Vector2[] MakeRing()
    {
        var ring = new Vector2[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var a = i * MathF.Tau / Segments;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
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

            // The footprint follows the object's heading, a little wider than its bounds, spreading with height.
            var forward = r.Owner.Forward with { Y = 0 };
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var side = new Vector3(forward.Z, 0, -forward.X);
            var halfLength = size.Z * 0.7f + height * 0.06f;
            var halfWidth = size.X * 0.7f + height * 0.06f;
            var c = new Vector3(centre.X, ground + Lift, centre.Z);

            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.Begin(DrawMode.Triangles);
                any = true;
            }
            var core = (byte)(CoreAlpha * fade);
            var mid = (byte)(CoreAlpha * 0.55f * fade);
            for (var i = 0; i < Segments; i++)
            {
                var a = Ring[i];
                var b = Ring[i + 1];
                var innerA = c + (forward * a.X * halfLength + side * a.Y * halfWidth) * 0.55f;
                var innerB = c + (forward * b.X * halfLength + side * b.Y * halfWidth) * 0.55f;
                var outerA = c + forward * a.X * halfLength + side * a.Y * halfWidth;
                var outerB = c + forward * b.X * halfLength + side * b.Y * halfWidth;
                Vertex(c, core);
                Vertex(innerA, mid);
                Vertex(innerB, mid);
                Vertex(innerA, mid);
                Vertex(outerA, 0);
                Vertex(outerB, 0);
                Vertex(innerA, mid);
                Vertex(outerB, 0);
                Vertex(innerB, mid);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
