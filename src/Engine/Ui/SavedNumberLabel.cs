using System.Globalization;

namespace Coaster.Engine.Ui;

/// <summary>
/// Shows a whole number kept in the save store (the coin balance) in the label on its object, and refreshes it
/// whenever that key changes, from anywhere: it listens to <see cref="SaveStore.Changed"/> while enabled.
/// </summary>
public sealed class SavedNumberLabel : Component, IStateFields
{
    TextLabel? label;

    public string Key { get; set; } = "";

    /// <summary>Composite format for the number, "{0}" for the plain number.</summary>
    public string Format { get; set; } = "{0}";

    public override void OnEnabled()
    {
        label = Owner.GetComponent<TextLabel>();
        World.Saves.Changed += OnSaveChanged;
        Refresh();
    }

    public override void OnDisabled() => World.Saves.Changed -= OnSaveChanged;

    void OnSaveChanged(string key)
    {
        if (key == Key || key.Length == 0) Refresh();
    }

    public void Refresh()
    {
        if (label is null) return;
        label.Text = string.Format(CultureInfo.InvariantCulture, Format, World.Saves.GetInt(Key));
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["key"] = Key;
        fields["value"] = World.Saves.GetInt(Key);
    }
}
