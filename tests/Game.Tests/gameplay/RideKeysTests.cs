/*
 * Checks that keyboard keys drive the throttle, the hand brake and the pause dialog of a loaded
 * ride. Riding starts a mission and steps past the point where the controls appear; a test then
 * sets keys on the world's Input, steps frames and reads the level, the train or the clock. Input
 * is picked up while a frame runs, so a Step has to come between a SetKey and the check of its
 * effect.
 */
using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Tests.Gameplay;

public class RideKeysTests
{
    static RideScene Riding()
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        // 1.6 s is 96 frames, enough for the controls to accept keys; after 0.5 s they still
        // ignore them.
        ride.StepSeconds(1.6f);
        return ride;
    }

    [Fact]
    public void SpeedKeysMoveTheSliderAndTheTargetWithIt()
    {
        var ride = Riding();
        ride.World.Input.SetKey(GameKey.SpeedUp, true);
        ride.StepSeconds(1f);
        ride.World.Input.SetKey(GameKey.SpeedUp, false);
        ride.World.Step();
        Assert.InRange(ride.Level.speedChangeSlider!.Value, 9.5f, 10.5f);
        Assert.Equal(ride.Level.speedChangeSlider.Value, ride.Train.slidervalueset);

        ride.World.Input.SetKey(GameKey.SpeedDown, true);
        // One second up left about 10, so two seconds down would overshoot to about -10; the
        // slider has to stop at 0.
        ride.StepSeconds(2f);
        Assert.Equal(0f, ride.Level.speedChangeSlider.Value);
    }

    [Fact]
    public void BrakeKeyHoldsTheHandBrakeLikeTheButton()
    {
        var ride = Riding();
        ride.World.Input.SetKey(GameKey.Brake, true);
        ride.World.Step(2);
        Assert.True(ride.Train.HandBrakedown);
        Assert.Equal(0.8f, ride.Train.x);
        ride.World.Input.SetKey(GameKey.Brake, false);
        ride.World.Step();
        Assert.False(ride.Train.HandBrakedown);
        Assert.Equal(0.2f, ride.Train.x);
    }

    [Fact]
    public void PauseKeyPausesAndResumes()
    {
        var ride = Riding();
        Press(ride, GameKey.Pause);
        Assert.True(ride.Find("Canvas/PauseDialog").ActiveSelf);
        Assert.Equal(0f, ride.World.Clock.Scale);
        Press(ride, GameKey.Pause);
        Assert.False(ride.Find("Canvas/PauseDialog").ActiveSelf);
        Assert.Equal(1f, ride.World.Clock.Scale);
    }

    [Fact]
    public void KeysDoNothingBeforeTheControlsAppear()
    {
        var ride = RideScene.Start(GameModes.Mission, 1);
        ride.World.Input.SetKey(GameKey.SpeedUp, true);
        ride.World.Input.SetKey(GameKey.Brake, true);
        ride.StepSeconds(0.5f);
        Press(ride, GameKey.Pause);
        Assert.Equal(0f, ride.Level.speedChangeSlider!.Value);
        Assert.False(ride.Train.HandBrakedown);
        Assert.False(ride.Find("Canvas/PauseDialog").ActiveSelf);
    }

    [Fact]
    public void PausingLetsGoOfAHeldBrake()
    {
        var ride = Riding();
        ride.World.Input.SetKey(GameKey.Brake, true);
        ride.World.Step(2);
        // The brake key is still down here, so the release has to come from the pause and not from
        // the key.
        Press(ride, GameKey.Pause);
        ride.World.Step();
        Assert.False(ride.Train.HandBrakedown);
    }

    /// <summary>
    /// Holds the key for one frame and steps the release as well, so a second Press starts from a
    /// key that is up.
    /// </summary>
    static void Press(RideScene ride, GameKey key)
    {
        ride.World.Input.SetKey(key, true);
        ride.World.Step();
        ride.World.Input.SetKey(key, false);
        ride.World.Step();
    }
}
