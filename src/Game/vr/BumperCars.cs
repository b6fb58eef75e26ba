using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Navigation;
using Coaster.Engine.Physics;

namespace Coaster.Game.Vr;

/// <summary>
/// A bumper car: a free body on the arena floor, pulled towards its pilot (an agent walking the arena's
/// navigation area) by a spring, and turned to face where it goes. The cars knock into each other and the fence
/// for real; the pilot just walks on and the spring brings the car back on course.
/// </summary>
public sealed class BumperCarDrive : Component, IStateFields
{
    public SceneObject? Pilot;
    public float Spring = 5f;
    public float Damping = 1.5f;
    public float MaxForce = 14f;
    public float FloorY;

    /// <summary>Scene time at which the ride's power goes off: the car no longer pulls and rolls to a stop.</summary>
    public float PowerOffAt = 79f;

    Body? body;
    float yaw;

    public override void OnStarted()
    {
        body = GetComponent<Body>();
        yaw = Rotations.ToEuler(Owner.Rotation).Y;
    }

    public override void OnPhysicsStep()
    {
        if (body is null || Pilot is null) return;
        var v = body.Velocity;
        if (World.Clock.SceneTime < PowerOffAt)
        {
            var to = Pilot.Position - Owner.Position;
            to.Y = 0f;
            var force = to * Spring - new Vector3(v.X, 0f, v.Z) * Damping;
            if (force.Length() > MaxForce) force = Vector3.Normalize(force) * MaxForce;
            body.AddForce(force);
        }
        else body.AddForce(-new Vector3(v.X, 0f, v.Z) * 2f * Damping);
        // The cars stay flat on the floor: only their heading turns, towards where they are going.
        body.Velocity = new Vector3(v.X, 0f, v.Z);
        body.AngularVelocity = Vector3.Zero;
        var flat = new Vector3(v.X, 0f, v.Z);
        if (flat.LengthSquared() > 0.25f)
        {
            var want = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
            var turn = ((want - yaw) % 360f + 540f) % 360f - 180f;
            yaw += turn * MathF.Min(1f, 6f * World.Clock.FrameTime);
        }
        Owner.Position = new Vector3(Owner.Position.X, FloorY, Owner.Position.Z);
        Owner.Rotation = Rotations.FromEuler(0f, yaw, 0f);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["speed"] = body?.Velocity.Length() ?? 0f;
        fields["yaw"] = yaw;
    }
}

/// <summary>A bumper car's pilot: its agent stops when the ride's power goes off at the end of the ride.</summary>
public sealed class PilotPower : Component
{
    public float PowerOffAt = 79f;

    NavAgent? agent;

    public override void OnStarted() => agent = GetComponent<NavAgent>();

    public override void OnFrame()
    {
        if (agent is not null && World.Clock.SceneTime >= PowerOffAt) agent.IsStopped = true;
    }
}
