using System.Numerics;
using Coaster.Engine;
using Coaster.Splines;

namespace Coaster.Game.Gameplay;

/// <summary>
/// Keeps its camera with a moving target. With a <see cref="Sharpness"/> above 0 it is a chase view:
/// it rides above the track a little way behind the target (so over a crest it stays above the rails
/// instead of sinking through them) and eases towards its place with damping that does not depend on the
/// frame rate. With 0 it sits rigidly in the target's own frame (the on-board view). Taken off the train
/// (a derailment), it stays put.
/// </summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target;

    /// <summary>The follower that carries the target: the chase view measures its trail along this one's track.</summary>
    public SplineFollower? Rail;

    /// <summary>
    /// Where the camera sits: x right and y up of the target's heading, z along the track from the target
    /// (negative is behind); for a rigid view, in the target's own axes.
    /// </summary>
    public Vector3 Offset;

    /// <summary>The point it looks at, in the same axes.</summary>
    public Vector3 LookOffset;

    /// <summary>How quickly the chase view catches up, per second; 0 for a rigid view.</summary>
    public float Sharpness;

    /// <summary>Where the chase view stands while the train waits in the station: ahead and aside, showing it off.</summary>
    public Vector3? ShowcaseOffset;

    /// <summary>The point the chase view looks at from the showcase place.</summary>
    public Vector3 ShowcaseLookOffset;

    // Below this speed the train counts as standing in the station.
    const float ShowcaseSpeed = 4f;

    // With the target's up leaning further than this from the sky (a loop, a vertical drop) the chase view
    // stops where it is and watches the train go round, instead of being dragged through the loop.
    const float HoldBelowUpY = 0.45f;

    Vector3 heading = Vector3.UnitZ;
    Vector3 desired;
    float departure;
    bool snap = true;
    SceneObject? rideRoot;
    TrainManager? train;

    public override void OnCreated()
    {
        rideRoot = Owner.Parent;
        train = Owner.GetComponentInParent<TrainManager>();
    }

    public override void OnEnabled() => snap = true;

    public override void OnEndOfFrame()
    {
        if (Target is null || !Target.IsAlive || Owner.Parent != rideRoot) return;
        var dt = World.Clock.FrameTime;
        // Until the cars stand on their track there is nothing to ease from.
        if (train is { IsTrackReady: false }) snap = true;

        if (Sharpness <= 0f)
        {
            Owner.Position = Target.TransformPoint(Offset);
            Owner.LookAt(Target.TransformPoint(LookOffset), Target.Up);
            return;
        }

        // Steer by the horizontal heading only, so that a loop or a vertical drop never flips the view.
        var forward = Target.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var follow = 1f - MathF.Exp(-Sharpness * dt);
        if (flat.LengthSquared() > 0.04f)
            heading = snap ? Vector3.Normalize(flat) : SafeNormalize(Vector3.Lerp(heading, Vector3.Normalize(flat), follow), heading);

        var speed = MathF.Abs(train?.Speed ?? ShowcaseSpeed);
        var goal = Math.Clamp(speed / ShowcaseSpeed, 0f, 1f);
        departure = snap ? goal : departure + (goal - departure) * (1f - MathF.Exp(-1.5f * dt));
        var blend = Smooth(departure);
        var offset = ShowcaseOffset is { } show ? Vector3.Lerp(show, Offset, blend) : Offset;
        var lookOffset = ShowcaseOffset is null ? LookOffset : Vector3.Lerp(ShowcaseLookOffset, LookOffset, blend);

        var right = Vector3.Cross(Vector3.UnitY, heading);
        var holding = !snap && Target.Up.Y < HoldBelowUpY;
        if (!holding) desired = Along(offset.Z) + right * offset.X + Vector3.UnitY * offset.Y;
        Owner.Position = snap ? desired : Vector3.Lerp(Owner.Position, desired, follow);
        var look = holding ? Target.Position : Target.Position + right * lookOffset.X + Vector3.UnitY * lookOffset.Y + heading * lookOffset.Z;
        Owner.LookAt(look);
        snap = false;
    }

    /// <summary>The point that far along the track from the target, or straight along its heading without a track.</summary>
    Vector3 Along(float distance)
    {
        if (Rail is { Track: { IsInitialised: true } track }) return track.PointAt(Rail.AbsolutePosition + distance);
        return Target!.Position + heading * distance;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : fallback;
}
