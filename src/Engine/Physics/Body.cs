using System.Numerics;

namespace Coaster.Engine.Physics;

/// <summary>How <see cref="Body.AddForce"/> turns its vector into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>Newtons over one physics step: Δv = F / mass × step.</summary>
    Force,
    /// <summary>Newton-seconds at once: Δv = F / mass.</summary>
    Impulse,
    /// <summary>m/s² over one physics step, whatever the mass: Δv = a × step.</summary>
    Acceleration,
    /// <summary>m/s at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a rigid body that the physics world moves: gravity, forces, spin, contacts with the
/// ground, with static colliders and with other bodies. Its colliders are those on its object and on
/// descendants without a body of their own; its centre of mass and spin inertia come from the first collider
/// on its own object. A kinematic body is moved by its transform (a train car on its track): it pushes
/// dynamic bodies and takes part in triggers but nothing pushes it.
///
/// A body that has been nearly still for half a second sleeps until something touches it, a force reaches
/// it, its velocity is set or its object is moved by hand.
/// </summary>
public sealed class Body : Component
{
    float mass = 1f;
    Vector3 velocity;
    Vector3 angularVelocity;

    // Pending velocity changes: impulses in N·s and plain velocity changes, applied at the next step.
    internal Vector3 PendingImpulse, PendingVelocityChange, PendingAngularImpulse, PendingSpinChange;

    internal float StillTime;
    internal int SolverIndex;
    internal bool HasLastPose;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation;

    /// <summary>Kilograms; at least 0.0001.</summary>
    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
    }

    /// <summary>World velocity in m/s. For a kinematic body, the velocity its transform moved at in the last step.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set { velocity = Finite(value); WakeUp(); }
    }

    /// <summary>Spin about world axes through the centre of mass, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { angularVelocity = Finite(value); WakeUp(); }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by its transform, not by forces.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Air resistance: the share of velocity lost per second, roughly.</summary>
    public float Drag { get; set; }

    /// <summary>Resistance to spinning, like <see cref="Drag"/>; a little keeps rolling pieces from rolling for ever.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Spin is held below this many radians per second, so a glancing hit on a thin piece cannot blow up.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    public bool IsSleeping { get; private set; }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 CenterOfMass => FirstOwnCollider() is { } c ? Owner.TransformPoint(c.Center) : Owner.Position;

    public void WakeUp()
    {
        IsSleeping = false;
        StillTime = 0;
    }

    /// <summary>Stops it and lets it rest until something wakes it.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        StillTime = 0;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    /// <summary>Pushes the body; see <see cref="ForceMode"/>. The change of velocity happens in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * Clock.PhysicsStep; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.Acceleration: PendingVelocityChange += force * Clock.PhysicsStep; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        WakeUp();
    }

    /// <summary>Like <see cref="AddForce"/> with the vector in the body's own axes (x right, y up, z forward of its object).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Owner.TransformDirection(localForce), mode);

    /// <summary>A force at a world point: it also spins the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - CenterOfMass, force), mode);
    }

    /// <summary>Twists the body about a world axis; the vector's length is the torque (or, by mode, impulse or spin change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * Clock.PhysicsStep; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingSpinChange += torque * Clock.PhysicsStep; break;
            case ForceMode.VelocityChange: PendingSpinChange += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Owner.TransformDirection(localTorque), mode);

    public override void OnCreated() => World.Physics.Register(this);

    public override void OnEnabled() => HasLastPose = false;

    internal Collider? FirstOwnCollider()
    {
        Collider? any = null;
        var components = Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || !c.IsActiveAndEnabled) continue;
            if (!c.IsTrigger) return c;
            any ??= c;
        }
        return any;
    }

    internal void SetStepVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal void ClearPending()
    {
        PendingImpulse = PendingVelocityChange = PendingAngularImpulse = PendingSpinChange = Vector3.Zero;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;
}
