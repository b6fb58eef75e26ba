/*
 * Checks that input arriving between two frames is not lost when a press and its release both land
 * before the next Step. The tests queue edges or set levels on World.Input, step the world once,
 * and then read the flags, the listeners' calls or the click order. A further Step shows that
 * edges last for one frame, while a held level persists.
 */
using System.Numerics;

namespace Coaster.Engine.Tests;

/// <summary>Presses and releases that fall between two frames still count, once each and in order.</summary>
public class QuickTapTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_clicks_once_with_its_down_and_up()
    {
        var ui = new UiFixture();
        var button = ui.Button("B", 100, 100);
        var seen = new List<string>();
        button.PointerDown.AddListener(() => seen.Add("down"));
        button.PointerUp.AddListener(() => seen.Add("up"));
        button.Clicked.AddListener(() => seen.Add("click"));
        var centre = UiFixture.CentreOf(button);

        // The pointer is up before and after these two edges, so comparing levels from frame to
        // frame would miss the click.
        ui.World.Input.AddPointerEdge(centre, true);
        ui.World.Input.AddPointerEdge(centre, false);
        ui.World.Step();
        Assert.Equal(["down", "up", "click"], seen);
        Assert.True(ui.World.Input.PointerPressed && ui.World.Input.PointerReleased && !ui.World.Input.PointerHeld);

        // Three idle frames must not replay the edges: the count stays at 3.
        ui.World.Step(3);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_release_and_press_again_within_a_frame_ends_one_click_and_starts_the_next()
    {
        var ui = new UiFixture();
        var first = ui.Button("First", 100, 100);
        var second = ui.Button("Second", 500, 100);
        var clicks = new List<string>();
        first.Clicked.AddListener(() => clicks.Add("First"));
        second.Clicked.AddListener(() => clicks.Add("Second"));
        ui.Press(UiFixture.CentreOf(first));

        // The pointer is down both before and after this pair, so only the queued edges, taken in
        // order, can end the first click and start the second.
        ui.World.Input.AddPointerEdge(UiFixture.CentreOf(first), false);
        ui.World.Input.AddPointerEdge(UiFixture.CentreOf(second), true);
        ui.World.Step();
        Assert.Equal(["First"], clicks);
        Assert.Same(second, ui.World.Ui.Pressed);

        ui.Release(UiFixture.CentreOf(second));
        Assert.Equal(["First", "Second"], clicks);
    }

    [Fact]
    public void A_key_tapped_within_a_frame_is_pressed_and_released_that_frame_only()
    {
        var world = new World();
        // The key is up again before the frame begins, so IsHeld stays false although both edges
        // are reported.
        world.Input.PressKey(GameKey.Pause);
        world.Input.ReleaseKey(GameKey.Pause);
        world.Step();
        Assert.True(world.Input.WasPressed(GameKey.Pause));
        Assert.True(world.Input.WasReleased(GameKey.Pause));
        Assert.False(world.Input.IsHeld(GameKey.Pause));

        world.Step();
        Assert.False(world.Input.WasPressed(GameKey.Pause));
        Assert.False(world.Input.WasReleased(GameKey.Pause));
    }

    [Fact]
    public void Levels_alone_still_make_one_edge_each()
    {
        var world = new World();
        world.Input.SetKey(GameKey.Brake, true);
        world.Input.SetPointer(new Vector2(10, 10), true);
        world.Step();
        Assert.True(world.Input.WasPressed(GameKey.Brake) && world.Input.IsHeld(GameKey.Brake));
        Assert.Equal([new PointerEdge(new Vector2(10, 10), true)], world.Input.PointerEdges);
        // The levels are still down but unchanged, so this frame has no new edge.
        world.Step();
        Assert.False(world.Input.WasPressed(GameKey.Brake));
        Assert.Empty(world.Input.PointerEdges);
        world.Input.SetKey(GameKey.Brake, false);
        world.Input.SetPointer(new Vector2(10, 10), false);
        world.Step();
        Assert.True(world.Input.WasReleased(GameKey.Brake) && world.Input.PointerReleased);
    }
}
