using Coaster.Engine;

namespace Coaster.Game.Common;

/// <summary>
/// The check before using a screen's registered <c>instance</c>: it is only worth calling while its object still
/// exists and belongs to the caller's world. A bare null test is true after the screen was unloaded, and in tests
/// several worlds share a thread.
/// </summary>
public static class Instances
{
    public static bool IsLive(Component? instance, World world) =>
        instance is not null && instance.Owner is { IsAlive: true } && instance.World == world;
}
