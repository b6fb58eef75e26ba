using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// A way back from a ride the level manager set nothing up for (licence and career mode, or a level number that
/// belongs to no level): with no intro on its way and no controls, the player would have no button at all. The card
/// opens at the start of such a ride; its button, Back, Esc and the gamepad's B lead to the main menu.
/// </summary>
public sealed class RideUnavailable : Component
{
    public LevelManger? Level;
    public Dialog? Card;

    public override void OnStarted()
    {
        if (Level is not { } lm || Card is null) return;
        var introComing = lm.IsLaterPending(nameof(LevelManger.PlayerActive)) || lm.IsLaterPending(nameof(LevelManger.PlayerActives));
        if (!introComing && lm.Controls is not { ActiveInHierarchy: true }) Card.Open();
    }
}
