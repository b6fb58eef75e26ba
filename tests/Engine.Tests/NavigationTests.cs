using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class NavigationTests
{
    /// <summary>A menu: Play and Shop side by side, Quit under Play, a volume slider at the bottom.</summary>
    static (UiFixture ui, Button play, Button shop, Button quit, Slider volume) Menu()
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        var play = ui.Button("Play", 300, 250);
        var shop = ui.Button("Shop", 780, 250);
        var quit = ui.Button("Quit", 300, 420);
        var volume = ui.Root.CreateSlider("Volume", UiFixture.At(300, 600, 400, 36), 0, 1, 0.5f);
        return (ui, play, shop, quit, volume);
    }

    [Fact]
    public void Keys_move_the_focus_to_the_nearest_element_that_way_and_confirm_clicks_it()
    {
        var (ui, play, shop, quit, volume) = Menu();
        var clicked = new List<string>();
        foreach (var b in new[] { play, shop, quit }) b.Clicked.AddListener(() => clicked.Add(b.Owner.Name));

        ui.Tap(GameKey.Right);                 // nothing focused yet: the first key focuses the top-left element
        Assert.Same(play, ui.World.Ui.Focused);
        Assert.Equal(SelectableState.Hover, play.State);
        ui.Tap(GameKey.Right);
        Assert.Same(shop, ui.World.Ui.Focused);
        ui.Tap(GameKey.Right);                 // nothing further right: stays
        Assert.Same(shop, ui.World.Ui.Focused);
        ui.Tap(GameKey.SpeedDown);             // down goes to the nearest below, even if off to the side
        Assert.Same(quit, ui.World.Ui.Focused);
        ui.Tap(GameKey.Confirm);
        Assert.Equal(new[] { "Quit" }, clicked);

        ui.Tap(GameKey.SpeedDown);
        Assert.Same(volume, ui.World.Ui.Focused);
        ui.Tap(GameKey.Right);                 // a focused slider takes its own axis as value steps
        Assert.Equal(0.6f, volume.Value, 4);
        ui.Tap(GameKey.SpeedUp);               // and the other axis as focus moves
        Assert.Same(quit, ui.World.Ui.Focused);
    }

    [Fact]
    public void A_dialog_on_top_takes_the_focus_from_what_it_covers()
    {
        var (ui, play, _, _, _) = Menu();
        ui.World.Ui.Focused = play;
        var dialog = ui.World.CreateCanvas("Dialog", sortOrder: 2);
        dialog.KeyboardNavigation = true;
        dialog.Owner.CreatePanel("Shade", UiRect.Stretch(), new Color(0, 0, 0, 0.5f)).RaycastTarget = true;
        var ok = dialog.Owner.CreateButton("Ok", UiRect.Anchored(Anchor.Center, Vector2.Zero, new(200, 80)), "Ok");
        var okClicks = 0;
        ok.Clicked.AddListener(() => okClicks++);

        ui.World.Step();
        Assert.Null(ui.World.Ui.Focused);      // covered: the focus left it
        ui.Tap(GameKey.Left);
        Assert.Same(ok, ui.World.Ui.Focused);
        ui.Tap(GameKey.Confirm);
        Assert.Equal(1, okClicks);
    }

    [Fact]
    public void A_canvas_without_navigation_leaves_the_speed_keys_to_the_game()
    {
        var ui = new UiFixture();
        var speed = ui.Root.CreateSlider("Speed", UiFixture.At(40, 200, 40, 300), 0, 20, 5, SliderDirection.BottomToTop);
        ui.Button("Brake", 1000, 500);
        ui.World.Ui.Focused = speed;           // even when something asks for focus

        foreach (var key in new[] { GameKey.SpeedUp, GameKey.SpeedDown, GameKey.Confirm, GameKey.Left })
            ui.Tap(key);

        Assert.Equal(5f, speed.Value);
        Assert.Null(ui.World.Ui.Focused);
    }
}
