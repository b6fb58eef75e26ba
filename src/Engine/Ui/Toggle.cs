using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// An on/off switch. A click, or Confirm while it has the focus, flips it; <see cref="Changed"/> hears of every
/// change of <see cref="IsOn"/>, whoever made it. The toggle keeps its <see cref="Knob"/> at the end that shows the
/// state and its <see cref="Track"/> in the colour for it.
/// </summary>
public sealed class Toggle : Selectable, IStateFields
{
    bool isOn;

    public Toggle() => Changed = new UiEvent<bool>(this);

    public UiEvent<bool> Changed { get; }

    public Panel? Track { get; set; }
    public UiRect? Knob { get; set; }
    public Color OnColor { get; set; } = UiKit.Go;
    public Color OffColor { get; set; } = UiKit.TrackColor;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetWithoutNotify(value);
            Changed.Invoke(value);
        }
    }

    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        if (Track is { } t) t.Color = value ? OnColor : OffColor;
        if (Knob is { } k)
        {
            // The knob keeps its own gap to the edge at either end.
            var gap = MathF.Abs(k.Position.X);
            var at = value ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f);
            k.AnchorMin = at;
            k.AnchorMax = at;
            k.Pivot = at;
            k.Position = new Vector2(value ? -gap : gap, 0f);
        }
    }

    internal override void Click() => IsOn = !isOn;

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["isOn"] = isOn;
        fields["interactable"] = Interactable;
    }

    internal override bool Confirm()
    {
        Click();
        return true;
    }
}
