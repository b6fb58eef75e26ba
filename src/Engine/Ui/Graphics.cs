using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Ui;

/// <summary>
/// Something the host draws in a UI tree, in the rect of its object (<see cref="UiRect.ScreenRectOf"/>). The host
/// draws the graphics of each active canvas depth first: parents before children, earlier siblings before later ones
/// (<see cref="UiSystem.CollectGraphics"/> lists them in that order), in <see cref="DrawColor"/>.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>The graphic's own colour, before any button tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Whether the graphic catches the pointer. A graphic that does blocks everything under it, also when it belongs
    /// to a button that is not interactable (a greyed-out button or a dialog's backdrop stops clicks going through).
    /// </summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set
        {
            raycastTarget = value;
            if (Owner is { } o) o.World.Ui.TreeChanged();
        }
    }

    bool raycastTarget = true;

    /// <summary>The selectable that named this graphic its <see cref="Selectable.TargetGraphic"/> explicitly.</summary>
    internal Selectable? ExplicitTinter;

    /// <summary>The colour to draw: <see cref="Color"/> times the tint of the state of the button or slider this graphic shows.</summary>
    public Color DrawColor => Tinter is { } s ? Multiply(Color, s.StateColor) : Color;

    /// <summary>
    /// The rect the graphic is cut to, from the clipping ancestors (<see cref="UiRect.ClipsChildren"/>) as of the last
    /// <see cref="UiSystem.CollectGraphics"/>; null draws it whole.
    /// </summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>Where the graphic is drawn, in reference pixels.</summary>
    public Rect ScreenRect => UiRect.ScreenRectOf(Owner);

    Selectable? Tinter
    {
        get
        {
            if (ExplicitTinter is { } e)
                return e.IsActiveAndEnabled && e.TargetGraphic == this ? e : null;
            var components = Owner.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled && s.TargetGraphic == this) return s;
            return null;
        }
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>A filled rectangle with rounded corners, an optional border and an optional top-to-bottom gradient.</summary>
public sealed class Panel : UiGraphic
{
    /// <summary>Corner radius in reference pixels; the host limits it to half the shorter side.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of the border; null draws none.</summary>
    public Color? BorderColor { get; set; }

    /// <summary>Width of the border in reference pixels, drawn inside the rect.</summary>
    public float BorderWidth { get; set; } = 2f;

    /// <summary>Colour at the bottom edge for a vertical gradient from <see cref="UiGraphic.Color"/> at the top; null is a flat fill.</summary>
    public Color? GradientBottom { get; set; }
}

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A line or block of text in its rect. Labels do not catch the pointer unless <see cref="UiGraphic.RaycastTarget"/> is set.</summary>
public sealed class TextLabel : UiGraphic
{
    string text = "";

    public TextLabel() => RaycastTarget = false;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to fit the rect's width; without it the text stays on its lines and may overhang.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Colour of an outline around the glyphs; null draws none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Colour of a drop shadow under the text; null draws none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in reference pixels (x right, y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, 2);
}

/// <summary>How a <see cref="UiImage"/> is cut when its <see cref="UiImage.FillAmount"/> is below 1.</summary>
public enum FillMethod
{
    /// <summary>A part of the width, from <see cref="FillOrigin.Left"/> or <see cref="FillOrigin.Right"/>.</summary>
    Horizontal,

    /// <summary>A part of the height, from <see cref="FillOrigin.Bottom"/> or <see cref="FillOrigin.Top"/>.</summary>
    Vertical,

    /// <summary>A pie slice around the centre, starting at the origin's edge (Top is twelve o'clock).</summary>
    Radial360,
}

/// <summary>The edge a fill grows from.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A picture in its rect: a <see cref="Sprite"/> tinted by the colour, or, with no sprite, a plain rectangle of the
/// colour rounded by <see cref="CornerRadius"/>. A fill amount below 1 shows only part of it (progress bars, timers).
/// </summary>
public sealed class UiImage : UiGraphic, IStateFields
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius of the plain rectangle drawn when there is no sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>How much of the image shows, 0 to 1 (clamped; NaN is ignored).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { if (!float.IsNaN(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The edge the fill grows from; Left and Right suit horizontal fills, Bottom and Top vertical ones.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's width to height ratio, centred in the rect, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Draws the sprite at its own size in screen pixels, centred in the rect on whole pixels (made smaller only
    /// to fit), so a downloaded icon stays sharp at any window size.
    /// </summary>
    public bool NativeSize { get; set; }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["fill"] = FillAmount;
        fields["color"] = new[] { Color.R, Color.G, Color.B, Color.A };
        fields["sprite"] = Sprite?.Texture.Name;
    }
}
