using Coaster.Engine;
using Coaster.Game.Ads;

namespace Coaster.Game.Menus;

/// <summary>
/// Lets the player skip the start screen: Enter or Back (and a click anywhere, through the screen-wide button that
/// calls <see cref="Skip"/>) goes to the menu at once.
/// </summary>
public sealed class StartupSkip : Component
{
    public SceneSwitch_Brimlow? Switch;
    bool done;

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(GameKey.Confirm) || input.WasPressed(GameKey.Back)) Skip();
    }

    public void Skip()
    {
        if (done || Switch is null) return;
        done = true;
        Switch.Switch();
    }
}
