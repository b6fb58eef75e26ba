using Coaster.Engine;

namespace Coaster.Game.Ads;

/// <summary>The start-up switch: loads the main menu (build index 1) <see cref="time"/> seconds after it starts.</summary>
public sealed class SceneSwitch_Brimlow : Component
{
    public const int MainMenuIndex = 1;

    /// <summary>Seconds before the switch.</summary>
    public int time;

    public override void OnStarted() => Later(nameof(Switch), time);

    public void Switch()
    {
        // Also called early (a click on the start screen): the timed call must not load the menu a second time.
        CancelLater(nameof(Switch));
        World.Scenes.Load(MainMenuIndex);
    }
}
