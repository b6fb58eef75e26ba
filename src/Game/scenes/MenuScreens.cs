using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>The parts the choosing screens (train, mode, level) share: backdrop, title bar, back button, cards and loading overlay.</summary>
public static class MenuScreens
{
    public static readonly Color Orange = Color.FromHex("#f08c00");
    public static readonly Color Night = Color.FromHex("#0f2a66");
    public static readonly Color Sky = Color.FromHex("#2a6fdb");

    /// <summary>
    /// A deep blue backdrop that lightens toward the middle, with soft rays fanning up from below the screen and a
    /// darker floor band: the menus' stage light.
    /// </summary>
    public static void Backdrop(SceneObject canvas)
    {
        var back = canvas.CreatePanel("Background", UiRect.Stretch(), Sky, 0f, null, Night);
        var rays = back.Owner.CreateGroup("Rays", UiRect.Stretch());
        for (var i = 0; i < 7; i++)
        {
            var x = -540f + i * 180f;
            rays.CreatePanel("Ray" + i, UiKit.At(Anchor.Bottom, x, 120, 120, 1100), Color.White.WithAlpha(i % 2 == 0 ? 0.05f : 0.03f), 60f);
        }
        back.Owner.CreatePanel("Glow", UiKit.At(Anchor.Center, 0, -40, 1100, 560), Color.White.WithAlpha(0.06f), 280f);
        back.Owner.CreatePanel("Floor", UiRect.StretchAcross(Anchor.Bottom, 170), Color.FromHex("#0a1d4a").WithAlpha(0.55f), 0f, null,
            Color.FromHex("#06112e").WithAlpha(0.85f));
    }

    /// <summary>The screen's title, top centre, with a key hint line at the bottom.</summary>
    public static void Header(SceneObject canvas, string title, string hint)
    {
        canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 26, 720, 68), title, 52f, UiKit.Sun);
        KeyHint(canvas, hint);
    }

    /// <summary>The keys of the screen, bottom left: the middle of the bottom edge is kept for a banner.</summary>
    public static void KeyHint(SceneObject canvas, string hint) =>
        canvas.CreateLabel("KeyHint", UiKit.At(Anchor.BottomLeft, 30, -10, 420, 28), hint, 19f, Color.White.WithAlpha(0.75f), outline: false,
            align: HorizontalAlign.Left);

    /// <summary>The back button, top left, beside which the coin balance sits.</summary>
    public static Button BackButton(SceneObject canvas, params Action[] onClick) =>
        canvas.CreateButton("Back", UiKit.At(Anchor.TopLeft, 30, 24, 150, 64), "\u2190 BACK", Orange, 30f, onClick);

    /// <summary>
    /// A dialog with a card under a coloured header and a line or two of text; its buttons go on the dialog's
    /// object, below the text.
    /// </summary>
    public static Dialog MessageDialog(SceneObject canvas, string name, string title, Color accent, params string[] lines)
    {
        var dialog = canvas.CreateDialog(name);
        var card = dialog.Owner.CreatePanel("Card", UiKit.At(Anchor.Center, 0, -10, 600, 380), UiKit.Card, 28f, accent, Color.FromHex("#efe4c8"));
        card.BorderWidth = 6f;
        card.Owner.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, 600, 92), accent, 28f, null, accent.Scaled(0.8f));
        card.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 14, 580, 64), title, 46f);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = card.Owner.CreateLabel("Line" + i, UiKit.At(Anchor.Top, 0, 116 + i * 42, 560, 40), lines[i], 26f, UiKit.Ink, outline: false);
            line.Bold = i == 0;
        }
        return dialog;
    }

    /// <summary>A button near the bottom of a <see cref="MessageDialog"/>'s card.</summary>
    public static Button DialogButton(Dialog dialog, string name, string caption, Color face, float x, params Action[] onClick) =>
        dialog.Owner.CreateButton(name, UiKit.At(Anchor.Center, x, 110, 240, 68), caption, face, 32f, onClick);

    /// <summary>
    /// The loading overlay ("Loading", hidden until a scene is on its way): a full-screen shade that takes the pointer,
    /// so nothing under it can be pressed or focused, and a card with a bar. With <paramref name="seconds"/> the bar
    /// fills over that time; the caption label ("Loading/Card/Caption") may be rewritten by the screen.
    /// </summary>
    public static SceneObject LoadingOverlay(SceneObject canvas, string caption, float seconds = 0f)
    {
        var shade = canvas.CreatePanel("Loading", UiRect.Stretch(), new Color(0.02f, 0.04f, 0.12f, 0.82f));
        shade.RaycastTarget = true;
        var card = shade.Owner.CreatePanel("Card", UiKit.At(Anchor.Center, 0, 0, 560, 210), Color.FromHex("#14245a"), 28f,
            Color.White.WithAlpha(0.35f), Color.FromHex("#0b1640"));
        card.Owner.CreateLabel("Caption", UiKit.At(Anchor.Top, 0, 30, 520, 60), caption, 44f, UiKit.Sun);
        var track = card.Owner.CreatePanel("Track", UiKit.At(Anchor.Bottom, 0, -44, 440, 30), Color.White.WithAlpha(0.16f), 15f,
            Color.White.WithAlpha(0.4f));
        var fill = track.Owner.CreatePanel("Fill", UiRect.Stretch(), UiKit.Go, 15f, null, Color.FromHex("#1f8a3a"));
        var bar = shade.Owner.AddComponent<LoadingBar>();
        bar.Fill = fill.Owner.GetComponent<UiRect>();
        bar.Seconds = seconds;
        shade.Owner.SetActive(false);
        return shade.Owner;
    }

    /// <summary>A padlock drawn from panels: a gold body with a keyhole under a grey shackle.</summary>
    public static SceneObject Padlock(SceneObject parent, string name, RectLayout layout, float size)
    {
        var root = parent.CreateGroup(name, layout);
        var s = size / 64f;
        root.CreatePanel("Shackle", UiKit.At(Anchor.Center, 0, -16 * s, 36 * s, 40 * s), Color.Clear, 18 * s, Color.FromHex("#d9dee8")).BorderWidth = 7 * s;
        var body = root.CreatePanel("Body", UiKit.At(Anchor.Center, 0, 10 * s, 52 * s, 40 * s), UiKit.Sun, 9 * s, Color.FromHex("#8a5a00"), Color.FromHex("#e89a00"));
        body.BorderWidth = 3 * s;
        body.Owner.CreatePanel("Keyhole", UiKit.At(Anchor.Center, 0, -3 * s, 10 * s, 10 * s), UiKit.Ink, 5 * s);
        body.Owner.CreatePanel("Slot", UiKit.At(Anchor.Center, 0, 6 * s, 5 * s, 12 * s), UiKit.Ink, 2 * s);
        return root;
    }
}
