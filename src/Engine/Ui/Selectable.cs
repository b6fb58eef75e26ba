using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>How a button or slider looks now; the host draws its target graphic tinted by the state's colour.</summary>
public enum SelectableState
{
    Normal,

    /// <summary>The pointer is over it, or the keyboard focus is on it.</summary>
    Hover,

    /// <summary>The pointer went down on it and is still held over it (a slider: held anywhere).</summary>
    Pressed,

    /// <summary>Not <see cref="Selectable.Interactable"/>.</summary>
    Disabled,
}

/// <summary>The four ways keyboard focus moves.</summary>
public enum NavDirection { Left, Right, Up, Down }

/// <summary>
/// What the pointer and the keyboard act on: <see cref="Button"/> and <see cref="Slider"/>. The pointer reaches one
/// through a graphic that is a raycast target, on its own object or below it (a button's panel, a slider's track or
/// handle): the nearest enabled selectable upward from the graphic hit gets the pointer. A selectable with no such
/// graphic can be neither pressed nor focused, only clicked by <see cref="Button.Submit"/>.
/// </summary>
public abstract class Selectable : Component
{
    bool interactable = true;
    UiGraphic? targetGraphic;
    bool targetChosen;

    private protected Selectable() { }

    /// <summary>
    /// Whether it reacts. A selectable that is not interactable gets no pointer or keyboard input, yet its raycast
    /// graphics still block the pointer from what lies under them, and it shows <see cref="SelectableState.Disabled"/>.
    /// Turning it off while it is held gives its pointer-up at once, without a click.
    /// </summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (Owner is not null) World.Ui.TreeChanged();
            if (!value && Owner is not null) World.Ui.Withdraw(this);
        }
    }

    /// <summary>Tint of the target graphic in each state (multiplied with the graphic's colour).</summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>
    /// The graphic that shows the state. Unless set, the first graphic on the selectable's own object; null (set
    /// explicitly) tints nothing.
    /// </summary>
    public UiGraphic? TargetGraphic
    {
        get => targetChosen ? targetGraphic : Owner?.GetComponent<UiGraphic>();
        set
        {
            if (targetGraphic?.ExplicitTinter == this) targetGraphic.ExplicitTinter = null;
            targetGraphic = value;
            targetChosen = true;
            if (value is not null) value.ExplicitTinter = this;
        }
    }

    /// <summary>The state now, from the pointer, the focus and <see cref="Interactable"/>.</summary>
    public SelectableState State
    {
        get
        {
            if (!interactable) return SelectableState.Disabled;
            var ui = World.Ui;
            // A held slider stays pressed while the drag wanders off it; a held button only while the pointer is on it.
            if (ui.Pressed == this) return ui.Hovered == this || this is Slider ? SelectableState.Pressed : SelectableState.Normal;
            return ui.Hovered == this || ui.Focused == this ? SelectableState.Hover : SelectableState.Normal;
        }
    }

    /// <summary>The tint of the current <see cref="State"/>.</summary>
    public Color StateColor => State switch
    {
        SelectableState.Hover => HoverColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Active, enabled and interactable: it would take input now (if nothing covers it).</summary>
    public bool IsUsable => interactable && IsActiveAndEnabled;

    public override void OnEnabled() => World.Ui.AddSelectable(this);

    public override void OnDisabled() => World.Ui.RemoveSelectable(this);

    // ---- what the UI system delivers ----

    // The pointer moves only while it is held, and a release elsewhere is first a move there.
    internal virtual void PointerWentDown(Vector2 point) { }
    internal virtual void PointerMoved(Vector2 point) { }
    internal virtual void PointerWentUp() { }
    internal virtual void Click() { }

    /// <summary>Takes a navigation key as a value change instead of a focus move (a slider along that axis).</summary>
    internal virtual bool Nudge(NavDirection direction) => false;

    /// <summary>What the Confirm key does while it has the focus; false when it does nothing here.</summary>
    internal virtual bool Confirm() => false;
}
