/*
 * Drives the ride's on-screen controls through a simulated pointer. A test finds a control in the
 * loaded scene, works out a screen point on it, presses and releases there with frames stepped in
 * between, and then reads the train, the slider or the dialog.
 */
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Tests.Gameplay;

public class RidePointerTests
{
    static RideScene Riding()
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        ride.StepSeconds(1.6f);
        return ride;
    }

    [Fact]
    public void BrakeButtonBrakesWhileThePointerHoldsIt()
    {
        var ride = Riding();
        var centre = UiRect.ScreenRectOf(ride.Find("Canvas/Controls/Brake")).Center;
        ride.World.Input.SetPointer(centre, true);
        ride.World.Step(3);
        Assert.True(ride.Train.HandBrakedown);
        ride.World.Input.SetPointer(centre, false);
        ride.World.Step();
        Assert.False(ride.Train.HandBrakedown);
    }

    [Fact]
    public void PressingTheTopOfTheThrottleAsksForFullSpeed()
    {
        var ride = Riding();
        var slider = ride.Find("Canvas/Controls/Speed").GetComponent<Slider>()!;
        // The point for the full end of the slider, whose range ends at 20, so a single pressed
        // frame has to jump straight there.
        var top = slider.PointFor(1f);
        ride.World.Input.SetPointer(top, true);
        ride.World.Step();
        ride.World.Input.SetPointer(top, false);
        ride.World.Step();
        Assert.Equal(20f, slider.Value);
        Assert.Equal(20f, ride.Train.slidervalueset);
    }

    [Fact]
    public void ClicksOnTheRideBehindADialogAreCaught()
    {
        var ride = Riding();
        // The failure dialog goes up first, so a click at the pause button's place must stop at
        // the dialog and open nothing.
        ride.Level.LevelField();
        ride.World.Step();
        var pause = UiRect.ScreenRectOf(ride.Find("Canvas/Controls/Pause")).Center;
        ride.World.Input.SetPointer(pause, true);
        ride.World.Step();
        ride.World.Input.SetPointer(pause, false);
        ride.World.Step();
        Assert.False(ride.Find("Canvas/PauseDialog").ActiveSelf);
    }
}
