using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Ui;

/// <summary>
/// Short ways to build screens in code: each makes a named child object with a <see cref="UiRect"/> laid out as
/// given, plus the parts of that kind of element, in the house style (rounded, readable, high-contrast), and returns
/// the main component. Everything stays adjustable through the returned component.
/// </summary>
/// <example>
/// <code>
/// var canvas = world.CreateCanvas("Canvas", sortOrder: 10);
/// var dialog = canvas.Owner.CreatePanel("Pause", UiRect.Anchored(Anchor.Center, Vector2.Zero, new(560, 360)), UiStyle.PanelColor, 24);
/// dialog.Owner.CreateLabel("Title", UiRect.StretchAcross(Anchor.Top, 80, inset: 20), "Paused", 48);
/// var resume = dialog.Owner.CreateButton("Resume", UiRect.Anchored(Anchor.Bottom, new(0, -40), new(240, 72)), "Resume");
/// resume.Clicked.AddListener(() => world.Clock.Scale = 1);
/// var volume = canvas.Owner.CreateSlider("Volume", UiRect.Anchored(Anchor.Top, new(0, 40), new(400, 36)), 0, 1, 1);
/// volume.ValueChanged.AddListener(v => world.Audio.MasterVolume = v);
/// </code>
/// </example>
public static class UiBuilder
{
    /// <summary>A root object with a <see cref="Canvas"/> and a <see cref="UiRect"/> filling the reference screen.</summary>
    public static Canvas CreateCanvas(this World world, string name = "Canvas", int sortOrder = 0, SceneObject? parent = null)
    {
        var o = world.Create(name, parent);
        o.AddComponent<UiRect>().Layout = UiRect.Stretch();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object: a group, a layout box, an invisible hotspot's base.</summary>
    public static UiRect CreateUiObject(this SceneObject parent, string name, RectLayout layout)
    {
        var rect = parent.World.Create(name, parent).AddComponent<UiRect>();
        rect.Layout = layout;
        return rect;
    }

    public static Panel CreatePanel(this SceneObject parent, string name, RectLayout layout, Color color, float cornerRadius = 0f)
    {
        var panel = parent.CreateUiObject(name, layout).Owner.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    public static TextLabel CreateLabel(this SceneObject parent, string name, RectLayout layout, string text,
        float fontSize = 28f, Color? color = null, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = parent.CreateUiObject(name, layout).Owner.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiStyle.TextColor;
        label.HorizontalAlign = align;
        return label;
    }

    /// <summary>An image; with no sprite a plain rounded rectangle of the colour.</summary>
    public static UiImage CreateImage(this SceneObject parent, string name, RectLayout layout, Sprite? sprite, Color? color = null)
    {
        var image = parent.CreateUiObject(name, layout).Owner.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>
    /// A button: a rounded <see cref="Panel"/> it tints by state, and, with text, a bold centred child label
    /// "Label" that lets the pointer through to the button.
    /// </summary>
    public static Button CreateButton(this SceneObject parent, string name, RectLayout layout, string? text = null,
        Color? color = null, float fontSize = 30f)
    {
        var panel = parent.CreatePanel(name, layout, color ?? UiStyle.ButtonColor, UiStyle.ButtonCornerRadius);
        panel.BorderColor = UiStyle.ButtonBorder;
        var button = panel.Owner.AddComponent<Button>();
        if (text is not null)
        {
            var label = panel.Owner.CreateLabel("Label", UiRect.Stretch(Margins.Symmetric(12, 4)), text, fontSize);
            label.Bold = true;
            label.ShadowColor = UiStyle.TextShadow;
        }
        return button;
    }

    /// <summary>
    /// A slider on a clear panel that catches the pointer, with its parts as children: "Background" (the track, stretched), "Fill Area"/"Fill" (the bar from the
    /// start to the value) and "Handle Area"/"Handle" (the knob, as wide as the slider is thick along the other axis).
    /// The areas are inset by half a knob so the knob stays inside the track at both ends.
    /// </summary>
    public static Slider CreateSlider(this SceneObject parent, string name, RectLayout layout, float min = 0f, float max = 1f,
        float value = 0f, SliderDirection direction = SliderDirection.LeftToRight)
    {
        // A clear panel over the whole slider catches the pointer, so the thin track is easy to grab.
        var root = parent.CreatePanel(name, layout, Color.Clear).Owner;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var thickness = vertical ? layout.Size.X : layout.Size.Y;
        var knob = MathF.Max(thickness, 8f);
        var inset = vertical ? new Margins(0, knob / 2, 0, knob / 2) : new Margins(knob / 2, 0, knob / 2, 0);

        var bar = thickness / 4;
        root.CreatePanel("Background", UiRect.Stretch(vertical ? Margins.Symmetric(bar, 0) : Margins.Symmetric(0, bar)),
            UiStyle.TrackColor, bar);

        // The fill runs from half a knob before the start (meeting the track's rounded end) to the knob's centre.
        var fillArea = root.CreateUiObject("Fill Area", UiRect.Stretch(inset));
        var back = -knob / 2;
        var fillMargins = direction switch
        {
            SliderDirection.LeftToRight => new Margins(back, bar, 0, bar),
            SliderDirection.RightToLeft => new Margins(0, bar, back, bar),
            SliderDirection.TopToBottom => new Margins(bar, back, bar, 0),
            _ => new Margins(bar, 0, bar, back),
        };
        var fill = fillArea.Owner.CreatePanel("Fill", UiRect.Stretch(fillMargins), UiStyle.FillColor, bar);

        var handleArea = root.CreateUiObject("Handle Area", UiRect.Stretch(inset));
        var knobSize = vertical ? new Vector2(knob - thickness, knob) : new Vector2(knob, knob - thickness);
        var handle = handleArea.Owner.CreatePanel("Handle",
            new RectLayout(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, knobSize), UiStyle.HandleColor, knob / 2);
        handle.BorderColor = UiStyle.ButtonBorder;

        var slider = root.AddComponent<Slider>();
        slider.Direction = direction;
        slider.SetRange(min, max);
        slider.FillRect = fill.Owner.GetComponent<UiRect>();
        slider.HandleRect = handle.Owner.GetComponent<UiRect>();
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        return slider;
    }
}

/// <summary>The house colours and sizes the builders use, for screens that want to match them.</summary>
public static class UiStyle
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.92f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.6f);
    public static readonly Color ButtonColor = new(0.16f, 0.52f, 0.95f);
    public static readonly Color ButtonBorder = new(1f, 1f, 1f, 0.35f);
    public const float ButtonCornerRadius = 16f;
    public static readonly Color TrackColor = new(0f, 0f, 0f, 0.45f);
    public static readonly Color FillColor = new(0.25f, 0.8f, 0.35f);
    public static readonly Color HandleColor = Color.White;
}
