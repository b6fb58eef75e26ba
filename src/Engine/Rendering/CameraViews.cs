using System.Numerics;

namespace Coaster.Engine.Rendering;

/// <summary>One camera's turn in a frame: whether it is an inset and whether its picture moves on this frame.</summary>
public readonly record struct CameraPass(Camera Camera, bool Inset, bool Refresh);

/// <summary>The extent of a view's frustum at unit distance: tangents of its edges (left and bottom negative).</summary>
public readonly record struct Lens(float Left, float Right, float Bottom, float Top)
{
    public float HalfWidth => (Right - Left) / 2f;
    public float HalfHeight => (Top - Bottom) / 2f;

    /// <summary>The horizontal tangent of the lens centre (0 for a view straight through the middle).</summary>
    public float CentreX => (Right + Left) / 2f;
}

/// <summary>
/// The arithmetic of cameras that does not need a window: which cameras draw in a frame and how, where an
/// eye's lens sits, and its frustum and projection. The renderer follows it exactly.
/// </summary>
public static class CameraViews
{
    static readonly Comparison<Camera> DepthOrder = (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Orders the gathered cameras by depth (in place) and lists their passes for frame number
    /// <paramref name="frame"/>: an inset refreshes in frames that are a multiple of its
    /// <see cref="Camera.DrawEveryFrames"/>; a full view always does. Cameras with an empty viewport are left out.
    /// </summary>
    public static void Select(List<Camera> cameras, long frame, List<CameraPass> passes)
    {
        passes.Clear();
        cameras.Sort(DepthOrder);
        foreach (var cam in cameras)
        {
            var vp = cam.Viewport;
            if (!(vp.Z > 0f) || !(vp.W > 0f)) continue;
            var every = Math.Max(1, cam.DrawEveryFrames);
            var refresh = !cam.IsInset || every == 1 || frame % every == 0;
            passes.Add(new CameraPass(cam, cam.IsInset, refresh));
        }
    }

    /// <summary>Whether a layer mask takes objects on that layer (0 to 31; any other number is on no layer).</summary>
    public static bool DrawsLayer(int layerMask, int layer) => (uint)layer < 32u && (layerMask & (1 << layer)) != 0;

    /// <summary>The world position of a camera's lens: its object's position moved by the eye offset along the object's axes.</summary>
    public static Vector3 LensPosition(Camera cam) => LensPosition(cam.Owner.Position, cam.Owner.Rotation, cam.EyeOffset);

    public static Vector3 LensPosition(Vector3 position, Quaternion rotation, Vector3 eyeOffset) =>
        eyeOffset == Vector3.Zero ? position : position + Vector3.Transform(eyeOffset, rotation);

    /// <summary>The frustum at unit distance for a vertical field of view (degrees), an aspect ratio and a lens shift.</summary>
    public static Lens LensOf(float fieldOfViewDegrees, float aspect, float lensShift)
    {
        var fov = Math.Clamp(fieldOfViewDegrees, 1f, 170f) * MathF.PI / 180f;
        var tanV = MathF.Tan(fov / 2f);
        var tanH = tanV * aspect;
        var centre = lensShift * tanH;
        return new Lens(centre - tanH, centre + tanH, -tanV, tanV);
    }

    /// <summary>
    /// The OpenGL projection of a lens (camera space looking down -Z, clip = P × v with column vectors,
    /// written the way the math is: M13 is row 1, column 3). For a centred lens it is the usual symmetric
    /// perspective.
    /// </summary>
    public static Matrix4x4 Projection(Lens lens, float near, float far)
    {
        var l = lens.Left * near;
        var r = lens.Right * near;
        var b = lens.Bottom * near;
        var t = lens.Top * near;
        var m = new Matrix4x4
        {
            M11 = 2f * near / (r - l),
            M13 = (r + l) / (r - l),
            M22 = 2f * near / (t - b),
            M23 = (t + b) / (t - b),
            M33 = -(far + near) / (far - near),
            M34 = -2f * far * near / (far - near),
            M43 = -1f,
        };
        return m;
    }
}
