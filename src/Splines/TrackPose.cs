using System.Numerics;
using Coaster.Engine;

namespace Coaster.Splines;

/// <summary>
/// Where a car stands at one distance along a track: the point on the curve, the direction of
/// travel and the car's up (banking included). The three are orthonormal.
/// </summary>
public readonly record struct TrackPose(Vector3 Position, Vector3 Forward, Vector3 Up)
{
    /// <summary>The car's right-hand side in our left-handed world (+X when forward is +Z and up +Y).</summary>
    public Vector3 Right => Vector3.Cross(Up, Forward);

    /// <summary>The rotation that turns +Z onto <see cref="Forward"/> and +Y onto <see cref="Up"/>.</summary>
    public Quaternion Rotation => Rotations.LookRotation(Forward, Up);

    /// <summary>A point given in the car's own axes (x right, y up, z forward), in the track's space.</summary>
    public Vector3 Offset(float right, float up, float forward = 0f) =>
        Position + Right * right + Up * up + Forward * forward;
}
