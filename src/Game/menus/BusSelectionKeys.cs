using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>
/// Keys and gamepad on the train screen, which has no focus to move: Left and Right browse, Confirm continues on an
/// unlocked train or buys a locked one. Back is the screen's own (the canvas's Back), so a panel open on top closes
/// first. Nothing here acts while a panel is open, nor in the frame one closed, so the key that closed it does not
/// buy the train underneath.
/// </summary>
public sealed class BusSelectionKeys : Component
{
    public BusSelection? Screen;

    bool panelWasOpen;

    public override void OnFrame()
    {
        if (Screen is not { } s || panelWasOpen || World.Ui.TopDialog is not null) return;
        var input = World.Input;
        if (input.WasPressed(GameKey.Left)) Press(s.LeftClick);
        else if (input.WasPressed(GameKey.Right)) Press(s.RightClick);
        else if (input.WasPressed(GameKey.Confirm))
        {
            if (s.NextButton is { ActiveInHierarchy: true }) Press(s.OnNext);
            else if (s.BuyBtn is { ActiveInHierarchy: true }) Press(s.VehiclePurchase);
        }
    }

    public override void OnEndOfFrame() => panelWasOpen = World.Ui.TopDialog is not null;

    void Press(Action action)
    {
        Screen!.ButtonsSoundPlay();
        action();
    }
}
