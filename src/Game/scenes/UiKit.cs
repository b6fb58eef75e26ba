/*
 * Builds screen elements as scene objects in the world passed in. Group creates an object under
 * its parent and gives it a UiRect; Panel, Label and Button start from Group, then add and style
 * their own components. Button also calls Label for its caption, so a change to Label's styling
 * reaches button captions too. Canvas and Group return the scene object, while the other builders
 * return the component they added.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Scenes;

/// <summary>The game's look for screens: rounded panels, bold outlined text, big chunky buttons.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#1b1f3b");
    public static readonly Color Card = Color.FromHex("#fdf6e3");
    /// <summary>
    /// The fourth value is opacity: at 0.62 it darkens what lies behind and still lets it show
    /// through.
    /// </summary>
    public static readonly Color Dim = new(0.03f, 0.04f, 0.1f, 0.62f);
    public static readonly Color Go = Color.FromHex("#2eb82e");
    public static readonly Color Stop = Color.FromHex("#e0342b");
    public static readonly Color Calm = Color.FromHex("#2f7de1");
    public static readonly Color Sun = Color.FromHex("#ffc21a");

    /// <summary>A root canvas for a screen.</summary>
    public static SceneObject Canvas(World world, string name = "Canvas", bool keyboardNavigation = false)
    {
        var o = world.Create(name);
        o.AddComponent<UiRect>().Layout = UiRect.Stretch();
        o.AddComponent<Canvas>().KeyboardNavigation = keyboardNavigation;
        return o;
    }

    /// <summary>An element with only a rect: a group that lays out its children.</summary>
    public static SceneObject Group(World world, string name, SceneObject parent, RectLayout layout, bool active = true)
    {
        var o = world.Create(name, parent);
        o.AddComponent<UiRect>().Layout = layout;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The border width is set even when border is null, so a caller can set BorderColor later and
    /// get the same rim.
    /// </summary>
    public static Panel Panel(World world, string name, SceneObject parent, RectLayout layout, Color color,
        float corner = 18f, Color? border = null, Color? gradientBottom = null)
    {
        var o = Group(world, name, parent, layout);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = corner;
        p.BorderColor = border;
        p.BorderWidth = 3f;
        p.GradientBottom = gradientBottom;
        // A plain panel is decoration, so it stays out of pointer hit tests and does not take
        // clicks meant for a button.
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>
    /// Passing outline as false drops the shadow as well as the outline.
    /// </summary>
    public static TextLabel Label(World world, string name, SceneObject parent, RectLayout layout, string text,
        float size, Color? color = null, bool bold = true, bool outline = true)
    {
        var o = Group(world, name, parent, layout);
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Color = color ?? Color.White;
        l.WordWrap = false;
        if (outline)
        {
            l.OutlineColor = Ink;
            // Large text needs a heavier outline: size 40 gets 3, size 30 gets 2.
            l.OutlineWidth = size >= 40f ? 3f : 2f;
            l.ShadowColor = new Color(0, 0, 0, 0.35f);
            l.ShadowOffset = new Vector2(0, 3);
        }
        return l;
    }

    /// <summary>A button with a rounded face, a darker rim and a centred caption; clicks run the actions in order.</summary>
    public static Button Button(World world, string name, SceneObject parent, RectLayout layout, string caption,
        Color face, float textSize = 30f, params Action[] onClick)
    {
        var o = Group(world, name, parent, layout);
        // Added directly, not through Panel, which would turn RaycastTarget off on the button's
        // own face.
        var panel = o.AddComponent<Panel>();
        panel.Color = face;
        panel.GradientBottom = face.Scaled(0.78f);
        panel.CornerRadius = 20f;
        panel.BorderColor = face.Scaled(0.55f);
        panel.BorderWidth = 3f;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = panel;
        Label(world, "Label", o, UiRect.Stretch(), caption, textSize);
        // With no actions the loop adds nothing, and the caller can still add listeners to the
        // returned button.
        foreach (var action in onClick) button.Clicked.AddListener(action);
        return button;
    }

    public static RectLayout At(Anchor anchor, float x, float y, float width, float height) =>
        UiRect.Anchored(anchor, new Vector2(x, y), new Vector2(width, height));
}
