using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> that the player drags. The value is always clamped to the
/// range (and rounded with <see cref="WholeNumbers"/>); <see cref="ValueChanged"/> listeners hear of it only when the
/// clamped value actually changes, whoever set it. Pressing on the track jumps the value to the pointer; pressing on
/// the handle grabs it where it is; dragging follows the pointer over the track rect until release.
/// The slider keeps its <see cref="FillRect"/> and <see cref="HandleRect"/> laid out for the value, so the host
/// draws them like any other graphic.
/// </summary>
public sealed class Slider : Selectable
{
    float min;
    float max = 1f;
    float value;
    bool wholeNumbers;
    SliderDirection direction = SliderDirection.LeftToRight;
    UiRect? fillRect;
    UiRect? handleRect;
    float grabOffset;

    public Slider() => ValueChanged = new UiEvent<float>(this);

    /// <summary>Runs with the new value each time the clamped value changes.</summary>
    public UiEvent<float> ValueChanged { get; }

    /// <summary>Lower end of the range (NaN is ignored). Moving it may move the value, with notice.</summary>
    public float Min
    {
        get => min;
        set { if (!float.IsNaN(value)) { min = value; Reconstrain(); } }
    }

    /// <summary>Upper end of the range (NaN is ignored). Moving it may move the value, with notice.</summary>
    public float Max
    {
        get => max;
        set { if (!float.IsNaN(value)) { max = value; Reconstrain(); } }
    }

    /// <summary>Sets both ends at once, so the value is clamped only to the final range.</summary>
    public void SetRange(float newMin, float newMax)
    {
        if (float.IsNaN(newMin) || float.IsNaN(newMax)) return;
        min = newMin;
        max = newMax;
        Reconstrain();
    }

    /// <summary>Rounds the value to whole numbers (halves to even). Turning it on may move the value, with notice.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Reconstrain(); }
    }

    /// <summary>The value, clamped to the range; setting it notifies <see cref="ValueChanged"/> when the clamped value changes. NaN is ignored.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value (clamped, rounded) without running the <see cref="ValueChanged"/> listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>The value as a fraction of the range, 0 at <see cref="Min"/> and 1 at <see cref="Max"/>; 0 for an empty range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set { if (!float.IsNaN(value)) Value = min + (max - min) * Math.Clamp(value, 0f, 1f); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; LayOutParts(); }
    }

    public bool IsVertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>The bar that grows with the value; the slider sets its anchors (from the track start to the value) inside its parent.</summary>
    public UiRect? FillRect
    {
        get => fillRect;
        set { fillRect = value; LayOutParts(); }
    }

    /// <summary>The knob; the slider sets its anchors to the value along its parent, keeping its size.</summary>
    public UiRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; LayOutParts(); }
    }

    /// <summary>
    /// The rect the pointer is measured against: the handle's parent (where the handle's centre travels), else the
    /// fill's parent, else the slider's own rect.
    /// </summary>
    public Rect TrackRect
    {
        get
        {
            var part = handleRect ?? fillRect;
            return UiRect.ScreenRectOf(part?.Owner.Parent ?? Owner);
        }
    }

    /// <summary>The point on the track, in reference pixels, where a fraction of the range lies.</summary>
    public Vector2 PointFor(float fraction)
    {
        var t = Math.Clamp(fraction, 0f, 1f);
        var along = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1f - t : t;
        return TrackRect.PointAt(IsVertical ? new Vector2(0.5f, along) : new Vector2(along, 0.5f));
    }

    /// <summary>The fraction of the range a pointer at that point stands for, 0 to 1.</summary>
    public float FractionAt(Vector2 point)
    {
        var track = TrackRect;
        var (start, length, at) = IsVertical ? (track.Y, track.Height, point.Y) : (track.X, track.Width, point.X);
        if (length <= 0f) return NormalizedValue;
        var t = Math.Clamp((at - start) / length, 0f, 1f);
        return direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1f - t : t;
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        LayOutParts();
    }

    void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        var constrained = Constrain(newValue);
        if (constrained == value) return;
        value = constrained;
        LayOutParts();
        if (notify) ValueChanged.Invoke(constrained);
    }

    void Reconstrain() => Set(value, notify: true);

    float Constrain(float v)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? Math.Clamp(MathF.Round(v), lo, hi) : v;
    }

    void LayOutParts()
    {
        var n = NormalizedValue;
        // Along the axis, in the y-down rect space: where the value is, and which end the fill starts from.
        var (at, fromFar) = direction switch
        {
            SliderDirection.LeftToRight => (n, false),
            SliderDirection.RightToLeft => (1f - n, true),
            SliderDirection.TopToBottom => (n, false),
            _ => (1f - n, true),
        };
        var (fillMin, fillMax) = fromFar ? (at, 1f) : (0f, at);
        if (fillRect is not null)
        {
            fillRect.AnchorMin = IsVertical ? new Vector2(0f, fillMin) : new Vector2(fillMin, 0f);
            fillRect.AnchorMax = IsVertical ? new Vector2(1f, fillMax) : new Vector2(fillMax, 1f);
        }
        if (handleRect is not null)
        {
            handleRect.AnchorMin = IsVertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            handleRect.AnchorMax = IsVertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }

    // ---- pointer and keys ----

    internal override void PointerWentDown(Vector2 point)
    {
        // Grabbing the handle keeps it under the pointer where it was taken; a press on the track jumps to the pointer.
        if (handleRect is not null && handleRect.IsActiveAndEnabled && handleRect.Contains(point))
        {
            var centre = handleRect.ScreenRect.Center;
            grabOffset = IsVertical ? centre.Y - point.Y : centre.X - point.X;
            return;
        }
        grabOffset = 0f;
        DragTo(point);
    }

    internal override void PointerMoved(Vector2 point) => DragTo(point);

    void DragTo(Vector2 point)
    {
        var target = IsVertical ? point with { Y = point.Y + grabOffset } : point with { X = point.X + grabOffset };
        // A pointer resolves to a ten-thousandth of the range: finer than any pixel, and coarse enough that a
        // scripted drag to 0.8 gives 0.8 and not 0.80000007.
        NormalizedValue = MathF.Round(FractionAt(target) * 10000f) / 10000f;
    }

    internal override bool Nudge(NavDirection key)
    {
        var step = wholeNumbers ? 1f : (max - min) / 10f;
        int sign;
        if (IsVertical)
        {
            if (key is not (NavDirection.Up or NavDirection.Down)) return false;
            sign = (key == NavDirection.Up) == (direction == SliderDirection.BottomToTop) ? 1 : -1;
        }
        else
        {
            if (key is not (NavDirection.Left or NavDirection.Right)) return false;
            sign = (key == NavDirection.Right) == (direction == SliderDirection.LeftToRight) ? 1 : -1;
        }
        Value = value + sign * step;
        return true;
    }
}
