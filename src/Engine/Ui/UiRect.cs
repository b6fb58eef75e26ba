using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// The place of a UI element inside its parent's rect. Every UI object carries one; the UI ignores the scene object's
/// 3D transform. The rect is computed through the parent chain up to the <see cref="Canvas"/>, whose rect is the
/// whole screen (<see cref="UiSystem.ScreenRect"/>: the 1280 x 720 reference, or that stretched to the window's aspect). A parent without a <see cref="UiRect"/> (a plain grouping object) passes
/// its own parent's rect through.
/// </summary>
/// <example>
/// <code>
/// rect.Layout = UiRect.Anchored(Anchor.TopRight, new Vector2(-20, 20), new Vector2(120, 60)); // 20 px in from the top-right corner
/// rect.Layout = UiRect.Stretch(Margins.All(40));                                              // fills the parent, 40 px inside
/// </code>
/// </example>
public sealed class UiRect : Component
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>Top-left corner of the anchor box, as fractions of the parent rect (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; Placed(); }
    }

    Vector2 anchorMin = Half;

    /// <summary>Bottom-right corner of the anchor box; equal to <see cref="AnchorMin"/> for a fixed-size element.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; Placed(); }
    }

    Vector2 anchorMax = Half;

    /// <summary>The point of the element (fractions of its own size) that <see cref="Position"/> places.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; Placed(); }
    }

    Vector2 pivot = Half;

    /// <summary>Offset in reference pixels (x right, y down) of the pivot from its place in the anchor box.</summary>
    public Vector2 Position
    {
        get => position;
        set { position = value; Placed(); }
    }

    Vector2 position;

    /// <summary>Size in reference pixels, added to the anchor box's own size (which is 0 when the anchors coincide).</summary>
    public Vector2 Size
    {
        get => size;
        set { size = value; Placed(); }
    }

    Vector2 size = new(100, 100);

    /// <summary>
    /// Hides the parts of its children that lie outside its rect, and keeps the pointer from reaching them there
    /// (scrolling lists, carousels). The host draws through <see cref="UiGraphic.ClipRect"/>.
    /// </summary>
    public bool ClipsChildren
    {
        get => clipsChildren;
        set { clipsChildren = value; Placed(); }
    }

    bool clipsChildren;

    /// <summary>A placing value changed: what lies under the pointer may have too.</summary>
    void Placed()
    {
        if (Owner is { } o) o.World.Ui.TreeChanged();
    }

    /// <summary>All five placing values at once.</summary>
    public RectLayout Layout
    {
        get => new(AnchorMin, AnchorMax, Pivot, Position, Size);
        set
        {
            AnchorMin = value.AnchorMin;
            AnchorMax = value.AnchorMax;
            Pivot = value.Pivot;
            Position = value.Position;
            Size = value.Size;
        }
    }

    /// <summary>Where the element is on the reference screen now (x, y, width, height in reference pixels).</summary>
    public Rect ScreenRect => ScreenRectOf(Owner);

    /// <summary>True when the point (reference pixels) lies inside the element's <see cref="ScreenRect"/> or on its edge.</summary>
    public bool Contains(Vector2 point) => ScreenRect.Contains(point);

    /// <summary>
    /// The screen rect of any object of a UI tree: its own <see cref="UiRect"/> placed in its parent's rect, the whole
    /// reference screen for a canvas, the parent's rect for an object without a <see cref="UiRect"/>.
    /// </summary>
    public static Rect ScreenRectOf(SceneObject o) =>
        PlaceIn(o, o.Parent is { } p && o.GetComponent<Canvas>() is null ? ScreenRectOf(p) : o.World.Ui.ScreenRect);

    /// <summary>The object's rect given its parent's, for walks that carry the parent rect down.</summary>
    internal static Rect PlaceIn(SceneObject o, Rect parentRect)
    {
        if (o.GetComponent<Canvas>() is not null) return o.World.Ui.ScreenRect;
        return o.GetComponent<UiRect>() is { } own ? own.Layout.Place(parentRect) : parentRect;
    }

    /// <summary>
    /// A fixed-size element fastened to one of the parent's nine points: the element's own point of the same name
    /// sits there, moved by <paramref name="offset"/> (x right, y down).
    /// </summary>
    public static RectLayout Anchored(Anchor anchor, Vector2 offset, Vector2 size)
    {
        var point = RectLayout.PointOf(anchor);
        return new RectLayout(point, point, point, offset, size);
    }

    /// <summary>Fills the parent rect, kept the given distances inside its edges (negative margins reach outside).</summary>
    public static RectLayout Stretch(Margins margins) =>
        new(Vector2.Zero, Vector2.One, Half,
            new Vector2((margins.Left - margins.Right) * 0.5f, (margins.Top - margins.Bottom) * 0.5f),
            new Vector2(-(margins.Left + margins.Right), -(margins.Top + margins.Bottom)));

    /// <summary>Fills the parent rect exactly.</summary>
    public static RectLayout Stretch() => Stretch(Margins.None);

    /// <summary>
    /// A band across the whole width of the parent, <paramref name="height"/> tall, fastened to its top, middle or
    /// bottom edge (<see cref="Anchor.Top"/>, <see cref="Anchor.Center"/>, <see cref="Anchor.Bottom"/>), the given
    /// distance inward (down from the top, up from the bottom) and <paramref name="sideMargin"/> in from both sides.
    /// </summary>
    public static RectLayout StretchAcross(Anchor edge, float height, float inset = 0, float sideMargin = 0)
    {
        var y = edge switch
        {
            Anchor.Top => 0f,
            Anchor.Center => 0.5f,
            Anchor.Bottom => 1f,
            _ => throw new ArgumentException($"a band across is fastened to Top, Center or Bottom, not {edge}", nameof(edge)),
        };
        var offset = edge == Anchor.Bottom ? -inset : inset;
        return new RectLayout(new(0, y), new(1, y), new(0.5f, y), new(0, offset), new(-2 * sideMargin, height));
    }
}
