using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Physics;

/// <summary>
/// A shape on an object for collisions, trigger volumes and raycasts. A collider belongs to the nearest
/// enabled <see cref="Body"/> on its object or an ancestor (<see cref="AttachedBody"/>); one without a body
/// is static scenery. Only the engine's own shapes derive from it.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;

    private protected Collider() => Id = Interlocked.Increment(ref nextId);

    /// <summary>Tells pairs of colliders apart in a stable order.</summary>
    internal int Id { get; }

    /// <summary>A trigger only reports overlaps; nothing bounces off it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeVersion++; }
    }

    Vector3 center;

    /// <summary>0 is ice, 1 is rubber on rubber; the two surfaces of a contact are averaged.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 lands dead, 1 bounces back as fast as it came; a contact takes the larger of its two surfaces.</summary>
    public float Bounciness { get; set; } = 0.15f;

    /// <summary>The body that moves this collider, or null for static scenery.</summary>
    public Body? AttachedBody => FindBody(Owner);

    /// <summary>World-space axis-aligned bounds, from the object's pose as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeShape(out var s);
            return s.Bounds;
        }
    }

    // The physics world keeps the per-step shape here, so the sweep and the narrow phase read it in place.
    internal WorldShape Shape;
    internal Body? StepBody;
    internal bool StepActive;
    internal bool MovedThisStep;
    internal Bounds SweepBounds;
    internal bool Registered;
    internal bool InStaticOrder;
    internal bool InMoverOrder;

    internal abstract void ComputeShape(out WorldShape shape);

    // What the step's shape was computed from: scenery that did not move keeps its shape without work, and
    // scenery whose pose did not even go stale is not looked at.
    Matrix4x4 placedAt;
    int placedVersion = -1;
    int placedWorldVersion;
    private protected int ShapeVersion;

    /// <summary>Refreshes <see cref="Shape"/>; false when the object and the shape's settings are as they were.</summary>
    internal bool Place()
    {
        var owner = Owner;
        if (placedVersion == ShapeVersion && placedWorldVersion == owner.WorldVersion) return false;
        var m = owner.WorldMatrix;
        placedWorldVersion = owner.WorldVersion;
        if (placedVersion == ShapeVersion && m.Equals(placedAt)) return false;
        placedAt = m;
        placedVersion = ShapeVersion;
        ComputeShape(out Shape);
        return true;
    }

    /// <summary>Sizes the shape to the object's mesh when it was never sized by hand.</summary>
    private protected abstract void FitTo(Vector3 min, Vector3 max);

    private protected bool SizedByHand;

    public sealed override void OnCreated()
    {
        if (!SizedByHand && Owner.GetComponent<MeshRenderer>() is { Mesh: { VertexCount: > 0 } mesh })
        {
            var (min, max) = mesh.Bounds;
            FitTo(min, max);
        }
        World.Physics.Register(this);
    }

    public sealed override void OnDisabled() => World.Physics.EndPairsOf(this);

    Body? foundBody;
    int foundAtVersion = -1;

    /// <summary>
    /// <see cref="FindBody"/> for an active collider, looked up again only when the bodies or the hierarchy changed
    /// since the last time. (With the collider active, every object above it is too, so an object's activity cannot
    /// change the answer.)
    /// </summary>
    internal Body? BodyAsOf(int bodiesVersion)
    {
        if (foundAtVersion != bodiesVersion)
        {
            foundBody = FindBody(Owner);
            foundAtVersion = bodiesVersion;
        }
        return foundBody;
    }

    internal static Body? FindBody(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Body b && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Centre of the shape in world space.</summary>
    private protected Vector3 WorldCenter() => Owner.TransformPoint(Center);
}

/// <summary>A box of <see cref="Size"/> local units, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>
    /// Edge lengths in local units. Unless set before the collider is created, a box on an object with a
    /// mesh takes the mesh's bounds, so a model breaking apart gets boxes that fit its pieces.
    /// </summary>
    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Abs(value); SizedByHand = true; ShapeVersion++; }
    }

    private protected override void FitTo(Vector3 min, Vector3 max)
    {
        size = max - min;
        Center = (min + max) * 0.5f;
        ShapeVersion++;
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var rotation = Owner.Rotation;
        var half = Vector3.Abs(size * Owner.LossyScale) * 0.5f;
        shape = WorldShape.Box(WorldCenter(), rotation, half);
    }
}

/// <summary>A ball of <see cref="Radius"/> local units, scaled by the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Unless set before the collider is created, a ball on an object with a mesh encloses the mesh's bounds' largest half edge.</summary>
    public float Radius
    {
        get => radius;
        set { radius = MathF.Abs(value); SizedByHand = true; ShapeVersion++; }
    }

    private protected override void FitTo(Vector3 min, Vector3 max)
    {
        var half = (max - min) * 0.5f;
        radius = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        Center = (min + max) * 0.5f;
        ShapeVersion++;
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var s = Vector3.Abs(Owner.LossyScale);
        shape = WorldShape.Sphere(WorldCenter(), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), Owner.Rotation);
    }
}
