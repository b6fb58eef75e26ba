using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Rendering;

/// <summary>One view's frustum in camera space, for culling: what lies wholly outside it is not drawn.</summary>
internal struct ViewFrustum
{
    /// <summary>World to camera space (engine axes: +Z forward).</summary>
    public Matrix4x4 View;
    public float Near, Far;
    Vector3 planeRight, planeLeft, planeTop, planeBottom;

    public void Set(Vector3 position, Quaternion rotation, Lens lens, float near, float far)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out View);
        Near = near;
        Far = far;
        planeRight = Vector3.Normalize(new Vector3(1, 0, -lens.Right));
        planeLeft = Vector3.Normalize(new Vector3(-1, 0, lens.Left));
        planeTop = Vector3.Normalize(new Vector3(0, 1, -lens.Top));
        planeBottom = Vector3.Normalize(new Vector3(0, -1, lens.Bottom));
    }

    /// <summary>A point's distance from the lens.</summary>
    public readonly float DistanceTo(Vector3 point) => Vector3.Transform(point, View).Length();

    /// <summary>Whether a sphere may be seen, and its centre's distance from the lens.</summary>
    public readonly bool Visible(Vector3 centre, float radius, out float distance)
    {
        var p = Vector3.Transform(centre, View);
        distance = p.Length();
        if (p.Z + radius < Near || p.Z - radius > Far) return false;
        return Vector3.Dot(p, planeRight) <= radius && Vector3.Dot(p, planeLeft) <= radius
            && Vector3.Dot(p, planeTop) <= radius && Vector3.Dot(p, planeBottom) <= radius;
    }

    /// <summary>Whether a renderer's bounding sphere may be seen.</summary>
    public readonly bool Visible(MeshRenderer r, out float distance)
    {
        var (min, max) = r.Mesh!.Bounds;
        var o = r.Owner;
        var centre = Vector3.Transform((min + max) * 0.5f, o.WorldMatrix);
        var s = o.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Visible(centre, (max - min).Length() * 0.5f * scale, out distance);
    }
}
