/*
 * Builds the small scenes that the physics tests run on and records what their objects are told. A
 * test takes an empty world, fills it through helpers that create, place and give a collider to
 * each object, then steps the world and reads the recorded calls, which stay in the order they
 * arrived.
 */
using System.Numerics;
using Coaster.Engine.Physics;

namespace Coaster.Engine.Tests.Physics;

/// <summary>Writes down every trigger and collision call its object gets, with the other collider's object name.</summary>
sealed class CallLog : Component
{
    public readonly List<string> Calls = new();
    public override void OnTriggerEntered(Collider other) => Calls.Add("entered " + other.Owner.Name);
    public override void OnTriggerLeft(Collider other) => Calls.Add("left " + other.Owner.Name);
    public override void OnCollisionBegan(Collider other) => Calls.Add("began " + other.Owner.Name);
    public override void OnCollisionEnded(Collider other) => Calls.Add("ended " + other.Owner.Name);
}

public enum Shape { Box, Sphere }

static class PhysicsFixture
{
    public static World NewWorld() => new();

    public static SceneObject Solid(World w, string name, Vector3 position, Shape shape = Shape.Box, Vector3? size = null, bool trigger = false)
    {
        var o = w.Create(name);
        o.Position = position;
        // A missing size means a unit cube, or a sphere of radius 0.5.
        AddCollider(o, shape, size ?? Vector3.One, trigger);
        return o;
    }

    public static Collider AddCollider(SceneObject o, Shape shape, Vector3 size, bool trigger)
    {
        Collider c;
        if (shape == Shape.Box)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            c = box;
        }
        else
        {
            var sphere = o.AddComponent<SphereCollider>();
            // Only X counts for a sphere: a size of (2, 2, 2) gives radius 1, so it spans the same
            // width as a box of that size.
            sphere.Radius = size.X * 0.5f;
            c = sphere;
        }
        c.IsTrigger = trigger;
        return c;
    }

    public static Body Dynamic(World w, string name, Vector3 position, Vector3? size = null, Shape shape = Shape.Box)
    {
        var o = Solid(w, name, position, shape, size);
        return o.AddComponent<Body>();
    }

    /// <summary>Lowest point of a box collider's corners in world space.</summary>
    public static float LowestCorner(SceneObject o)
    {
        // Reads whichever collider the object has, box or not, through its world bounds; an object
        // without one fails here.
        var c = o.GetComponent<Collider>()!;
        return c.Bounds.Min.Y;
    }

    /// <summary>Seconds of game time as frames of 1/60 s.</summary>
    public static void Run(World w, float seconds) => w.Step((int)MathF.Round(seconds * 60f));
}
