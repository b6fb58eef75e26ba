using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class InputCaptureTests
{
    [Fact]
    public void A_captured_input_reads_as_idle_to_the_game_and_live_to_its_holder_until_released()
    {
        var world = new World();
        var modal = new object();
        world.Input.SetKey(GameKey.Pause, true);
        world.Input.SetSpeedAxis(0.5f);
        world.Input.Capture(modal);
        world.Step();

        Assert.False(world.Input.WasPressed(GameKey.Pause));
        Assert.False(world.Input.IsHeld(GameKey.Pause));
        Assert.Equal(0f, world.Input.SpeedAxis);
        Assert.True(world.Input.WasPressedFor(modal, GameKey.Pause));
        Assert.False(world.Input.WasPressedFor(new object(), GameKey.Pause));

        world.Input.Release(new object());
        Assert.Same(modal, world.Input.CapturedBy);
        world.Input.Release(modal);
        Assert.True(world.Input.IsHeld(GameKey.Pause));
        Assert.Equal(0.5f, world.Input.SpeedAxis);
    }

    [Fact]
    public void The_ui_still_navigates_while_a_modal_holds_the_keys()
    {
        var world = new World();
        var canvas = world.CreateCanvas("Modal", 100);
        canvas.KeyboardNavigation = true;
        var clicks = 0;
        var ok = canvas.Owner.CreateButton("Ok", UiRect.Anchored(Anchor.Center, System.Numerics.Vector2.Zero, new(200, 80)), "OK");
        ok.Clicked.AddListener(() => clicks++);
        canvas.FirstFocus = ok;
        world.Input.Capture(canvas);
        world.Input.SetKey(GameKey.Confirm, true);
        world.Step();
        world.Input.SetKey(GameKey.Confirm, false);
        world.Step();
        world.Input.SetKey(GameKey.Confirm, true);
        world.Step();
        Assert.Equal(1, clicks);
    }
}
