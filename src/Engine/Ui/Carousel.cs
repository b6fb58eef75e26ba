using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// A row of items browsed sideways: the current one in the middle at full size, the others smaller beside it,
/// sliding smoothly (in real time, so it works while the game is paused) when the index changes. With the focus,
/// Left and Right browse; a swipe across it browses; a click on a side item brings it to the middle, and a click on
/// the middle one (or Confirm) runs <see cref="Chosen"/>. Items are children of <see cref="Content"/> named Item0, Item1, ...
/// </summary>
public sealed class Carousel : Selectable, IStateFields
{
    /// <summary>A drag at least this long (reference pixels) is a swipe, not a click.</summary>
    const float SwipeDistance = 60f;

    readonly List<SceneObject> items = new();
    int index;
    float shown;
    float downX;
    float pointerX;
    bool swiped;

    public Carousel()
    {
        Changed = new UiEvent<int>(this);
        Chosen = new UiEvent<int>(this);
    }

    /// <summary>Runs with the new index each time it changes.</summary>
    public UiEvent<int> Changed { get; }

    /// <summary>Runs with the index when the middle item is clicked or confirmed.</summary>
    public UiEvent<int> Chosen { get; }

    public SceneObject? Content { get; set; }
    public Vector2 ItemSize { get; set; } = new(300, 300);
    public float Spacing { get; set; } = 40f;

    /// <summary>Size of the items beside the middle one, as a share of the full size.</summary>
    public float SideScale { get; set; } = 0.75f;

    /// <summary>Browsing past the last item comes back to the first, and the other way.</summary>
    public bool Wraps { get; set; }

    public int Count => items.Count;
    public IReadOnlyList<SceneObject> Items => items;

    public int Index
    {
        get => index;
        set
        {
            if (items.Count == 0) return;
            var next = Math.Clamp(value, 0, items.Count - 1);
            if (next == index) return;
            index = next;
            Changed.Invoke(index);
        }
    }

    /// <summary>Sets the index at once, with no slide and no notice (the item a screen opens on).</summary>
    public void JumpTo(int i)
    {
        if (items.Count == 0) return;
        index = Math.Clamp(i, 0, items.Count - 1);
        shown = index;
        PlaceAll();
    }

    /// <summary>Moves the index by a step; false at an end (without <see cref="Wraps"/>).</summary>
    public bool Browse(int step)
    {
        if (items.Count == 0) return false;
        var next = index + step;
        if (Wraps) next = ((next % items.Count) + items.Count) % items.Count;
        else if (next < 0 || next >= items.Count) return false;
        Index = next;
        return true;
    }

    public SceneObject AddItem()
    {
        var parent = Content ?? Owner;
        var o = parent.CreateGroup("Item" + items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), default);
        items.Add(o);
        Place(items.Count - 1);
        return o;
    }

    public override void OnFrame()
    {
        if (shown == index) return;
        // Eases toward the index; the last hundredth snaps, so the slide ends and costs nothing after.
        shown += (index - shown) * MathF.Min(1f, World.Clock.RealFrameTime * 12f);
        if (MathF.Abs(index - shown) < 0.01f) shown = index;
        PlaceAll();
    }

    void PlaceAll()
    {
        for (var i = 0; i < items.Count; i++) Place(i);
    }

    void Place(int i)
    {
        if (items[i].GetComponent<UiRect>() is not { } rect) return;
        var d = i - shown;
        var scale = 1f + (SideScale - 1f) * MathF.Min(MathF.Abs(d), 1f);
        rect.Layout = UiRect.Anchored(Anchor.Center, new Vector2(d * (ItemSize.X * (1f + SideScale) / 2f + Spacing), 0f), ItemSize * scale);
    }

    internal override bool Nudge(NavDirection direction)
    {
        if (direction is not (NavDirection.Left or NavDirection.Right)) return false;
        Browse(direction == NavDirection.Right ? 1 : -1);
        return true;
    }

    internal override void PointerWentDown(Vector2 point)
    {
        downX = pointerX = point.X;
        swiped = false;
    }

    internal override void PointerMoved(Vector2 point) => pointerX = point.X;

    internal override void PointerWentUp()
    {
        var dx = pointerX - downX;
        if (MathF.Abs(dx) < SwipeDistance) return;
        swiped = true;
        Browse(dx < 0 ? 1 : -1);
    }

    internal override void Click()
    {
        if (swiped || items.Count == 0) return;
        // A click beside the middle item browses toward the side clicked.
        var centre = UiRect.ScreenRectOf(Owner).Center.X;
        var half = ItemSize.X / 2f;
        if (pointerX > centre + half) Browse(1);
        else if (pointerX < centre - half) Browse(-1);
        else Chosen.Invoke(index);
    }

    internal override bool Confirm()
    {
        if (items.Count == 0) return false;
        Chosen.Invoke(index);
        return true;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["index"] = index;
        fields["count"] = items.Count;
    }
}
