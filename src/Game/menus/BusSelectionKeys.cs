using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Menus;

/// <summary>
/// Keys, gamepad and swipes on the train screen, whose keys are its own: Left and Right browse, as does a swipe
/// across the showroom (drag the train away to see the next one); Up and Down (the d-pad too) move the keyboard's
/// choice between the buy-or-continue button at the bottom and the unlock card's button at the top right; Confirm
/// presses the chosen one: it continues on an unlocked train, buys a locked one, or opens the unlock card (whose
/// Close then has the focus). A gold ring shows the choice while the keys are in use; a press of the pointer hides it.
/// Back is the screen's own (the canvas's Back), so a panel open on top closes first. Nothing here acts while a panel
/// is open, nor in the frame one closed, so the key that closed it does not buy the train underneath.
/// </summary>
public sealed class BusSelectionKeys : Component, IStateFields
{
    public BusSelection? Screen;

    /// <summary>The unlock card's button (top right) and the card it opens, with its Close button.</summary>
    public SceneObject? UnlockAllButton;
    public Button? UnlockCardClose;

    /// <summary>The rings shown round the chosen button, one a button, each the button's child "Focus".</summary>
    public SceneObject? BuyRing;
    public SceneObject? ContinueRing;
    public SceneObject? UnlockAllRing;

    /// <summary>A drag at least this long (reference pixels) across the showroom browses.</summary>
    public float SwipeDistance = 80f;

    /// <summary>The keyboard's choice is the unlock card's button, not the one at the bottom.</summary>
    public bool OnUnlockCard { get; private set; }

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
        else if (input.WasPressed(GameKey.SpeedUp)) Choose(unlockCard: UnlockAllButton is { ActiveInHierarchy: true });
        else if (input.WasPressed(GameKey.SpeedDown)) Choose(unlockCard: false);
        else if (input.WasPressed(GameKey.Confirm))
        {
            ShowsFocus = true;
            if (OnUnlockCard && UnlockAllButton is { ActiveInHierarchy: true }) OpenUnlockCard(s);
            else if (s.NextButton is { ActiveInHierarchy: true }) Press(s.OnNext);
            else if (s.BuyBtn is { ActiveInHierarchy: true }) Press(s.VehiclePurchase);
        }
    }

    public override void OnEndOfFrame()
    {
        panelWasOpen = World.Ui.TopDialog is not null;
        if (Screen is not { } s) return;
        var ring = ShowsFocus && !panelWasOpen;
        UnlockAllRing?.SetActive(ring && OnUnlockCard);
        ContinueRing?.SetActive(ring && !OnUnlockCard && s.NextButton is { ActiveInHierarchy: true });
        BuyRing?.SetActive(ring && !OnUnlockCard && s.NextButton is not { ActiveInHierarchy: true } && s.BuyBtn is { ActiveInHierarchy: true });
    }

    void Choose(bool unlockCard)
    {
        ShowsFocus = true;
        OnUnlockCard = unlockCard;
    }

    /// <summary>Browsing looks at the next train, so the choice goes back to its buy or continue button.</summary>
    void Browse(Action action)
    {
        OnUnlockCard = false;
        ShowsFocus = true;
        Press(action);
    }

    void OpenUnlockCard(BusSelection s)
    {
        Press(s.UnlockAll);
        // Opened from the keys, the card has its Close chosen at once: the next Confirm (or Back) closes it.
        if (UnlockCardClose is not null) World.Ui.Focused = UnlockCardClose;
    }

    void Press(Action action)
    {
        Screen!.ButtonsSoundPlay();
        action();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["focus"] = OnUnlockCard ? "UnlockAll" : "BuyOrContinue";
        fields["showsFocus"] = ShowsFocus;
    }
}
