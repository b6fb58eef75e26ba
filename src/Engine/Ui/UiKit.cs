using System.Numerics;
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Ui;

/// <summary>
/// The one way to build screens in code, for the game's screens and the host's developer screens alike. Each
/// builder makes a named child object with a <see cref="UiRect"/> laid out as given, adds the parts of that kind of
/// element under fixed part names, and returns the main component, which stays adjustable. The look is the game's:
/// rounded panels, bold outlined text, big chunky buttons. docs/UI-KIT.md shows how a screen is put together.
/// </summary>
/// <example>
/// <code>
/// var canvas = world.CreateCanvas(menu: true).Owner;
/// canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 40, 800, 80), "SETTINGS", 56f, UiKit.Sun);
/// var sound = canvas.CreateToggle("Sound", UiKit.At(Anchor.Center, 0, 0, 120, 56), isOn: true);
/// var quit = canvas.CreateDialog("QuitDialog");
/// quit.Owner.CreateButton("Yes", UiKit.At(Anchor.Center, 0, 0, 300, 64), "YES", UiKit.Stop, onClick: () => world.Services.Get&lt;IQuit&gt;().Quit());
/// </code>
/// </example>
public static class UiKit
{
    // ---- the house colours and sizes ----

    /// <summary>Dark ink for outlines and text on light cards.</summary>
    public static readonly Color Ink = Color.FromHex("#1b1f3b");

    /// <summary>The light face of dialog cards.</summary>
    public static readonly Color Card = Color.FromHex("#fdf6e3");

    /// <summary>The full-screen shade behind a dialog.</summary>
    public static readonly Color Dim = new(0.03f, 0.04f, 0.1f, 0.62f);

    public static readonly Color Go = Color.FromHex("#2eb82e");
    public static readonly Color Stop = Color.FromHex("#e0342b");
    public static readonly Color Calm = Color.FromHex("#2f7de1");
    public static readonly Color Sun = Color.FromHex("#ffc21a");

    /// <summary>A dark see-through panel for HUD boxes and developer screens.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.92f);

    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>A slider's groove and a toggle's track when off.</summary>
    public static readonly Color TrackColor = new(0f, 0f, 0f, 0.45f);

    public const float ButtonCornerRadius = 20f;

    /// <summary>How far above its own canvas a dialog's canvas sorts, so it covers everything there.</summary>
    public const int DialogSortOffset = 100;

    /// <summary>A fixed-size layout fastened to one of the parent's nine points (x right, y down).</summary>
    public static RectLayout At(Anchor anchor, float x, float y, float width, float height) =>
        UiRect.Anchored(anchor, new Vector2(x, y), new Vector2(width, height));

    // ---- roots and groups ----

    /// <summary>
    /// A root object with a <see cref="Canvas"/> filling the reference screen. A <paramref name="menu"/> canvas takes
    /// keyboard and gamepad navigation and reads Esc as Back; a ride HUD is not a menu (Esc pauses there).
    /// </summary>
    public static Canvas CreateCanvas(this World world, string name = "Canvas", int sortOrder = 0, SceneObject? parent = null,
        bool menu = false)
    {
        var o = world.Create(name, parent);
        o.AddComponent<UiRect>().Layout = UiRect.Stretch();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.KeyboardNavigation = menu;
        canvas.EscapeIsBack = menu;
        return canvas;
    }

    /// <summary>An element with only a rect: a group that lays out its children, or the base of a hotspot.</summary>
    public static SceneObject CreateGroup(this SceneObject parent, string name, RectLayout layout, bool active = true)
    {
        var o = parent.World.Create(name, parent);
        o.AddComponent<UiRect>().Layout = layout;
        if (!active) o.SetActive(false);
        return o;
    }

    // ---- graphics ----

    /// <summary>
    /// A filled rounded rectangle with an optional 3 px border and top-to-bottom gradient. Panels are decoration and
    /// let the pointer through; set <see cref="UiGraphic.RaycastTarget"/> for one that must block what lies under it.
    /// </summary>
    public static Panel CreatePanel(this SceneObject parent, string name, RectLayout layout, Color color,
        float corner = 0f, Color? border = null, Color? gradientBottom = null)
    {
        var p = parent.CreateGroup(name, layout).AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = corner;
        p.BorderColor = border;
        p.BorderWidth = 3f;
        p.GradientBottom = gradientBottom;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>A line of bold text on one line, with a dark outline and a soft drop shadow unless <paramref name="outline"/> is off.</summary>
    public static TextLabel CreateLabel(this SceneObject parent, string name, RectLayout layout, string text,
        float size = 28f, Color? color = null, bool bold = true, bool outline = true, HorizontalAlign align = HorizontalAlign.Center)
    {
        var l = parent.CreateGroup(name, layout).AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Color = color ?? Color.White;
        l.WordWrap = false;
        l.HorizontalAlign = align;
        if (outline)
        {
            l.OutlineColor = Ink;
            l.OutlineWidth = size >= 40f ? 3f : 2f;
            l.ShadowColor = TextShadow;
            l.ShadowOffset = new Vector2(0, 3);
        }
        return l;
    }

    /// <summary>An image; with no sprite a plain rectangle of the colour.</summary>
    public static UiImage CreateImage(this SceneObject parent, string name, RectLayout layout, Sprite? sprite, Color? color = null)
    {
        var image = parent.CreateGroup(name, layout).AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A label that shows a whole number from the save store and refreshes itself whenever that key changes,
    /// from anywhere (the coin balance on every screen).
    /// </summary>
    public static SavedNumberLabel CreateSavedNumber(this SceneObject parent, string name, RectLayout layout, string key,
        float size = 34f, Color? color = null, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = parent.CreateLabel(name, layout, "0", size, color ?? Sun, align: align);
        var watcher = label.Owner.AddComponent<SavedNumberLabel>();
        watcher.Key = key;
        return watcher;
    }

    // ---- controls ----

    /// <summary>
    /// A button: a rounded face with a darker rim and a gradient, and with a caption a centred child "Label" that lets
    /// the pointer through. Clicks run <paramref name="onClick"/> in order, then any added later.
    /// </summary>
    public static Button CreateButton(this SceneObject parent, string name, RectLayout layout, string? caption = null,
        Color? face = null, float textSize = 30f, params Action[] onClick)
    {
        var color = face ?? Calm;
        var o = parent.CreateGroup(name, layout);
        var panel = o.AddComponent<Panel>();
        panel.Color = color;
        panel.GradientBottom = color.Scaled(0.78f);
        panel.CornerRadius = ButtonCornerRadius;
        panel.BorderColor = color.Scaled(0.55f);
        panel.BorderWidth = 3f;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = panel;
        if (caption is not null) o.CreateLabel("Label", UiRect.Stretch(), caption, textSize);
        foreach (var action in onClick) button.Clicked.AddListener(action);
        return button;
    }

    /// <summary>
    /// A slider, with its parts as children: the root "Frame" panel catches the pointer over the whole slider;
    /// "Track" is the groove; "FillArea"/"Fill" the bar from the start to the value; "HandleArea"/"Handle" the knob.
    /// Both areas are inset along the slider by <see cref="SliderLook.EndInset"/>, so the knob stays inside at both
    /// ends. Without a look, a slim groove with a round knob as thick as the slider.
    /// </summary>
    public static Slider CreateSlider(this SceneObject parent, string name, RectLayout layout, float min = 0f, float max = 1f,
        float value = 0f, SliderDirection direction = SliderDirection.LeftToRight, SliderLook? look = null)
    {
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var l = look ?? SliderLook.Slim(vertical ? layout.Size.X : layout.Size.Y, direction);
        var frame = parent.CreatePanel(name, layout, l.FrameColor, l.FrameCorner, l.FrameBorder);
        frame.RaycastTarget = true;
        var root = frame.Owner;
        Margins Along(float inset) => vertical ? new Margins(0, inset, 0, inset) : new Margins(inset, 0, inset, 0);

        root.CreatePanel("Track", UiRect.Stretch(l.TrackMargins), l.TrackColor, l.TrackCorner);
        var fillArea = root.CreateGroup("FillArea", UiRect.Stretch(l.FillAreaMargins ?? Along(l.EndInset)));
        var fill = fillArea.CreatePanel("Fill", UiRect.Stretch(l.FillMargins), l.FillColor, l.FillCorner, null, l.FillGradient);
        var handleArea = root.CreateGroup("HandleArea", UiRect.Stretch(l.HandleAreaMargins ?? Along(l.EndInset)));
        // The slider stretches the handle across the area; its own size along that axis only adds a lip.
        var handle = handleArea.CreatePanel("Handle", UiKit.At(Anchor.Center, 0, 0, l.HandleSize.X, l.HandleSize.Y),
            l.HandleColor, l.HandleCorner, l.HandleBorder, l.HandleGradient);

        var slider = root.AddComponent<Slider>();
        slider.Direction = direction;
        slider.SetRange(min, max);
        slider.FillRect = fill.Owner.GetComponent<UiRect>();
        slider.HandleRect = handle.Owner.GetComponent<UiRect>();
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// An on/off switch: the root "Track" panel (green when on) catches the pointer, and a round "Knob" slides to
    /// the side that shows the state. A click or Confirm flips it.
    /// </summary>
    public static Toggle CreateToggle(this SceneObject parent, string name, RectLayout layout, bool isOn = false, Color? onColor = null)
    {
        var track = parent.CreatePanel(name, layout, TrackColor, layout.Size.Y / 2f, Color.White.WithAlpha(0.8f));
        track.RaycastTarget = true;
        var knobSize = layout.Size.Y - 10f;
        var knob = track.Owner.CreatePanel("Knob", UiKit.At(Anchor.Left, 5, 0, knobSize, knobSize), Color.White, knobSize / 2f,
            Ink.WithAlpha(0.5f), Color.FromHex("#d8dde8"));
        var toggle = track.Owner.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Track = track;
        toggle.Knob = knob.Owner.GetComponent<UiRect>();
        toggle.OnColor = onColor ?? Go;
        toggle.OffColor = TrackColor;
        toggle.SetWithoutNotify(isOn);
        return toggle;
    }

    // ---- dialogs ----

    /// <summary>
    /// A modal dialog, hidden until opened: a full-screen <see cref="Dim"/> panel that takes the pointer, on a canvas
    /// of its own <see cref="DialogSortOffset"/> above the one it is built in, with keyboard navigation. Build its
    /// contents as children of the returned dialog's object.
    /// </summary>
    public static Dialog CreateDialog(this SceneObject parent, string name, bool open = false)
    {
        var o = parent.CreateGroup(name, UiRect.Stretch());
        var dim = o.AddComponent<Panel>();
        dim.Color = Dim;
        dim.RaycastTarget = true;
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = SortOrderAbove(parent) + DialogSortOffset;
        canvas.KeyboardNavigation = true;
        var dialog = o.AddComponent<Dialog>();
        if (!open) o.SetActive(false);
        return dialog;
    }

    static int SortOrderAbove(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c) return c.SortOrder;
        return 0;
    }

    // ---- collections ----

    /// <summary>
    /// A grid of equal cells, <paramref name="columns"/> across, filled in reading order; its entries are named
    /// Item0, Item1, ... (<see cref="ItemGrid.AddItem"/>). One column makes a list.
    /// </summary>
    public static ItemGrid CreateGrid(this SceneObject parent, string name, RectLayout layout, int columns, Vector2 cell, float spacing = 16f)
    {
        var grid = parent.CreateGroup(name, layout).AddComponent<ItemGrid>();
        grid.Columns = columns;
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, spacing);
        return grid;
    }

    /// <summary>
    /// A vertically scrolling grid or list: the root (a <see cref="ScrollView"/> that clips what lies outside it and
    /// scrolls with the wheel and with the focus) holds "Content", the <see cref="ItemGrid"/> that is returned.
    /// </summary>
    public static ItemGrid CreateScrollList(this SceneObject parent, string name, RectLayout layout, Vector2 cell, int columns = 1,
        float spacing = 16f)
    {
        var viewport = parent.CreatePanel(name, layout, Color.Clear);
        viewport.RaycastTarget = true;
        viewport.Owner.GetComponent<UiRect>()!.ClipsChildren = true;
        var content = viewport.Owner.CreateGroup("Content", new RectLayout(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, Vector2.Zero));
        var grid = content.AddComponent<ItemGrid>();
        grid.Columns = columns;
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, spacing);
        grid.FitsContent = true;
        var scroll = viewport.Owner.AddComponent<ScrollView>();
        scroll.Content = content.GetComponent<UiRect>();
        return grid;
    }

    /// <summary>
    /// A horizontal carousel: the current item in the middle at full size, its neighbours smaller at the sides,
    /// items under "Content" named Item0, Item1, ...; Left and Right (keys, d-pad, a swipe) browse once it has the
    /// focus, which it takes first on its canvas. Confirm or a click on it runs <see cref="Carousel.Chosen"/>.
    /// </summary>
    public static Carousel CreateCarousel(this SceneObject parent, string name, RectLayout layout, Vector2 itemSize, float spacing = 40f)
    {
        var viewport = parent.CreatePanel(name, layout, Color.Clear);
        viewport.RaycastTarget = true;
        viewport.Owner.GetComponent<UiRect>()!.ClipsChildren = true;
        var content = viewport.Owner.CreateGroup("Content", UiRect.Stretch());
        var carousel = viewport.Owner.AddComponent<Carousel>();
        carousel.Content = content;
        carousel.ItemSize = itemSize;
        carousel.Spacing = spacing;
        carousel.TargetGraphic = viewport;
        if (SortOrderCanvas(parent) is { FirstFocus: null } canvas) canvas.FirstFocus = carousel;
        return carousel;
    }

    static Canvas? SortOrderCanvas(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>The colours and sizes of a <see cref="UiKit.CreateSlider"/> slider's parts.</summary>
public sealed record SliderLook
{
    public Color FrameColor { get; init; } = Color.Clear;
    public Color? FrameBorder { get; init; }
    public float FrameCorner { get; init; }
    public Color TrackColor { get; init; } = UiKit.TrackColor;
    public Margins TrackMargins { get; init; }
    public float TrackCorner { get; init; }

    /// <summary>Distance of both ends of the fill and handle areas from the frame's ends, along the slider.</summary>
    public float EndInset { get; init; }

    /// <summary>The fill area's margins, when they differ from the handle area's.</summary>
    public Margins? FillAreaMargins { get; init; }

    /// <summary>The handle area's margins, when the handle should travel in a narrower groove than the whole slider.</summary>
    public Margins? HandleAreaMargins { get; init; }

    /// <summary>Margins of the fill inside the part of the fill area the value covers.</summary>
    public Margins FillMargins { get; init; }
    public Color FillColor { get; init; } = UiKit.Go;
    public Color? FillGradient { get; init; }
    public float FillCorner { get; init; }

    /// <summary>Width and height of the knob; along the stretched axis the size is added to the area's.</summary>
    public Vector2 HandleSize { get; init; }
    public Color HandleColor { get; init; } = Color.White;
    public Color? HandleBorder { get; init; } = UiKit.Ink.WithAlpha(0.5f);
    public Color? HandleGradient { get; init; }
    public float HandleCorner { get; init; }

    /// <summary>A slim groove a quarter of the thickness, a fill that meets its rounded end, and a round knob.</summary>
    public static SliderLook Slim(float thickness, SliderDirection direction)
    {
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var knob = MathF.Max(thickness, 8f);
        var bar = thickness / 4f;
        // The fill runs from half a knob before the start (meeting the groove's rounded end) to the knob's centre.
        var back = -knob / 2f;
        return new SliderLook
        {
            TrackMargins = vertical ? Margins.Symmetric(bar, 0) : Margins.Symmetric(0, bar),
            TrackCorner = bar,
            EndInset = knob / 2f,
            FillMargins = direction switch
            {
                SliderDirection.LeftToRight => new Margins(back, bar, 0, bar),
                SliderDirection.RightToLeft => new Margins(0, bar, back, bar),
                SliderDirection.TopToBottom => new Margins(bar, back, bar, 0),
                _ => new Margins(bar, 0, bar, back),
            },
            FillCorner = bar,
            HandleSize = vertical ? new Vector2(knob - thickness, knob) : new Vector2(knob, knob - thickness),
            HandleCorner = knob / 2f,
        };
    }
}
