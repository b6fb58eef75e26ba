using Coaster.Engine;

namespace Coaster.Game.Scenery;

/// <summary>
/// Seconds of game time since the current scene was built. The ride's end-of-ride sounds and the timed
/// sounds count from here rather than from the start of the application, so that minutes spent in the
/// menus never cut a ride's sound short.
/// </summary>
public sealed class SceneClock
{
    readonly World world;
    double start;

    SceneClock(World world)
    {
        this.world = world;
        start = world.Clock.TimeExact;
        // A load is built between frames, with the clock standing still, so the clock at the load is the scene's start.
        world.Scenes.Loaded += _ => start = world.Clock.TimeExact;
    }

    /// <summary>Scaled seconds since the scene was built.</summary>
    public float Now => (float)(world.Clock.TimeExact - start);

    /// <summary>The world's scene clock, made on first use (which a scene build's components do while it is built).</summary>
    public static SceneClock Of(World world)
    {
        if (world.Services.TryGet<SceneClock>(out var clock)) return clock;
        clock = new SceneClock(world);
        world.Services.Set(clock);
        return clock;
    }
}

/// <summary>The check every scenery component makes of the references its scene sets.</summary>
static class SceneRefs
{
    /// <summary>
    /// False, after one warning naming the component and the field, when a reference the scene should have set is
    /// missing; the component then does nothing instead of failing on every frame.
    /// </summary>
    public static bool Check(Component component, object? reference, string field)
    {
        if (reference is not null && (reference is not SceneObject o || o.IsAlive)) return true;
        component.World.Log.Warning($"{component.GetType().Name} on {component.Owner.Path}: '{field}' is not set, so it does nothing");
        return false;
    }
}
