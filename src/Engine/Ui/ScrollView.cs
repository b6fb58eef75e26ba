namespace Coaster.Engine.Ui;

/// <summary>
/// Scrolls its <see cref="Content"/> up and down inside its own rect, which clips it (<see cref="UiRect.ClipsChildren"/>):
/// the mouse wheel over it scrolls, and an element inside that takes the keyboard focus is scrolled into view,
/// so a gamepad reaches every entry of a long list. The offset stays between the top and the content's end.
/// </summary>
public sealed class ScrollView : Component, IStateFields
{
    float offset;

    /// <summary>The scrolled part, fastened to the top of this rect; its height is the content's.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Reference pixels per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>Room kept above and below an entry scrolled into view.</summary>
    public float FocusMargin { get; set; } = 12f;

    /// <summary>How far the content is scrolled up, in reference pixels, from 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => offset;
        set
        {
            offset = float.IsNaN(value) ? offset : Math.Clamp(value, 0f, MaxOffset);
            if (Content is { } c) c.Position = c.Position with { Y = -offset };
        }
    }

    public float MaxOffset => Content is null ? 0f : MathF.Max(0f, Content.Size.Y - UiRect.ScreenRectOf(Owner).Height);

    public override void OnFrame()
    {
        var view = UiRect.ScreenRectOf(Owner);
        var scroll = World.Input.Scroll;
        if (scroll != 0f && view.Contains(World.Ui.Pointer)) Offset = offset - scroll * WheelStep;
        if (World.Ui.Focused is { } focused && Content is { } content && IsInside(focused.Owner, content.Owner))
        {
            var r = UiRect.ScreenRectOf(focused.Owner);
            if (r.Y < view.Y + FocusMargin) Offset = offset - (view.Y + FocusMargin - r.Y);
            else if (r.Bottom > view.Bottom - FocusMargin) Offset = offset + (r.Bottom - (view.Bottom - FocusMargin));
        }
        else Offset = offset; // keeps the offset in range when the content shrinks
    }

    static bool IsInside(SceneObject o, SceneObject root)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["offset"] = offset;
        fields["maxOffset"] = MaxOffset;
    }
}
