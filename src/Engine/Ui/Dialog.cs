namespace Coaster.Engine.Ui;

/// <summary>
/// A modal dialog: while its object is active it is on the UI's stack of open dialogs (<see cref="UiSystem.Dialogs"/>),
/// newest on top. The Back action goes to the topmost open dialog: its <see cref="BackPressed"/> listeners run, or,
/// with none, it closes. Showing and hiding its object opens and closes it, so screens may do either.
/// Built by <see cref="UiKit.CreateDialog"/> on a canvas of its own above what it covers, with a dim panel that
/// takes the pointer; while open, the keyboard focus stays inside it and comes back where it was when it closes.
/// </summary>
public sealed class Dialog : Component, IStateFields
{
    public Dialog() => BackPressed = new UiEvent(this);

    /// <summary>What Back does while this is the topmost dialog; with no listener it closes the dialog.</summary>
    public UiEvent BackPressed { get; }

    /// <summary>Whether Back does anything here; off for a dialog that must be answered with one of its buttons.</summary>
    public bool TakesBack { get; set; } = true;

    /// <summary>The focus when it opened, given back when it closes.</summary>
    internal Selectable? FocusBefore;

    public bool IsOpen => IsActiveAndEnabled;

    public void Open() => Owner.SetActive(true);

    public void Close() => Owner.SetActive(false);

    public override void OnEnabled() => World.Ui.DialogOpened(this);

    public override void OnDisabled() => World.Ui.DialogClosed(this);

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["open"] = IsOpen;
        fields["top"] = IsOpen && World.Ui.TopDialog == this;
        fields["takesBack"] = TakesBack;
    }

    /// <summary>The Back action for this dialog, as the UI system delivers it.</summary>
    internal void Back()
    {
        if (!TakesBack) return;
        if (BackPressed.ListenerCount > 0) BackPressed.Invoke();
        else Close();
    }
}
