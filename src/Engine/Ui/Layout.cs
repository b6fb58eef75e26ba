using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// A rectangle in UI reference pixels (1280 x 720 screen, origin top-left, y down).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>True when the point lies inside or on the edge, so that a point at a slider's far end still hits it.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The point at these fractions of the width and height (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);
}

/// <summary>Distances in reference pixels from each edge of the parent rect, for <see cref="UiRect.Stretch(Margins)"/>.</summary>
public readonly record struct Margins(float Left, float Top, float Right, float Bottom)
{
    public static readonly Margins None = new(0, 0, 0, 0);
    public static Margins All(float m) => new(m, m, m, m);
    public static Margins Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>The nine points of a parent rect an element can be fastened to.</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Where an element sits inside its parent: the values of a <see cref="UiRect"/> as one value, so that screens can
/// be laid out in one expression (<c>rect.Layout = UiRect.Anchored(Anchor.TopRight, new(-20, 20), new(120, 60))</c>).
/// </summary>
/// <param name="AnchorMin">Top-left corner of the anchor box, as fractions of the parent rect (0,0 top-left).</param>
/// <param name="AnchorMax">Bottom-right corner of the anchor box; equal to <paramref name="AnchorMin"/> for a fixed-size element.</param>
/// <param name="Pivot">The point of the element, as fractions of its own size, that <paramref name="Position"/> places.</param>
/// <param name="Position">Offset in reference pixels (x right, y down) of the pivot from its place in the anchor box.</param>
/// <param name="Size">Size in reference pixels added to the anchor box: the whole size when the anchors coincide,
/// a grow (positive) or shrink (negative) when they stretch.</param>
public readonly record struct RectLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>The fraction of a rect each <see cref="Anchor"/> names.</summary>
    public static Vector2 PointOf(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, null),
    };

    /// <summary>Places this layout inside a parent rect.</summary>
    public Rect Place(Rect parent)
    {
        var (x, w) = PlaceAxis(parent.X, parent.Width, AnchorMin.X, AnchorMax.X, Pivot.X, Position.X, Size.X);
        var (y, h) = PlaceAxis(parent.Y, parent.Height, AnchorMin.Y, AnchorMax.Y, Pivot.Y, Position.Y, Size.Y);
        return new Rect(x, y, w, h);
    }

    static (float Start, float Length) PlaceAxis(float parentStart, float parentLength, float anchorMin, float anchorMax,
        float pivot, float position, float size)
    {
        var boxStart = parentStart + anchorMin * parentLength;
        var boxLength = (anchorMax - anchorMin) * parentLength;
        var length = boxLength + size;
        var pivotAt = boxStart + boxLength * pivot + position;
        return (pivotAt - pivot * length, length);
    }
}
