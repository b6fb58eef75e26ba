/*
 * Checks how dialogs take the Back key, the pointer and the keyboard focus from the screen beneath
 * them, and when a canvas makes Esc mean Back. Menu builds a screen with two nested dialogs, both
 * closed, and a list named heard to which the listeners append. The tests open dialogs, send taps
 * and clicks through the fixture, and read from heard which listener ran and in what order.
 */
using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class DialogTests
{
    /// <summary>A menu with a Play button, the screen's own Back, and two dialogs, the second opened from the first.</summary>
    static (UiFixture ui, Button play, Dialog outer, Dialog inner, List<string> heard) Menu()
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        var heard = new List<string>();
        ui.Canvas.Back.AddListener(() => heard.Add("screen"));
        var play = ui.Button("Play", 100, 100);
        play.Clicked.AddListener(() => heard.Add("play"));
        var outer = ui.Root.CreateDialog("Outer");
        var ok = outer.Owner.CreateButton("Ok", UiKit.At(Anchor.Center, 0, 0, 200, 80), "Ok");
        ok.Clicked.AddListener(() => heard.Add("ok"));
        // The inner dialog is a child of the outer one's object, so it depends on that object
        // being shown.
        var inner = outer.Owner.CreateDialog("Inner");
        inner.Owner.CreateButton("Yes", UiKit.At(Anchor.Center, 0, 150, 200, 80), "Yes");
        return (ui, play, outer, inner, heard);
    }

    [Fact]
    public void Back_closes_the_topmost_dialog_first_and_runs_the_screens_own_back_when_none_is_open()
    {
        var (ui, _, outer, inner, heard) = Menu();
        outer.Open();
        inner.Open();
        ui.World.Step();
        // Open dialogs are listed from the bottom up, so the last one is the first to get Back.
        Assert.Equal(new[] { outer, inner }, ui.World.Ui.Dialogs);

        ui.Tap(GameKey.Back);
        Assert.False(inner.IsOpen);
        Assert.True(outer.IsOpen);
        ui.Tap(GameKey.Back);
        Assert.False(outer.IsOpen);
        // An empty list shows that both dialogs consumed their key press and passed nothing on to
        // the canvas.
        Assert.Empty(heard);

        ui.Tap(GameKey.Back);
        Assert.Equal(new[] { "screen" }, heard);
        Assert.Empty(ui.World.Ui.Dialogs);
    }

    [Fact]
    public void A_dialog_with_back_listeners_runs_them_instead_and_one_that_takes_no_back_stays_open()
    {
        var (ui, _, outer, _, heard) = Menu();
        // A listener here replaces the default closing, so it has to call Close itself if the
        // dialog is to go.
        outer.BackPressed.AddListener(() => heard.Add("resume"));
        outer.Open();
        ui.Tap(GameKey.Back);
        Assert.True(outer.IsOpen);
        Assert.Equal(new[] { "resume" }, heard);

        outer.TakesBack = false;
        ui.Tap(GameKey.Back);
        Assert.True(outer.IsOpen);
        Assert.Equal(new[] { "resume" }, heard); // neither the dialog nor the screen under it heard it
    }

    [Fact]
    public void An_open_dialog_takes_the_pointer_and_is_drawn_above_what_it_covers()
    {
        var (ui, play, outer, _, heard) = Menu();
        outer.Open();
        ui.World.Step();
        ui.ClickAt(UiFixture.CentreOf(play));
        Assert.Empty(heard);
        // The button is also asked for directly, without a pointer position, and being covered
        // must block that way too.
        Assert.False(ui.World.Ui.Click(play.Owner));

        var graphics = new List<UiGraphic>();
        ui.World.Ui.CollectGraphics(graphics);
        var dim = outer.Owner.GetComponent<Panel>()!;
        // Graphics are collected in drawing order, so a higher index means drawn later and on top.
        // The dialog's own panel is the dim.
        Assert.True(graphics.IndexOf(dim) > graphics.IndexOf(play.Owner.GetComponent<Panel>()!));

        outer.Close();
        ui.World.Step();
        ui.ClickAt(UiFixture.CentreOf(play));
        Assert.Equal(new[] { "play" }, heard);
    }

    [Fact]
    public void The_keyboard_focus_moves_into_an_opened_dialog_and_comes_back_when_it_closes()
    {
        var (ui, play, outer, _, heard) = Menu();
        // The first arrow key only gives Play the focus, which is what must be restored at the
        // end.
        ui.Tap(GameKey.Right);
        Assert.Same(play, ui.World.Ui.Focused);

        outer.Open();
        ui.World.Step();
        var ok = outer.Owner.Find("Ok")!.GetComponent<Button>();
        Assert.Same(ok, ui.World.Ui.Focused);
        ui.Tap(GameKey.Left);                 // nothing under the dim can be reached
        Assert.Same(ok, ui.World.Ui.Focused);
        // Confirm clicks whatever has the focus, so hearing only "ok" proves that Play was out of
        // reach.
        ui.Tap(GameKey.Confirm);
        Assert.Equal(new[] { "ok" }, heard);

        ui.Tap(GameKey.Back);
        Assert.Same(play, ui.World.Ui.Focused);
    }

    [Fact]
    public void Menu_canvases_make_esc_mean_back_while_they_are_shown()
    {
        var world = new World();
        Canvas menu = null!;
        world.Build(w =>
        {
            // The Hud stays shown throughout but is no menu, so it must not keep the Esc flag on
            // once the menu is hidden.
            w.CreateCanvas("Hud");
            menu = w.CreateCanvas("Menu", menu: true);
        });
        world.Step();
        Assert.True(world.Input.EscapeMeansBack);
        menu.Owner.SetActive(false);
        // There is no step before this check, so the flag must follow the canvas at once.
        Assert.False(world.Input.EscapeMeansBack);
        menu.Owner.SetActive(true);
        // The menu is shown again first, so only its own opt-out can turn the flag off.
        menu.EscapeIsBack = false;
        Assert.False(world.Input.EscapeMeansBack);
    }
}
