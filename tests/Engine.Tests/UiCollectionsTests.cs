/*
 * Drives the grid, scroll list, carousel and toggle through a real world and checks names, screen
 * positions, offsets and reported changes. Input goes through UiFixture, which sets raw pointer or
 * key state and then steps the world, so a result can be read right after the call. Wheel input is
 * added directly to the world's input and needs its own Step before the offset is read. The
 * expected numbers follow from the 1280 by 720 reference screen and the sizes passed in.
 */
using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class UiCollectionsTests
{
    [Fact]
    public void Grid_entries_get_unique_names_in_reading_order_and_the_names_again_after_a_clear()
    {
        var ui = new UiFixture();
        // Three cells of 100 with two gaps of 10 make a block 320 wide, so on a 1280 screen it
        // starts at 480 and the middle column is centred on 530 + 110 = 640. Rows are 50 + 10 = 60
        // apart.
        var grid = ui.Root.CreateGrid("Levels", UiRect.Stretch(), 3, new Vector2(100, 50), 10f);
        for (var i = 0; i < 5; i++) grid.AddButton("L" + i);
        // A plain item after five buttons shows that both kinds share one running number: it
        // becomes Item5.
        grid.AddItem();

        var names = grid.Items.Select(o => o.Name).ToArray();
        Assert.Equal(new[] { "Item0", "Item1", "Item2", "Item3", "Item4", "Item5" }, names);
        var at = grid.Items.Select(o => UiRect.ScreenRectOf(o).Center).ToArray();
        Assert.Equal(at[0].Y, at[2].Y);              // one row of three
        Assert.Equal(at[0].X, at[3].X);              // the next row starts under the first
        Assert.Equal(110f, at[1].X - at[0].X);
        Assert.Equal(60f, at[3].Y - at[0].Y);
        Assert.Equal(640f, at[1].X);                 // the block is centred

        // No frame runs between the clear and the new button, so the lookup by path must already
        // find the new Item0 rather than a removed one. The child count is read after a Step, when
        // one entry must remain.
        grid.Clear();
        grid.AddButton("again");
        Assert.Same(grid.Item(0), ui.World.Find("Canvas/Levels/Item0"));
        ui.World.Step();
        Assert.Equal(1, ui.World.Find("Canvas/Levels")!.ChildCount);
    }

    /// <summary>
    /// Builds a 300 by 300 view at (100, 100) with rows of 80 and gaps of 20, then steps once so
    /// layout is done before a test reads it. The ScrollView sits on the parent of the list's own
    /// object, hence the walk through Owner.Parent.
    /// </summary>
    static (UiFixture ui, ItemGrid list, ScrollView scroll) List(int entries)
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        var list = ui.Root.CreateScrollList("Levels", UiFixture.At(100, 100, 300, 300), new Vector2(280, 80), spacing: 20f);
        for (var i = 0; i < entries; i++) list.AddButton("Level " + i);
        ui.World.Step();
        return (ui, list, list.Owner.Parent!.GetComponent<ScrollView>()!);
    }

    [Fact]
    public void A_scroll_list_scrolls_with_the_wheel_within_its_content_and_clips_what_is_out_of_view()
    {
        var (ui, list, scroll) = List(10);               // 10 rows of 80 with 20 between: 980 tall in a 300 view
        // 10 × 80 + 9 × 20 = 980 of content, less the 300 in view, leaves 680 to scroll.
        Assert.Equal(680f, scroll.MaxOffset);
        // Row 5 starts 500 down the content, so its centre is at 100 + 500 + 40 = 640 on screen,
        // below the view's bottom edge at 400. A pointer there must find nothing to select.
        var hidden = list.Item(5);
        Assert.Null(ui.World.Ui.SelectableAt(UiFixture.CentreOf(hidden.GetComponent<Button>()!)));

        // The pointer has to be over the view before the wheel turns, as (250, 250) is.
        ui.Move(new Vector2(250, 250));
        ui.World.Input.AddScroll(-5f);                   // five notches down
        ui.World.Step();
        // Five notches move 450, or 90 a notch, which brings the centre of row 5 from 640 up to
        // 190, inside the view.
        Assert.Equal(450f, scroll.Offset);
        var now = UiFixture.CentreOf(hidden.GetComponent<Button>()!);
        Assert.Same(hidden.GetComponent<Button>(), ui.World.Ui.SelectableAt(now));

        // Fifty notches either way would overshoot by far, so the offset must stop at 680 and at
        // 0.
        ui.World.Input.AddScroll(-50f);
        ui.World.Step();
        Assert.Equal(680f, scroll.Offset);
        ui.World.Input.AddScroll(50f);
        ui.World.Step();
        Assert.Equal(0f, scroll.Offset);

        // The collected list itself is not checked; the clip rectangle is read after the call. Row
        // 5 is out of view again at offset 0, and its clip must be the view's rectangle rather
        // than its own.
        var graphics = new List<UiGraphic>();
        ui.World.Ui.CollectGraphics(graphics);
        var face = hidden.GetComponent<Panel>()!;
        Assert.Equal(new Rect(100, 100, 300, 300), face.ClipRect);
    }

    [Fact]
    public void Moving_the_focus_down_a_scroll_list_brings_each_entry_into_view()
    {
        var (ui, list, scroll) = List(10);
        // The first key press gives focus to entry 0 without moving past it, so nine more presses
        // reach entry 9.
        ui.Tap(GameKey.SpeedDown);
        Assert.Same(list.Item(0).GetComponent<Button>(), ui.World.Ui.Focused);
        for (var i = 1; i < 10; i++) ui.Tap(GameKey.SpeedDown);
        Assert.Same(list.Item(9).GetComponent<Button>(), ui.World.Ui.Focused);
        // The last row ends at 980, so showing it whole in a view of 300 takes the full offset of
        // 680.
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        var view = UiRect.ScreenRectOf(scroll.Owner);
        var last = UiRect.ScreenRectOf(list.Item(9));
        Assert.True(last.Bottom <= view.Bottom && last.Y >= view.Y);
    }

    [Fact]
    public void A_carousel_browses_with_left_and_right_once_focused_and_reports_the_chosen_item()
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        // A second selectable, made before the carousel, so that the carousel getting the first
        // focus is not simply a matter of being alone.
        ui.Button("Play", 540, 600);
        var carousel = ui.Root.CreateCarousel("Trains", UiKit.At(Anchor.Top, 0, 100, 900, 300), new Vector2(200, 200));
        for (var i = 0; i < 3; i++) carousel.AddItem();
        var changes = new List<int>();
        var chosen = new List<int>();
        carousel.Changed.AddListener(changes.Add);
        carousel.Chosen.AddListener(chosen.Add);
        ui.World.Step();

        ui.Tap(GameKey.Right);                           // the carousel is the canvas's first focus
        Assert.Same(carousel, ui.World.Ui.Focused);
        // The press before this one was spent on taking focus and left the index at 0. From here
        // Right gives 1, then 2, then no change, and Left gives 1, so three changes are heard from
        // four presses.
        ui.Tap(GameKey.Right);
        ui.Tap(GameKey.Right);
        ui.Tap(GameKey.Right);                           // at the end without wrapping: stays
        ui.Tap(GameKey.Left);
        Assert.Equal(new[] { 1, 2, 1 }, changes);
        ui.Tap(GameKey.Confirm);
        Assert.Equal(new[] { 1 }, chosen);

        ui.World.Step(60);                               // the slide settles with the current item in the middle
        Assert.Equal(new Vector2(640, 250), UiRect.ScreenRectOf(carousel.Items[1]).Center);

        // A swipe to the left shows the next one; a click on the middle item chooses it.
        ui.Press(new Vector2(700, 250));
        // The pointer travels 140 to the left while held, which moves the index from 1 to 2. The
        // release must not count as a choice: the final list holds 2 once, from the later click.
        ui.Move(new Vector2(560, 250));
        ui.Release(new Vector2(560, 250));
        Assert.Equal(2, carousel.Index);
        ui.World.Step(60);
        ui.ClickAt(new Vector2(640, 250));
        Assert.Equal(new[] { 1, 2 }, chosen);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_confirm_and_reports_each_change()
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        // The track spans x 100 to 210 and the toggle starts off, so the first click turns it on.
        var toggle = ui.Root.CreateToggle("Sound", UiFixture.At(100, 100, 110, 56));
        var heard = new List<bool>();
        toggle.Changed.AddListener(heard.Add);
        var knob = toggle.Knob!;

        ui.ClickAt(UiFixture.CentreOf(toggle));
        Assert.True(toggle.IsOn);
        Assert.True(knob.ScreenRect.X > 150);            // the knob sits at the right end when on
        Assert.Equal(toggle.OnColor, toggle.Track!.Color);
        ui.Tap(GameKey.Confirm);                         // the click focused it
        Assert.False(toggle.IsOn);
        Assert.Equal(105f, knob.ScreenRect.X);           // back at the left end, keeping its gap
        Assert.Equal(toggle.OffColor, toggle.Track.Color);
        // The toggle is off here, so this call does change the state, but silently. The assignment
        // after it then finds the value already true, and the heard list stays at two entries.
        toggle.SetWithoutNotify(true);
        toggle.IsOn = true;                              // no change, no notice
        Assert.Equal(new[] { true, false }, heard);
    }
}
