namespace Coaster.Engine.Physics;

/// <summary>Placeholder until the physics lands.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    internal void Step(float dt) { }
    internal void ObjectDeactivated(SceneObject o) { }
    internal void ObjectsDestroyed(IReadOnlyList<SceneObject> objects) { }
    internal void ComponentDestroyed(Component c) { }
    public World World => world;
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
