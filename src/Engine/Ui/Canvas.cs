namespace Coaster.Engine.Ui;

/// <summary>
/// The root of a UI tree. Its rect is the whole reference screen (1280 x 720, origin top-left, y down), which the host
/// scales to the window; everything below it is laid out with <see cref="UiRect"/>s. Canvases draw in
/// <see cref="SortOrder"/> (higher on top, equal orders in the order they were enabled) and the topmost gets the
/// pointer first. A canvas placed inside another canvas's tree is a tree of its own with its own order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the reference screen in UI pixels.</summary>
    public const float ReferenceWidth = 1280f;

    /// <summary>Height of the reference screen in UI pixels.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>The whole reference screen.</summary>
    public static Rect ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    int sortOrder;

    /// <summary>Drawing and pointer order: a higher order draws on top and gets the pointer first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            Owner?.World.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>
    /// Lets the keyboard and gamepad move focus between this canvas's buttons and sliders and confirm them
    /// (Left/Right, SpeedUp/SpeedDown as up and down, Confirm). Off by default, so that a ride HUD keeps SpeedUp and
    /// SpeedDown for the speed slider; menus and dialogs turn it on.
    /// </summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>The element the first navigation key focuses, when nothing is focused yet; null picks the top-left one.</summary>
    public Selectable? FirstFocus { get; set; }

    bool escapeIsBack;

    /// <summary>
    /// Esc means Back while this canvas is shown (menus); without it Esc is Pause (the ride). The host asks
    /// <see cref="InputState.EscapeMeansBack"/>, which holds while any shown canvas says so.
    /// </summary>
    public bool EscapeIsBack
    {
        get => escapeIsBack;
        set
        {
            if (escapeIsBack == value) return;
            escapeIsBack = value;
            if (IsActiveAndEnabled) World.Ui.CanvasOrderChanged();
        }
    }

    /// <summary>
    /// The screen's own Back: runs when Back is pressed with no dialog open, on the topmost shown canvas that has
    /// a listener (the menu's way to the previous screen).
    /// </summary>
    public UiEvent Back { get; }

    public Canvas() => Back = new UiEvent(this);

    /// <summary>Order of enabling, which breaks ties between equal sort orders.</summary>
    internal long EnableSequence;

    public override void OnEnabled() => World.Ui.AddCanvas(this);
    public override void OnDisabled() => World.Ui.RemoveCanvas(this);
}
