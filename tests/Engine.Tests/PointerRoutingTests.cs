/*
 * Checks how a pointer position becomes hover, press and click on the right interface element,
 * from stacking and blocking to listeners and scripted input. Most tests set up a fixture with a
 * canvas, place buttons at known pixels, move or press through the fixture, and read the clicks,
 * the element states and the interface's own hover and press. A click is a press followed by a
 * release over the same element, so the two have to come in that order. The last test feeds the
 * input directly and measures memory.
 */
using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class PointerRoutingTests
{
    public enum Top { Interactable, Inactive, NotInteractable, NotInteractableNoRaycast, ButtonDisabled, GraphicDisabled, PressOnItsLabel }

    /// <summary>Two buttons in the same place; the later sibling lies on top.</summary>
    [Theory]
    [InlineData(Top.Interactable, "Top")]
    [InlineData(Top.Inactive, "Bottom")]
    [InlineData(Top.NotInteractable, null)]              // a greyed-out button still blocks what is under it
    [InlineData(Top.NotInteractableNoRaycast, "Bottom")] // unless its graphic lets the pointer through
    [InlineData(Top.ButtonDisabled, null)]               // a disabled button component is ignored, its panel still blocks
    [InlineData(Top.GraphicDisabled, "Bottom")]          // nothing catches the pointer on top any more
    [InlineData(Top.PressOnItsLabel, "Top")]             // a label that catches the pointer hands it to its button
    public void The_pointer_goes_to_the_topmost_element_under_it(Top top, string? clicked)
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var bottom = ui.Button("Bottom", 500, 300);
        // Same place as the first button, but created later, so this one is on top.
        var upper = ui.Button("Top", 500, 300);
        bottom.Clicked.AddListener(() => clicks.Add("Bottom"));
        upper.Clicked.AddListener(() => clicks.Add("Top"));
        var panel = upper.Owner.GetComponent<Panel>()!;
        // The plain interactable case has no branch, since the buttons already start out that way.
        switch (top)
        {
            case Top.Inactive: upper.Owner.SetActive(false); break;
            case Top.NotInteractable: upper.Interactable = false; break;
            case Top.NotInteractableNoRaycast: upper.Interactable = false; panel.RaycastTarget = false; break;
            case Top.ButtonDisabled: upper.Enabled = false; break;
            case Top.GraphicDisabled: panel.Enabled = false; break;
            case Top.PressOnItsLabel: upper.Owner.Find("Label")!.GetComponent<TextLabel>()!.RaycastTarget = true; break;
        }

        ui.ClickAt(new(600, 350));

        Assert.Equal(clicked is null ? [] : new[] { clicked }, clicks);
        // Holds in the blocked cases too: the pointer counts as over the interface even when no
        // button gets the click.
        Assert.True(ui.World.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Hover_follows_what_changes_under_a_pointer_that_stands_still()
    {
        // The hover is worked out again only when something that can change it did: each change here happens with
        // the pointer still, and the next frame must show it.
        var ui = new UiFixture();
        var group = ui.Root.CreatePanel("Group", UiFixture.At(0, 0, 1280, 720), Color.Clear);
        // The group fills the whole canvas, so if it caught the pointer, the flag would be true
        // wherever the pointer stood.
        group.RaycastTarget = false;
        var button = ui.Button("Play", 100, 100, parent: group.Owner);
        var pointer = new Vector2(700, 150);
        ui.Move(pointer);
        Assert.Null(ui.World.Ui.Hovered);
        ui.World.Step(3);
        Assert.Null(ui.World.Ui.Hovered);

        void Then(Selectable? hovered, bool overUi, string what)
        {
            // One frame passes without moving the pointer, then the hovered element and the flag
            // are checked separately, because a blocked button gives no hover but still counts as
            // over the interface.
            ui.World.Step();
            Assert.True(ReferenceEquals(hovered, ui.World.Ui.Hovered), $"after {what}: hovered {ui.World.Ui.Hovered?.Owner.Name ?? "nothing"}");
            Assert.True(overUi == ui.World.Ui.IsPointerOverUi, $"after {what}: over the UI {ui.World.Ui.IsPointerOverUi}");
        }

        button.Owner.GetComponent<UiRect>()!.Position = new Vector2(600, 100);
        Then(button, true, "the button moved under the pointer");
        // The button itself is not touched; its parent shifts it by 200, so its top edge is at y =
        // 300 while the pointer stays at y = 150.
        group.Owner.GetComponent<UiRect>()!.Position = new Vector2(0, 200);
        Then(null, false, "its parent moved it away");
        group.Owner.GetComponent<UiRect>()!.Layout = UiFixture.At(0, 0, 1280, 720);
        Then(button, true, "its parent moved back");
        // The hover ends but the flag stays true, as the button's panel still catches the pointer.
        button.Interactable = false;
        Then(null, true, "the button turned off its interaction");
        button.Interactable = true;
        Then(button, true, "back on");
        button.Owner.SetActive(false);
        Then(null, false, "the button hidden");
        button.Owner.SetActive(true);
        Then(button, true, "shown again");
        // The cover spans x 500 to 900 and y 0 to 400 and so lies over the pointer at (700, 150),
        // but a new panel does not catch the pointer until it is told to.
        var cover = ui.Root.CreatePanel("Cover", UiFixture.At(500, 0, 400, 400), Color.Gray);
        Then(button, true, "a panel laid over it that lets the pointer through");
        cover.RaycastTarget = true;
        Then(null, true, "the panel blocking the pointer");
        cover.RaycastTarget = false;
        Then(button, true, "the panel letting the pointer through again");
        var other = ui.Button("Other", 650, 120);
        Then(other, true, "a new button on top");
        ui.World.Destroy(other.Owner);
        ui.World.Step(); // gone at the end of this frame
        Then(button, true, "the new button gone");
        button.Enabled = false;
        Then(null, true, "the button's component switched off");
        button.Enabled = true;
        Then(button, true, "and on");
        var overlay = ui.World.CreateCanvas("Overlay", sortOrder: 5);
        // Stretched over its canvas and set to catch the pointer; it stays there to the end of the
        // test, first in front and then behind.
        overlay.Owner.CreatePanel("Dim", UiRect.Stretch(), Color.Gray).RaycastTarget = true;
        Then(null, true, "a canvas above everything");
        overlay.SortOrder = -5;
        Then(button, true, "that canvas sent to the back");
        // The button keeps its local position, now counted from the cover's corner: 500 + 600 puts
        // it at x = 1100, away from the pointer. The flag stays true because the dimming panel on
        // the rear canvas still catches the pointer.
        button.Owner.SetParent(cover.Owner, keepWorldPose: false);
        Then(null, true, "the button given another parent, which places it elsewhere");
    }

    [Fact]
    public void Canvases_take_the_pointer_and_draw_by_sort_order_then_by_enabling()
    {
        var world = new World();
        var front = world.CreateCanvas("Front", sortOrder: 5);
        var back = world.CreateCanvas("Back", sortOrder: 0);
        // Same sort order as the back canvas but enabled later, which puts it above that one.
        var late = world.CreateCanvas("Late", sortOrder: 0);
        foreach (var c in new[] { front, back, late })
            c.Owner.CreateButton("B", UiFixture.At(0, 0, 100, 100), c.Owner.Name);
        world.Step();
        Vector2 p = new(50, 50);

        Assert.Equal("Front", world.Ui.SelectableAt(p)!.Owner.Parent!.Name);
        // No step follows, so the new sort order has to count in the very next query.
        front.SortOrder = -1;
        Assert.Equal("Late", world.Ui.SelectableAt(p)!.Owner.Parent!.Name);

        var drawn = new List<UiGraphic>();
        world.Ui.CollectGraphics(drawn);
        // Drawing runs from back to front, the reverse of who gets the pointer first, and each
        // button comes before its own label.
        Assert.Equal(
            new[] { "Front/B", "Front/B/Label", "Back/B", "Back/B/Label", "Late/B", "Late/B/Label" },
            drawn.Select(g => g.Owner.Path));

        late.Owner.SetActive(false);
        // The list still holds the earlier result with the late canvas in it, so collecting has to
        // replace the contents and not add to them.
        world.Ui.CollectGraphics(drawn);
        Assert.DoesNotContain(drawn, g => g.Owner.Path.StartsWith("Late"));
        Assert.Equal("Back", world.Ui.SelectableAt(p)!.Owner.Parent!.Name);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_element_that_got_the_press()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var a = ui.Button("A", 100, 100);
        var b = ui.Button("B", 400, 100);
        foreach (var button in new[] { a, b })
        {
            var name = button.Owner.Name;
            button.Clicked.AddListener(() => log.Add(name + " click"));
            button.PointerDown.AddListener(() => log.Add(name + " down"));
            button.PointerUp.AddListener(() => log.Add(name + " up"));
        }

        ui.Press(new(200, 150));
        Assert.Equal(SelectableState.Pressed, a.State);
        // The press still belongs to A, so A loses its pressed look while the pointer is away and
        // B shows no hover.
        ui.Move(new(500, 150));           // onto B while held: B is not even hovered
        Assert.Equal(SelectableState.Normal, a.State);
        Assert.Equal(SelectableState.Normal, b.State);
        ui.Release(new(500, 150));
        // The release is told to A, which got the press, though the pointer is over B; neither
        // button gets a click.
        Assert.Equal(new[] { "A down", "A up" }, log);

        log.Clear();
        ui.Press(new(200, 150));
        ui.Move(new(700, 600));           // off and back again still clicks
        ui.Move(new(210, 160));
        ui.Release(new(210, 160));
        // Leaving and returning while held adds no second down. The up comes before the click, an
        // order that listeners can rely on.
        Assert.Equal(new[] { "A down", "A up", "A click" }, log);
        Assert.Equal(SelectableState.Hover, a.State);
    }

    [Fact]
    public void A_held_button_gets_one_down_and_one_up_however_the_hold_ends()
    {
        var ui = new UiFixture();
        var brake = ui.Button("Brake", 1000, 500);
        int downs = 0, ups = 0, clicks = 0;
        brake.PointerDown.AddListener(() => downs++);
        brake.PointerUp.AddListener(() => ups++);
        brake.Clicked.AddListener(() => clicks++);
        var on = UiFixture.CentreOf(brake);

        ui.Press(on);
        // Holding for 90 frames must not repeat the down call.
        ui.World.Step(90);
        Assert.Equal((1, 0, 0), (downs, ups, clicks));
        ui.Release(on);
        Assert.Equal((1, 1, 1), (downs, ups, clicks));

        ui.Press(on);
        // Hiding the button ends the hold at once, without a step: the up arrives, but no click.
        // The later release finds nothing pressed and adds nothing.
        brake.Owner.SetActive(false);     // the controls hide while the brake is held
        Assert.Equal((2, 2, 1), (downs, ups, clicks));
        ui.Release(on);
        Assert.Equal((2, 2, 1), (downs, ups, clicks));

        brake.Owner.SetActive(true);
        ui.Press(on);
        // Switching the interaction off during a hold also gives one up and no click, so three
        // presses end with three ups and a single click.
        brake.Interactable = false;
        ui.Release(on);
        Assert.Equal((3, 3, 1), (downs, ups, clicks));
    }

    [Fact]
    public void Click_actions_run_in_the_order_added_and_one_failing_does_not_stop_the_rest()
    {
        var ui = new UiFixture(expectedError: "broken listener");
        var button = ui.Button("Go", 100, 100);
        var log = new List<string>();
        Action first = () => log.Add("first");
        // Declared first and assigned on the next line, because the action has to refer to itself
        // in order to be removed.
        Action selfRemoving = null!;
        // Removes itself while the listeners are being run; the one after it must still get its
        // turn.
        selfRemoving = () => { log.Add("once"); button.Clicked.RemoveListener(selfRemoving); };
        button.Clicked.AddListener(first);
        button.Clicked.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.Clicked.AddListener(selfRemoving);
        button.Clicked.AddListener(() => log.Add("last"));
        var hooked = new List<Button>();
        // The interface-wide event must fire once for a click, even though one of the button's own
        // listeners throws.
        ui.World.Ui.ButtonClicked += hooked.Add;

        ui.ClickAt(UiFixture.CentreOf(button));
        Assert.Equal(new[] { "first", "once", "last" }, log);
        Assert.Contains(ui.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken listener"));
        Assert.Equal(new[] { button }, hooked);

        log.Clear();
        // Removing reports whether the listener was there, so the second attempt gives false.
        Assert.True(button.Clicked.RemoveListener(first));
        Assert.False(button.Clicked.RemoveListener(first));
        Assert.True(button.Submit());
        // The first listener was removed above and the other one removed itself, so only the last
        // one writes; the throwing one still runs before it.
        Assert.Equal(new[] { "last" }, log);

        button.Clicked.RemoveAll();
        button.Interactable = false;
        Assert.False(button.Submit());
        // The pointer click and the accepted submit make two; the refused submit must not reach
        // the event.
        Assert.Equal(2, hooked.Count);
    }

    [Fact]
    public void Hover_and_press_show_in_the_state_tint_and_the_pointer_over_ui_flag()
    {
        var ui = new UiFixture();
        ui.Root.CreatePanel("Backdrop", UiFixture.At(0, 400, 1280, 320), Color.Gray).RaycastTarget = true;
        var button = ui.Button("Play", 100, 100);
        var panel = button.Owner.GetComponent<Panel>()!;
        panel.Color = new Color(0.5f, 1f, 1f);
        // The tint multiplies the panel's own colour: (0.5, 1, 1) times 0.5 gives the (0.25, 0.5,
        // 0.5) expected while hovering.
        button.HoverColor = new Color(0.5f, 0.5f, 0.5f);
        var on = UiFixture.CentreOf(button);

        ui.Move(on);
        Assert.Equal(SelectableState.Hover, button.State);
        Assert.Same(button, ui.World.Ui.Hovered);
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f), panel.DrawColor);
        Assert.True(ui.World.Ui.IsPointerOverUi);

        ui.Move(new(640, 600));          // over a plain panel: over the UI, nothing to hover
        Assert.Equal(SelectableState.Normal, button.State);
        Assert.Null(ui.World.Ui.Hovered);
        Assert.True(ui.World.Ui.IsPointerOverUi);
        // Without hover the panel is drawn in its own colour again, so the tint must not have been
        // written into it.
        Assert.Equal(panel.Color, panel.DrawColor);

        // This point is above the backdrop, which starts at y = 400, and clear of the button, so
        // nothing is under the pointer.
        ui.Move(new(640, 300));
        Assert.False(ui.World.Ui.IsPointerOverUi);

        button.Interactable = false;
        Assert.Equal(SelectableState.Disabled, button.State);
        Assert.Equal(button.DisabledColor.A, panel.DrawColor.A);
    }

    [Fact]
    public void Scripted_clicks_go_through_the_same_routing_and_say_what_stopped_them()
    {
        var ui = new UiFixture();
        var clicks = 0;
        var pause = ui.Button("Pause", 1100, 20, 160, 80);
        pause.Clicked.AddListener(() => clicks++);

        Assert.True(ui.World.Ui.Click(pause.Owner));
        Assert.True(ui.World.Ui.Click(pause.Owner.Find("Label")!)); // a part of the button clicks the button
        Assert.Equal(2, clicks);

        pause.Interactable = false;
        // A refused click returns false and logs the element's path with the reason.
        Assert.False(ui.World.Ui.Click(pause.Owner));
        Assert.Contains(ui.World.Log.Lines, l => l.Text.Contains("'Canvas/Pause' is not interactable"));

        pause.Interactable = true;
        var dialog = ui.World.CreateCanvas("Dialog", sortOrder: 3);
        // Covers the whole canvas and belongs to a higher one, so the same click is now stopped by
        // position, and the log names the panel in the way.
        dialog.Owner.CreatePanel("Shade", UiRect.Stretch(), new Color(0, 0, 0, 0.6f)).RaycastTarget = true;
        Assert.False(ui.World.Ui.Click(pause.Owner));
        Assert.Contains(ui.World.Log.Lines, l => l.Text.Contains("'Dialog/Shade' lies on top"));

        dialog.Owner.SetActive(false);
        ui.World.Ui.PressAt(UiFixture.CentreOf(pause));
        ui.World.Step(30);               // a scripted hold is not undone by a pointer that stands still
        Assert.Same(pause, ui.World.Ui.Pressed);
        Assert.Equal(SelectableState.Pressed, pause.State);
        Assert.Same(pause, ui.World.Ui.ReleaseAt(UiFixture.CentreOf(pause)));
        // Two scripted clicks and this press and release make three; neither refused click was
        // counted.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Routing_a_frame_allocates_nothing_once_warm()
    {
        var ui = new UiFixture();
        // Twelve buttons in a diagonal row, each 100 right and 50 down from the last. A static
        // listener cannot capture anything, so the listeners add no allocations of their own.
        for (var i = 0; i < 12; i++) ui.Button("B" + i, 100 * i, 50 * i, 90, 45).Clicked.AddListener(static () => { });
        var slider = ui.Root.CreateSlider("S", UiFixture.At(200, 600, 400, 30), 0, 10);
        slider.ValueChanged.AddListener(static _ => { });
        ui.Canvas.KeyboardNavigation = true;
        var input = ui.World.Input;

        void Frame(int i)
        {
            // Hover across the buttons, click one now and then, drag the slider, tap a navigation key.
            var onSlider = i % 40 >= 30;
            // Of every 40 frames the first 30 step through the buttons, 10 pixels inside each
            // one's corner. The last 10 run along the slider from x = 220 to 490.
            var p = onSlider ? new Vector2(220 + (i % 10) * 30, 615) : new Vector2(100 * (i % 12) + 10, 50 * (i % 12) + 10);
            // On the slider the button is held for nine frames and let go in the tenth, so each
            // drag also ends there.
            input.SetPointer(p, onSlider ? i % 40 != 39 : i % 5 == 1);
            input.SetKey(GameKey.Right, i % 7 == 0);
            // The input has to be sampled before the pointer is processed, or the routing would
            // not see this frame's position and keys.
            input.Sample();
            ui.World.Ui.ProcessPointer();
        }

        // These frames go through each kind of action several times, so that whatever is created
        // on first use exists before the measuring starts.
        for (var i = 0; i < 200; i++) Frame(i);
        // The counter covers this thread only, so tests running on other threads cannot disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 400; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
