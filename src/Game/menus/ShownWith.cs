using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>Shows another object exactly while this one is shown (a selection frame with its tick).</summary>
public sealed class ShownWith : Component
{
    public SceneObject? Other;

    public override void OnEnabled() => Other?.SetActive(true);

    public override void OnDisabled()
    {
        if (Other is { IsAlive: true }) Other.SetActive(false);
    }
}
