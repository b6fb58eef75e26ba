using System.Numerics;
using Coaster.Engine;

namespace Coaster.Splines;

/// <summary>
/// A track in the scene: its control points, and once built, the curve through them. The track
/// object's position and rotation place the track in the world (its scale is not applied:
/// distances are always world units).
/// </summary>
/// <remarks>
/// The curve is built when the track starts, at the start of the scene's first frame, or earlier
/// by <see cref="Build"/>; until then <see cref="IsInitialised"/> is false and followers wait.
/// </remarks>
public sealed class SplineTrack : Component
{
    readonly List<ControlPoint> points = new();
    TrackPath? path;
    bool closed;

    public IReadOnlyList<ControlPoint> ControlPoints => points;

    /// <summary>A closed track runs round from its last point back to its first.</summary>
    public bool Closed
    {
        get => closed;
        set
        {
            ThrowIfBuilt();
            closed = value;
        }
    }

    public bool IsInitialised => path is not null;

    /// <summary>The built curve, in the track object's own space.</summary>
    public TrackPath Path => path ?? throw new InvalidOperationException($"{this} is not built yet: wait for IsInitialised or call Build().");

    /// <summary>Length in world units; 0 until built.</summary>
    public float Length => path?.Length ?? 0f;

    /// <summary>Adds a point at a position in the track object's space, banked that many degrees.</summary>
    public ControlPoint AddControlPoint(Vector3 position, float banking = 0f)
    {
        ThrowIfBuilt();
        var p = new ControlPoint(this, points.Count, position, banking);
        points.Add(p);
        return p;
    }

    /// <summary>Builds the curve and its tables now; does nothing once built.</summary>
    public void Build()
    {
        if (path is not null) return;
        path = new TrackPath(points.Select(p => p.Position).ToArray(), points.Select(p => p.Banking).ToArray(), closed);
    }

    public override void OnStarted() => Build();

    /// <summary>The car's pose at a distance along the track, in the world.</summary>
    public TrackPose PoseAt(float distance)
    {
        var local = Path.PoseAt(distance);
        var rotation = Owner.Rotation;
        if (rotation == Quaternion.Identity)
            return local with { Position = local.Position + Owner.Position };
        return new TrackPose(
            Owner.Position + Vector3.Transform(local.Position, rotation),
            Vector3.Transform(local.Forward, rotation),
            Vector3.Transform(local.Up, rotation));
    }

    public Vector3 PointAt(float distance) => PoseAt(distance).Position;

    public Vector3 TangentAt(float distance) => PoseAt(distance).Forward;

    public Vector3 UpAt(float distance) => PoseAt(distance).Up;

    internal Vector3 ToWorld(Vector3 local) => Owner.Position + Vector3.Transform(local, Owner.Rotation);

    /// <summary>Index of the first control point lying beyond that distance; the point count if none does.</summary>
    internal int FirstPointAfter(float distance)
    {
        var p = Path;
        int lo = 0, hi = points.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (p.DistanceOf(mid) > distance) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    void ThrowIfBuilt()
    {
        if (path is not null) throw new InvalidOperationException($"{this} is already built; change its points before it starts.");
    }
}
