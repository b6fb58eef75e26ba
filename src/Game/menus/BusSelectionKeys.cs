using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Menus;

/// <summary>
/// Keys, gamepad and swipes on the train screen, whose keys are its own: Left and Right browse, as does a swipe
/// across the showroom (drag the train away to see the next one); Up and Down (the d-pad too) move the keyboard's
/// choice from the buy-or-continue button at the bottom up to the buttons of the top bar (the unlock card's, then
/// free coins while that is offered) and back; Confirm presses the chosen one: it continues on an unlocked train, buys
/// a locked one, or opens the card of a top button, whose first button then has the focus. A gold ring shows the
/// choice while the keys are in use; a press of the pointer hides it.
/// Back is the screen's own (the canvas's Back), so a panel open on top closes first. Nothing here acts while a panel
/// is open, nor in the frame one closed, so the key that closed it does not buy the train underneath.
/// </summary>
public sealed class BusSelectionKeys : Component, IStateFields
{
    public BusSelection? Screen;

    /// <summary>The top bar's buttons in the order Up reaches them (the unlock card's first), each with its ring.</summary>
    public readonly List<(Button Button, SceneObject Ring)> TopButtons = new();

    /// <summary>The rings shown round the bottom button while the keys have chosen it, each the button's child "Focus".</summary>
    public SceneObject? BuyRing;
    public SceneObject? ContinueRing;

    /// <summary>A drag at least this long (reference pixels) across the showroom browses.</summary>
    public float SwipeDistance = 80f;

    /// <summary>Which top button the keyboard has chosen (an index into <see cref="TopButtons"/>), or -1 for the bottom one.</summary>
    public int Choice { get; private set; } = -1;

    /// <summary>The keyboard's choice is the unlock card's button, not the one at the bottom.</summary>
    public bool OnUnlockCard => Choice == 0;

    /// <summary>The keys have been used since the pointer was last pressed: the ring is shown.</summary>
    public bool ShowsFocus { get; private set; }

    bool panelWasOpen;
    System.Numerics.Vector2? swipeFrom;

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.PointerPressed) ShowsFocus = false;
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
        if (input.WasPressed(GameKey.Left)) Browse(s.LeftClick);
        else if (input.WasPressed(GameKey.Right)) Browse(s.RightClick);
        else if (input.WasPressed(GameKey.SpeedUp)) Step(1);
        else if (input.WasPressed(GameKey.SpeedDown)) Step(-1);
        else if (input.WasPressed(GameKey.Confirm))
        {
            ShowsFocus = true;
            if (ChosenTop() is { } top) PressTop(top);
            else if (s.NextButton is { ActiveInHierarchy: true }) Press(s.OnNext);
            else if (s.BuyBtn is { ActiveInHierarchy: true }) Press(s.VehiclePurchase);
        }
    }

    public override void OnEndOfFrame()
    {
        panelWasOpen = World.Ui.TopDialog is not null;
        if (Screen is not { } s) return;
        // A top button that went away (free coins with no video ready) hands the choice back to the bottom.
        if (Choice >= 0 && ChosenTop() is null) Choice = -1;
        var ring = ShowsFocus && !panelWasOpen;
        for (var i = 0; i < TopButtons.Count; i++) TopButtons[i].Ring.SetActive(ring && Choice == i);
        var bottom = ring && Choice < 0;
        ContinueRing?.SetActive(bottom && s.NextButton is { ActiveInHierarchy: true });
        BuyRing?.SetActive(bottom && s.NextButton is not { ActiveInHierarchy: true } && s.BuyBtn is { ActiveInHierarchy: true });
    }

    Button? ChosenTop() => Choice >= 0 && Choice < TopButtons.Count && TopButtons[Choice].Button is { IsUsable: true } b ? b : null;

    /// <summary>Up steps to the next shown top button (staying on the last), Down back towards the bottom one.</summary>
    void Step(int direction)
    {
        ShowsFocus = true;
        var i = Choice;
        while (true)
        {
            i += direction;
            if (i < 0 || i >= TopButtons.Count) break;
            if (TopButtons[i].Button.IsUsable) break;
        }
        if (i < 0) Choice = -1;
        else if (i < TopButtons.Count) Choice = i;
    }

    /// <summary>Browsing looks at the next train, so the choice goes back to its buy or continue button.</summary>
    void Browse(Action action)
    {
        Choice = -1;
        ShowsFocus = true;
        Press(action);
    }

    void PressTop(Button top)
    {
        top.Submit();
        // Opened from the keys, a card has its first button chosen at once: the next Confirm presses it, Back closes it.
        if (World.Ui.TopDialog is { } card)
            World.Ui.Focused = card.Owner.GetComponent<Canvas>()?.FirstFocus
                ?? card.Owner.GetComponentsInChildren<Button>().FirstOrDefault();
    }

    void Press(Action action)
    {
        Screen!.ButtonsSoundPlay();
        action();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["focus"] = ChosenTop() is { } top ? top.Owner.Name : "BuyOrContinue";
        fields["showsFocus"] = ShowsFocus;
    }
}
