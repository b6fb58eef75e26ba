/*
 * Lays out sample menu controls on one canvas and wires them to a shared status label, so that a
 * choice made in the list or carousel shows as text. BuildDialog makes both dialogs, and the
 * second is a child of the first so that it can open over it. A second canvas, hidden at first,
 * belongs to CaptureDemo: its Take shows the canvas and captures the input, and a timed call to
 * Give undoes both. Controls that report to the status label capture it, so it is created before
 * them.
 */
using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Scenes;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// A developer screen with one of each of the kit's menu parts, to look at and to drive by script: a coin badge,
/// toggles, a scrolling list, a grid, a carousel, a dialog over a dialog, and an overlay that captures the input.
/// </summary>
public static class UiKitTestScene
{
    public const string Name = "UiKitTest";

    public static void Build(World world)
    {
        world.Clock.Scale = 1f;
        var canvas = world.CreateCanvas(menu: true);
        var root = canvas.Owner;
        root.CreatePanel("Background", UiRect.Stretch(), Color.FromHex("#2a6fdb"), 0f, null, Color.FromHex("#0f2a66"));
        root.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 20, 800, 70), "UI KIT", 56f, UiKit.Sun);
        root.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.TopLeft, 30, 24, 210, 64));
        var status = root.CreateLabel("Status", UiKit.At(Anchor.Bottom, 0, -20, 1000, 40), "Back: nothing yet", 26f, outline: false);
        canvas.Back.AddListener(() => status.Text = "Back: the screen's own");

        // Each click reads the stored amount and writes it back 100 higher, 250 to 350 for
        // example, so it changes the save data and not a counter of this screen.
        root.CreateButton("AddCoins", UiKit.At(Anchor.TopRight, -30, 24, 200, 64), "+100", UiKit.Go, 30f,
            () => world.Saves.SetInt(SaveKeys.Amount, world.Saves.GetInt(SaveKeys.Amount) + 100));

        // Left: a scrolling list of levels.
        root.CreateLabel("ListTitle", UiKit.At(Anchor.TopLeft, 40, 110, 300, 40), "Scroll list", 28f);
        // Twelve rows of 64 with 11 gaps of 12 come to 900, well over the height of 400, so there
        // is something to scroll.
        var list = root.CreateScrollList("Levels", UiKit.At(Anchor.TopLeft, 40, 160, 300, 400), new Vector2(280, 64), spacing: 12f);
        for (var i = 1; i <= 12; i++)
        {
            // The listener needs a copy of its own. The loop variable is shared by the closures,
            // so by the time of a click all of them would report level 13.
            var n = i;
            list.AddButton("LEVEL " + i.ToString(CultureInfo.InvariantCulture), i % 3 == 0 ? UiKit.Stop : UiKit.Calm, 28f,
                () => status.Text = "Chose level " + n.ToString(CultureInfo.InvariantCulture));
        }

        // Middle: a carousel of trains and a grid below it.
        var carousel = root.CreateCarousel("Trains", UiKit.At(Anchor.Top, 40, 120, 560, 240), new Vector2(200, 200));
        // Names and faces are paired by index and must stay the same length. The listeners below
        // also look up names by the carousel's index, so items are added in this order.
        string[] names = ["RED", "TEAL", "BLUE", "PURPLE", "GOLD"];
        string[] faces = ["#e53935", "#00897b", "#1e6fd9", "#8e44ad", "#ffc21a"];
        for (var i = 0; i < names.Length; i++)
        {
            var item = carousel.AddItem();
            item.CreatePanel("Card", UiRect.Stretch(), Color.FromHex(faces[i]), 24f, Color.White, Color.FromHex(faces[i]).Scaled(0.7f));
            item.CreateLabel("Name", UiRect.Stretch(), names[i], 34f);
        }
        carousel.Chosen.AddListener(i => status.Text = "Chose train " + names[i]);
        carousel.Changed.AddListener(i => status.Text = "Showing " + names[i]);

        // Three cells of 170 and two gaps of 14 take 538 of the 560 width; two rows take 174 of
        // the 200 height.
        var grid = root.CreateGrid("Grid", UiKit.At(Anchor.Top, 40, 390, 560, 200), 3, new Vector2(170, 80), 14f);
        for (var i = 0; i < 6; i++) grid.AddButton("SLOT " + i.ToString(CultureInfo.InvariantCulture), UiKit.Calm, 24f);

        // Right: toggles and the dialogs.
        root.CreateLabel("SoundCaption", UiKit.At(Anchor.TopRight, -150, 130, 200, 56), "Sound", 30f, align: HorizontalAlign.Right);
        root.CreateToggle("Sound", UiKit.At(Anchor.TopRight, -30, 130, 110, 56), isOn: true);
        root.CreateLabel("MusicCaption", UiKit.At(Anchor.TopRight, -150, 200, 200, 56), "Music", 30f, align: HorizontalAlign.Right);
        root.CreateToggle("Music", UiKit.At(Anchor.TopRight, -30, 200, 110, 56));

        // The order counts: inner needs outer as its parent, and the "More" button needs
        // inner.Open. That button goes on outer's card, which is found by the name BuildDialog
        // gives it.
        var outer = BuildDialog(root, "Confirm", "ARE YOU SURE?");
        var inner = BuildDialog(outer.Owner, "Really", "REALLY SURE?");
        outer.Owner.Find("Card")!.CreateButton("More", UiKit.At(Anchor.Bottom, 0, -100, 300, 64), "ASK AGAIN", UiKit.Stop, 30f, inner.Open);
        root.CreateButton("Open", UiKit.At(Anchor.TopRight, -30, 290, 260, 64), "DIALOG", Color.FromHex("#f08c00"), 30f, outer.Open);

        // An overlay that holds the input for three seconds, as an ad will.
        var overlay = world.CreateCanvas("Overlay", sortOrder: 500);
        // The shade covers the whole canvas and is a raycast target, so pointer hits land on it
        // and not on the controls beneath.
        overlay.Owner.CreatePanel("Shade", UiRect.Stretch(), new Color(0, 0, 0, 0.75f)).RaycastTarget = true;
        overlay.Owner.CreateLabel("Text", UiKit.At(Anchor.Center, 0, 0, 900, 80), "INPUT CAPTURED", 56f, UiKit.Sun);
        overlay.Owner.SetActive(false);
        // The component sits on the main canvas's object, because the overlay's own object is
        // switched off until Take runs.
        var holder = root.AddComponent<CaptureDemo>();
        holder.Overlay = overlay;
        root.CreateButton("Capture", UiKit.At(Anchor.TopRight, -30, 370, 260, 64), "CAPTURE 3 s", UiKit.Stop, 30f, holder.Take);
    }

    /// <summary>
    /// Returns the dialog without opening it; callers pass its Open to a button. The name "Card" is
    /// looked up in Build.
    /// </summary>
    static Dialog BuildDialog(SceneObject parent, string name, string title)
    {
        var dialog = parent.CreateDialog(name);
        var card = dialog.Owner.CreatePanel("Card", UiKit.At(Anchor.Center, 0, 0, 520, 360), UiKit.Card, 28f, UiKit.Calm);
        card.BorderWidth = 6f;
        card.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 30, 480, 60), title, 44f, UiKit.Calm);
        card.Owner.CreateButton("Close", UiKit.At(Anchor.Bottom, 0, -24, 300, 64), "CLOSE", UiKit.Go, 30f, dialog.Close);
        return dialog;
    }
}

/// <summary>Shows an overlay and holds the input for a few real seconds, then gives it back.</summary>
public sealed class CaptureDemo : Component
{
    /// <summary>
    /// Held from Take until Give; null means that no capture is running.
    /// </summary>
    InputCapture? capture;

    public Canvas? Overlay { get; set; }

    public void Take()
    {
        // A second call during a capture is ignored, so the handle that Give must release isn't
        // overwritten.
        if (capture is not null || Overlay is null) return;
        Overlay.Owner.SetActive(true);
        capture = World.Input.Capture("UiKitTest overlay", Overlay);
        // Give is scheduled by its name, so it has to remain a method that can be called without
        // arguments.
        LaterReal(nameof(Give), 3f);
    }

    /// <summary>
    /// Clearing the field lets Take work again. With nothing captured, this only hides the overlay.
    /// </summary>
    public void Give()
    {
        capture?.Release();
        capture = null;
        Overlay?.Owner.SetActive(false);
    }

    /// <summary>
    /// If the scene goes away before the three seconds are up, the input is still given back here.
    /// </summary>
    public override void OnDestroyed() => capture?.Release();
}
