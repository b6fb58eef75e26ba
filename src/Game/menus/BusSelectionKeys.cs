using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>
/// Keys, gamepad and swipes on the train screen, which has no focus to move: Left and Right browse, as does a swipe
/// across the showroom (drag the train away to see the next one), and Confirm continues on an unlocked train or buys
/// a locked one. Back is the screen's own (the canvas's Back), so a panel open on top closes
/// first. Nothing here acts while a panel is open, nor in the frame one closed, so the key that closed it does not
/// buy the train underneath.
/// </summary>
public sealed class BusSelectionKeys : Component
{
    public BusSelection? Screen;

    /// <summary>A drag at least this long (reference pixels) across the showroom browses.</summary>
    public float SwipeDistance = 80f;

    bool panelWasOpen;
    System.Numerics.Vector2? swipeFrom;

    public override void OnFrame()
    {
        var input = World.Input;
        if (Screen is not { } s || panelWasOpen || World.Ui.TopDialog is not null)
        {
            swipeFrom = null;
            return;
        }
        // A swipe starts on the showroom itself, not on a button.
        if (input.PointerPressed) swipeFrom = World.Ui.IsPointerOverUi ? null : input.Pointer;
        if (input.PointerReleased && swipeFrom is { } from)
        {
            swipeFrom = null;
            var dx = input.Pointer.X - from.X;
            if (MathF.Abs(dx) >= SwipeDistance)
            {
                Press(dx < 0 ? s.RightClick : s.LeftClick);
                return;
            }
        }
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
