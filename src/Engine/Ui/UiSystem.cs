using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// Routes the pointer and the navigation keys to the UI, once a frame right after input is sampled.
/// <para>
/// Pointer: the element under the pointer is found by walking the active canvases from the topmost
/// (<see cref="Canvas.SortOrder"/>), and inside a canvas from the last drawn: later siblings and children lie on top
/// of earlier ones and of their parents. Inactive objects and disabled components are skipped. Only graphics catch
/// the pointer: what is hit is the topmost object whose rect holds the point and that carries an enabled graphic with
/// <see cref="UiGraphic.RaycastTarget"/>; the nearest enabled <see cref="Selectable"/> from there upward takes the
/// event. A hit whose selectable is not interactable, or that has none (a dialog's backdrop), takes the event without
/// acting: it blocks what lies under it. A button whose graphic is not a raycast target lets the pointer through.
/// </para>
/// <para>
/// A press goes to that element; the release gives pointer-up to the element that got the press, and a click if the
/// pointer is still over it. While held, pointer moves drag a pressed slider.
/// </para>
/// <para>
/// Keys: on canvases with <see cref="Canvas.KeyboardNavigation"/>, Left, Right, SpeedUp (up) and SpeedDown (down)
/// move <see cref="Focused"/> to the nearest reachable element that way (or nudge a focused slider along its own
/// axis), and Confirm clicks a focused button. Canvases without it never read those keys, so the ride HUD keeps
/// SpeedUp and SpeedDown for its speed slider.
/// </para>
/// <para>
/// Dialogs: every open <see cref="Dialog"/> is on <see cref="Dialogs"/>, newest last. Back (the key, or
/// <see cref="Back"/>) goes to the topmost one; with none open, to the topmost shown canvas that has a
/// <see cref="Canvas.Back"/> listener. A dialog that opens while something has the focus takes the focus to its
/// first element, and gives it back when it closes.
/// </para>
/// <para>
/// Capture: while an <see cref="InputCapture"/> holds the input, the UI reaches only the canvases under its
/// <see cref="InputCapture.UiRoot"/>: nothing else is hovered, pressed, focused, clicked by a script or sent Back.
/// </para>
/// Script helpers (<see cref="Click"/>, <see cref="PressAt"/>, <see cref="ReleaseAt"/>, <see cref="DragSliderTo"/>) act at
/// once, through the same routing, so a covered or disabled element is not reached by them either.
/// </summary>
public sealed class UiSystem
{
    static readonly IComparer<Canvas> DrawOrder = Comparer<Canvas>.Create(static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    bool canvasesUnsorted;
    long enableSequence;
    Vector2 pointer;
    Vector2 lastInputPointer;
    Selectable? pressed;
    Selectable? hovered;
    Selectable? focused;
    readonly List<Dialog> dialogs = new();
    // What the hover was last worked out from: while none of it changed, the walk of the UI tree would find the same.
    int treeVersion;
    int hoverVersion = -1;
    Vector2 hoverPointer;
    Selectable? hoverPressed;
    InputCapture? hoverHolder;
    Rect hoverScreen;
    bool focusIntoDialog;

    internal UiSystem(World world) => this.world = world;

    public World World => world;

    /// <summary>Raised after the listeners of every button click: the hook for a game-wide click sound.</summary>
    public event Action<Button>? ButtonClicked;

    /// <summary>Active canvases, back to front: the order to draw them in.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortIfNeeded(); return canvases; }
    }

    /// <summary>
    /// Draw every canvas, and the host's loading screen, once per eye: each half of the window shows the whole
    /// reference canvas at its own scale, and the pointer counts in the half it is over. The viewer rig sets it
    /// while it is active in stereo and clears it when it goes.
    /// </summary>
    public bool PerEye { get; set; }

    /// <summary>Where the UI last saw the pointer, in reference pixels.</summary>
    public Vector2 Pointer => pointer;

    /// <summary>
    /// Every canvas's rect in UI pixels. The reference 1280 x 720 unless the host stretches it to its window's
    /// aspect (at least 1280 wide and 720 high), so that elements anchored to edges and corners follow the window's.
    /// </summary>
    public Rect ScreenRect { get; set; } = Canvas.ReferenceRect;

    /// <summary>The pointer is over a UI element (interactable or not) this frame: clicks there are not for the 3D world.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The element that got the pointer press, while it is held.</summary>
    public Selectable? Pressed => pressed;

    /// <summary>The interactable element under the pointer (none while another one is held).</summary>
    public Selectable? Hovered => hovered;

    /// <summary>The element with the keyboard focus; dropped when it stops being reachable or interactable.</summary>
    public Selectable? Focused
    {
        get => focused;
        set => focused = value;
    }

    /// <summary>Open dialogs, oldest first: the last one gets Back.</summary>
    public IReadOnlyList<Dialog> Dialogs => dialogs;

    /// <summary>The topmost open dialog the UI can reach now, or null.</summary>
    public Dialog? TopDialog
    {
        get
        {
            for (var i = dialogs.Count - 1; i >= 0; i--)
                if (InCapture(dialogs[i].Owner)) return dialogs[i];
            return null;
        }
    }

    // ---- each frame ----

    internal void ProcessPointer()
    {
        SortIfNeeded();
        var input = world.Input;
        // An overlay destroyed while it holds the input (a scene change) would leave the game deaf for good.
        while (input.Holder is { UiRoot.IsAlive: false } orphan)
        {
            world.Log.Warning($"Input capture '{orphan.Owner}' released: its overlay is gone");
            orphan.Release();
        }
        // A press on something the capture shuts out ends now, so a held brake lets go under an overlay.
        if (pressed is { } held && !InCapture(held.Owner)) Withdraw(held);
        // The input's pointer only counts when it moves, so a scripted press somewhere else is not undone
        // by a mouse that stands still.
        var moved = input.Pointer != lastInputPointer;
        lastInputPointer = input.Pointer;

        // Every press and release of the frame in order: a click shorter than a frame is still a click.
        if (input.PointerEdges.Count == 0 && moved) MoveTo(input.Pointer);
        var edges = input.PointerEdges;
        for (var i = 0; i < edges.Count; i++)
        {
            if (edges[i].Down) Down(edges[i].Position);
            else Up(edges[i].Position);
        }

        RefreshHover();
        Navigate(input);
    }

    /// <summary>
    /// Something that can change what lies under the pointer changed: an object or component came, went, was switched
    /// or moved to another parent, a rect was placed anew, a graphic catches the pointer or not, a button became usable
    /// or not, canvases changed order. The hover is worked out again in the next frame.
    /// </summary>
    internal void TreeChanged() => treeVersion++;

    void RefreshHover()
    {
        // The hover is worked out again only when the pointer, the press, the capture, the screen or the UI tree changed.
        var holder = world.Input.Holder;
        if (hoverVersion == treeVersion && hoverPointer == pointer && hoverPressed == pressed && hoverHolder == holder
            && hoverScreen == ScreenRect) return;
        hoverVersion = treeVersion;
        hoverPointer = pointer;
        hoverPressed = pressed;
        hoverHolder = holder;
        hoverScreen = ScreenRect;
        var (hit, handler) = Raycast(pointer);
        IsPointerOverUi = hit is not null;
        hovered = handler is { IsUsable: true } && (pressed is null || pressed == handler) ? handler : null;
    }

    // ---- pointer routing ----

    Selectable? Down(Vector2 point)
    {
        if (pressed is { } previous) Withdraw(previous);
        pointer = point;
        var (_, handler) = Raycast(point);
        if (handler is not { IsUsable: true }) return null;
        pressed = handler;
        hovered = handler;
        focused = IsOnNavigableCanvas(handler) ? handler : null;
        handler.PointerWentDown(point);
        return handler;
    }

    void MoveTo(Vector2 point)
    {
        if (point == pointer) return;
        pointer = point;
        pressed?.PointerMoved(point);
    }

    Selectable? Up(Vector2 point)
    {
        MoveTo(point);
        if (pressed is not { } released) return null;
        pressed = null;
        var (_, over) = Raycast(point);
        released.PointerWentUp();
        if (over != released || !released.IsUsable) return null;
        released.Click();
        return released;
    }

    /// <summary>
    /// An element stops being usable (hidden, disabled, not interactable, destroyed): a press on it ends at once with
    /// its pointer-up and no click, so a held brake never sticks; hover and focus leave it.
    /// </summary>
    internal void Withdraw(Selectable s)
    {
        if (pressed == s)
        {
            pressed = null;
            s.PointerWentUp();
        }
        if (hovered == s) hovered = null;
        TreeChanged();
        if (focused == s) focused = null;
    }

    // ---- hit testing ----

    /// <summary>The topmost UI object under the point that catches the pointer, or null.</summary>
    public SceneObject? ObjectAt(Vector2 point) => Raycast(point).Hit;

    /// <summary>The button or slider a press at the point would go to (interactable or not), or null.</summary>
    public Selectable? SelectableAt(Vector2 point) => Raycast(point).Handler;

    (SceneObject? Hit, Selectable? Handler) Raycast(Vector2 point, bool clip = true)
    {
        SortIfNeeded();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !InCapture(canvas.Owner)) continue;
            var hit = HitIn(canvas.Owner, ScreenRect, point, clip);
            if (hit is not null) return (hit, HandlerOf(hit));
        }
        return (null, null);
    }

    /// <summary>
    /// Walks the tree in reverse drawing order: children, last first, before their parent. With
    /// <paramref name="clip"/>, the children of a clipping rect are out of reach outside it.
    /// </summary>
    static SceneObject? HitIn(SceneObject o, Rect parentRect, Vector2 point, bool clip, bool nested = false)
    {
        if (!o.ActiveInHierarchy) return null;
        // One look at the components for all this walk asks of the object: the rect it places (as
        // UiRect.PlaceIn does), whether it clips, catches the pointer, or is a canvas of its own.
        var components = o.Components;
        var anyCanvas = false;
        var enabledCanvas = false;
        var catches = false;
        UiRect? own = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !c.IsDestroyed:
                    anyCanvas = true;
                    if (c.Enabled) enabledCanvas = true;
                    break;
                case UiRect r when !r.IsDestroyed:
                    own ??= r;
                    break;
                case UiGraphic { RaycastTarget: true, Enabled: true, IsDestroyed: false }:
                    catches = true;
                    break;
            }
        }
        if (nested && enabledCanvas) return null; // a canvas of its own, walked in its own order
        var rect = anyCanvas ? o.World.Ui.ScreenRect : own is not null ? own.Layout.Place(parentRect) : parentRect;
        var reachChildren = !clip || rect.Contains(point) || own is not { ClipsChildren: true };
        for (var i = o.ChildCount - 1; reachChildren && i >= 0; i--)
        {
            var hit = HitIn(o.Child(i), rect, point, clip, nested: true);
            if (hit is not null) return hit;
        }
        return catches && rect.Contains(point) ? o : null;
    }

    static bool ClipsChildren(SceneObject o) => o.GetComponent<UiRect>() is { ClipsChildren: true };

    /// <summary>The object is within reach of the UI under the capture that holds the input (all of it without one).</summary>
    bool InCapture(SceneObject o)
    {
        if (world.Input.Holder is not { } capture) return true;
        if (capture.UiRoot is not { } root) return false;
        for (var x = o; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>The nearest enabled selectable on the object or above it, within its canvas.</summary>
    static Selectable? HandlerOf(SceneObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable { Enabled: true, IsDestroyed: false } s) return s;
            if (HasEnabledCanvas(o)) break;
        }
        return null;
    }

    static bool HasEnabledCanvas(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas { Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    static Canvas? CanvasOf(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            var components = x.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
        }
        return null;
    }

    // ---- drawing order for the host ----

    /// <summary>
    /// Fills the list (cleared first) with the enabled graphics of the active canvases in drawing order: canvases
    /// back to front, each depth first, parents before children, earlier siblings first. Reusing one list costs no
    /// allocation.
    /// </summary>
    public void CollectGraphics(List<UiGraphic> into)
    {
        into.Clear();
        SortIfNeeded();
        foreach (var canvas in canvases)
            if (canvas.IsActiveAndEnabled) Collect(canvas.Owner, ScreenRect, null, into);

        static void Collect(SceneObject o, Rect parentRect, Rect? clip, List<UiGraphic> into)
        {
            if (!o.ActiveInHierarchy) return;
            var rect = UiRect.PlaceIn(o, parentRect);
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiGraphic { Enabled: true, IsDestroyed: false } g)
                {
                    g.ClipRect = clip;
                    into.Add(g);
                }
            var childClip = ClipsChildren(o) ? Intersect(rect, clip) : clip;
            for (var i = 0; i < o.ChildCount; i++)
            {
                var child = o.Child(i);
                if (!HasEnabledCanvas(child)) Collect(child, rect, childClip, into);
            }
        }

        static Rect Intersect(Rect a, Rect? b)
        {
            if (b is not { } r) return a;
            var x = MathF.Max(a.X, r.X);
            var y = MathF.Max(a.Y, r.Y);
            return new Rect(x, y, MathF.Max(0f, MathF.Min(a.Right, r.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, r.Bottom) - y));
        }
    }

    // ---- keyboard and gamepad navigation ----

    void Navigate(InputState input)
    {
        if (focused is not null && !IsFocusable(focused)) focused = null;
        if (focusIntoDialog)
        {
            focusIntoDialog = false;
            FocusFirst();
        }
        if (input.RawWasPressed(GameKey.Back)) Back();
        if (input.RawWasPressed(GameKey.Confirm))
        {
            if (focused is not null) focused.Confirm();
            else FocusFirst();
        }
        NavigateKey(input, GameKey.Left, NavDirection.Left);
        NavigateKey(input, GameKey.Right, NavDirection.Right);
        NavigateKey(input, GameKey.SpeedUp, NavDirection.Up);
        NavigateKey(input, GameKey.SpeedDown, NavDirection.Down);
    }

    void NavigateKey(InputState input, GameKey key, NavDirection direction)
    {
        if (!input.RawWasPressed(key) || !AnyNavigableCanvas()) return;
        if (focused is not null && focused.Nudge(direction)) return;
        MoveFocus(direction);
    }

    /// <summary>
    /// Moves the focus to the nearest focusable element in that direction. Elements in line with the focused one
    /// (overlapping it across the direction: the same row for Left and Right, the same column for Up and Down) come
    /// first; among equals the one nearest along the direction wins, distance to the side counting far less, so the
    /// next row is preferred over a far row straight ahead. With nothing focused it focuses the first element instead
    /// (the canvas's <see cref="Canvas.FirstFocus"/>, else the top-left one of the topmost navigable canvas).
    /// False when there was nowhere to go.
    /// </summary>
    public bool MoveFocus(NavDirection direction)
    {
        if (focused is null || !IsFocusable(focused)) return FocusFirst();
        var fromRect = UiRect.ScreenRectOf(focused.Owner);
        var from = fromRect.Center;
        var horizontal = direction is NavDirection.Left or NavDirection.Right;
        Selectable? best = null;
        var bestInLine = false;
        var bestScore = float.MaxValue;
        foreach (var s in selectables)
        {
            if (s == focused || !IsFocusable(s)) continue;
            var rect = UiRect.ScreenRectOf(s.Owner);
            var d = rect.Center - from;
            var (ahead, aside) = direction switch
            {
                NavDirection.Left => (-d.X, d.Y),
                NavDirection.Right => (d.X, d.Y),
                NavDirection.Up => (-d.Y, d.X),
                _ => (d.Y, d.X),
            };
            if (ahead < 1f) continue;
            var inLine = horizontal
                ? rect.Y < fromRect.Bottom && rect.Bottom > fromRect.Y
                : rect.X < fromRect.Right && rect.Right > fromRect.X;
            var score = 13f * ahead * ahead + aside * aside;
            if (bestInLine && !inLine) continue;
            if (inLine == bestInLine && score >= bestScore) continue;
            best = s;
            bestInLine = inLine;
            bestScore = score;
        }
        if (best is null) return false;
        focused = best;
        return true;
    }

    bool FocusFirst()
    {
        SortIfNeeded();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.KeyboardNavigation || !InCapture(canvas.Owner)) continue;
            if (canvas.FirstFocus is { } first && IsFocusable(first) && CanvasOf(first.Owner) == canvas)
            {
                focused = first;
                return true;
            }
            Selectable? best = null;
            var bestAt = Vector2.Zero;
            foreach (var s in selectables)
            {
                if (CanvasOf(s.Owner) != canvas || !IsFocusable(s)) continue;
                var at = UiRect.ScreenRectOf(s.Owner).Center;
                // Reading order: rows within a pixel of each other count as one row.
                if (best is null || at.Y < bestAt.Y - 1f || (MathF.Abs(at.Y - bestAt.Y) <= 1f && at.X < bestAt.X))
                {
                    best = s;
                    bestAt = at;
                }
            }
            if (best is not null)
            {
                focused = best;
                return true;
            }
        }
        return false;
    }

    /// <summary>Usable, on a navigable canvas, and not covered: a press at its centre would reach it.</summary>
    /// An entry of a list scrolled out of view counts as not covered, so the focus can move there and scroll it in.
    bool IsFocusable(Selectable s) =>
        s.IsUsable && IsOnNavigableCanvas(s) && Raycast(UiRect.ScreenRectOf(s.Owner).Center, clip: false).Handler == s;

    static bool IsOnNavigableCanvas(Selectable s) => CanvasOf(s.Owner) is { KeyboardNavigation: true };

    bool AnyNavigableCanvas()
    {
        foreach (var c in canvases)
            if (c.KeyboardNavigation && c.IsActiveAndEnabled && InCapture(c.Owner)) return true;
        return false;
    }

    // ---- dialogs and Back ----

    /// <summary>
    /// The Back action: closes (or asks) the topmost open dialog; with none, runs the topmost shown canvas's own
    /// <see cref="Canvas.Back"/>. False when there was nothing to go back from.
    /// </summary>
    public bool Back()
    {
        if (TopDialog is { } top)
        {
            top.Back();
            return true;
        }
        SortIfNeeded();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.Back.ListenerCount == 0 || !InCapture(c.Owner)) continue;
            c.Back.Invoke();
            return true;
        }
        return false;
    }

    internal void DialogOpened(Dialog d)
    {
        dialogs.Remove(d);
        d.FocusBefore = focused;
        dialogs.Add(d);
        if (focused is not null)
        {
            // The keyboard was in use: its focus moves into the dialog next frame, once the dialog's canvas is sorted in.
            focused = null;
            focusIntoDialog = true;
        }
    }

    internal void DialogClosed(Dialog d)
    {
        var wasTop = dialogs.Count > 0 && dialogs[^1] == d;
        dialogs.Remove(d);
        if (wasTop && d.FocusBefore is { IsDestroyed: false } before) focused = before;
        d.FocusBefore = null;
    }

    // ---- script helpers ----

    /// <summary>
    /// Presses the pointer at a point, through the normal routing; the press stays held until
    /// <see cref="ReleaseAt"/> or a real pointer release. Returns the element that got it, or null.
    /// </summary>
    public Selectable? PressAt(Vector2 point) => Down(point);

    /// <summary>Releases the pointer at a point: pointer-up to the pressed element, a click if the point is over it. Returns the clicked element, or null.</summary>
    public Selectable? ReleaseAt(Vector2 point) => Up(point);

    /// <summary>
    /// Presses and releases at the centre of the object's rect. True when that clicked the button or slider the
    /// object belongs to; false, with a warning in the log saying why, when it is inactive, has none, is not
    /// interactable or is covered by something else.
    /// </summary>
    public bool Click(SceneObject target)
    {
        var expected = target.IsAlive && target.ActiveInHierarchy ? HandlerOf(target) : null;
        if (expected is null)
        {
            world.Log.Warning(target.IsAlive && target.ActiveInHierarchy
                ? $"Cannot click '{target.Path}': it is not a button or slider, nor inside one"
                : $"Cannot click '{target.Path}': it is not active");
            return false;
        }
        var point = UiRect.ScreenRectOf(target).Center;
        var got = Down(point);
        var clicked = Up(point);
        if (clicked == expected) return true;
        world.Log.Warning($"Clicking '{target.Path}' at ({point.X:0}, {point.Y:0}) did not reach it: " + Describe(got, point));
        return false;
    }

    /// <summary>
    /// Drags a slider to a fraction (0 to 1) of its range the way a player does: press on its handle (or on the
    /// track there, without a handle), move to the point for the fraction, release. False, with a warning, when the
    /// press does not reach the slider.
    /// </summary>
    public bool DragSliderTo(Slider slider, float fraction)
    {
        var target = slider.PointFor(fraction);
        var start = slider.HandleRect is { IsActiveAndEnabled: true } handle ? handle.ScreenRect.Center : target;
        var got = Down(start);
        if (got != slider)
        {
            if (got is not null) Withdraw(got);
            world.Log.Warning($"Dragging '{slider.Owner.Path}' did not reach it: " + Describe(got, start));
            return false;
        }
        MoveTo(target);
        Up(target);
        return true;
    }

    string Describe(Selectable? got, Vector2 point)
    {
        if (got is not null) return $"'{got.Owner.Path}' took the press";
        var (hit, handler) = Raycast(point);
        if (handler is not null) return $"'{handler.Owner.Path}' is not interactable";
        return hit is null ? "nothing there catches the pointer" : $"'{hit.Path}' lies on top";
    }

    // ---- bookkeeping ----

    internal void RaiseButtonClicked(Button button)
    {
        try { ButtonClicked?.Invoke(button); }
        catch (Exception e) { world.Log.Error($"{button}: a click hook failed: {e}"); }
    }

    internal void AddCanvas(Canvas c)
    {
        c.EnableSequence = ++enableSequence;
        canvases.Add(c);
        canvasesUnsorted = true;
        RefreshEscape();
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        RefreshEscape();
    }

    internal void CanvasOrderChanged()
    {
        canvasesUnsorted = true;
        TreeChanged();
        RefreshEscape();
    }

    void RefreshEscape()
    {
        var back = false;
        foreach (var c in canvases)
            if (c.EscapeIsBack) back = true;
        world.Input.EscapeMeansBack = back;
    }

    internal void AddSelectable(Selectable s) => selectables.Add(s);

    internal void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        Withdraw(s);
    }

    void SortIfNeeded()
    {
        if (!canvasesUnsorted) return;
        canvases.Sort(DrawOrder);
        canvasesUnsorted = false;
    }
}
