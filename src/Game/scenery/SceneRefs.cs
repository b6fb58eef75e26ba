using Coaster.Engine;

namespace Coaster.Game.Scenery;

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
