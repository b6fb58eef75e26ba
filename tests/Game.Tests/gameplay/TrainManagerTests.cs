/*
 * Checks the train controller alone on a straight track: how speed follows its target, what the
 * read-out, warning, ride sound and crash zone do at given speeds, and how cars and axles are kept
 * in place. TrainFixture builds the train, and the first Step lets it set itself up and place its
 * cars before a test changes anything. Cruise sets speed and target to the same value, so the gap
 * is zero and the speed stays put while a threshold is tested. The rest is driven by moving the
 * slider, the brake or single followers and stepping frames.
 */
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class TrainManagerTests
{
    [Fact]
    public void SpeedClosesAFifthOfTheGapPerSecondTowardsTheSlider()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Slider.Value = 10f;
        f.World.Step(60);

        // 0.2 x 1/60 of the gap per frame for 60 frames: 10 x (1 - (1 - 1/300)^60).
        Assert.Equal(10f * (1f - MathF.Pow(1f - 1f / 300f, 60)), f.Train.Speed, 3);
        Assert.InRange(f.Train.Speed, 1.78f, 1.84f);
        // The speed is about 1.81 here, and the read-out shows it rounded to a whole number.
        Assert.Equal("2", f.Readout.Text);
    }

    [Fact]
    public void HeldBrakeWalksTheSliderDownAndFollowsFourTimesFaster()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Slider.Value = 10f;
        f.Train.Speed = 10f;

        f.Train.HandBrakeDown();
        f.World.Step();
        // One braking frame: the slider drops 0.2 and the target a further 0.2 below it.
        Assert.Equal(9.8f, f.Slider.Value, 4);
        // The slider's listener first copies 9.8 into the target, then the brake takes its own 0.2
        // off that, giving 9.6.
        Assert.Equal(9.6f, f.Train.slidervalueset, 4);
        Assert.Equal(0.8f, f.Train.x);

        // At 0.2 a frame the slider needs 50 frames from 10 to 0, so 60 more are enough to reach
        // the bottom.
        f.World.Step(60);
        Assert.Equal(0f, f.Slider.Value);
        Assert.Equal(0f, f.Train.slidervalueset);
        var braked = f.Train.Speed;

        f.Train.HandBrakeUp();
        Assert.Equal(0.2f, f.Train.x);
        f.World.Step(60);
        Assert.Equal(0f, f.Slider.Value);
        Assert.True(f.Train.Speed < braked, "the train keeps slowing towards the target the brake left");
    }

    [Fact]
    public void BrakingAtTheBottomOfTheSliderKeepsTheTargetAtZero()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        // The slider already stands at 0, so a further step down by the brake would push the
        // target below zero if it were not held there.
        f.Train.Speed = 5f;
        f.Train.HandBrakeDown();
        f.World.Step(30);
        Assert.Equal(0f, f.Slider.Value);
        Assert.Equal(0f, f.Train.slidervalueset);
        // At 0.8 a second the speed falls to 5 x (1 - 0.8/60)^30.
        Assert.Equal(5f * MathF.Pow(1f - 0.8f / 60f, 30), f.Train.Speed, 3);
    }

    [Fact]
    public void SpeedStandsStillWhileTimeIsStopped()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Slider.Value = 20f;
        f.World.Clock.Scale = 0f;
        f.World.Step(30);
        Assert.Equal(0f, f.Train.Speed);
    }

    /// <summary>
    /// The warning goes by the rounded speed: 12.5 rounds to the even 12 and stays quiet, while
    /// 12.51 rounds to 13 and warns.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12", false)]
    [InlineData(13.5f, "14", true)]
    [InlineData(12.49f, "12", false)]
    [InlineData(12.51f, "13", true)]
    [InlineData(14.5f, "14", true)]
    public void ReadoutRoundsHalvesToEvenAndTheWarningStartsAtThirteen(float speed, string shown, bool warned)
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Cruise(speed);
        f.World.Step();
        Assert.Equal(shown, f.Readout.Text);
        Assert.Equal(warned, f.Alert.ActiveSelf);
    }

    /// <summary>
    /// The rounded speed decides here too: 2.4 counts as 2 and switches the sound off, while 2.6
    /// counts as 3 and leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, false)]
    [InlineData(false, 3f, false)]
    [InlineData(true, 3f, true)]
    [InlineData(false, 4f, true)]
    [InlineData(true, 2.4f, false)]
    [InlineData(true, 2.6f, true)]
    public void RideSoundIsOnAboveThreeOffBelowAndKeptAtThree(bool soundBefore, float speed, bool soundAfter)
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.RideSound.Enabled = soundBefore;
        f.Cruise(speed);
        f.World.Step();
        Assert.Equal(soundAfter, f.RideSound.Enabled);
    }

    [Fact]
    public void WarningShowsOnceForThreeSecondsAndNeverAgain()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Cruise(13f);
        f.World.Step();
        Assert.True(f.Alert.ActiveSelf);

        // Three seconds are 180 frames: after 170 the warning is still up, and after 182 it has
        // gone.
        f.World.Step(170);
        Assert.True(f.Alert.ActiveSelf, "still shown before three seconds have passed");
        f.World.Step(12);
        Assert.False(f.Alert.ActiveSelf);
        Assert.True(f.Train.Alertcount);

        // Falls well below the limit and climbs past it again; the Alertcount flag set by the
        // first warning keeps a second one away.
        f.Cruise(5f);
        f.World.Step(10);
        f.Cruise(15f);
        f.World.Step(10);
        Assert.False(f.Alert.ActiveSelf);
    }

    [Fact]
    public void WarningTimeRunsInScaledTime()
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Cruise(14f);
        f.World.Step();
        f.World.Clock.Scale = 0f;
        // Ten seconds of frames at scale 0 use up none of the warning's three seconds.
        f.World.Step(600);
        Assert.True(f.Alert.ActiveSelf, "a paused ride keeps the warning up");
        f.World.Clock.Scale = 1f;
        f.World.Step(181);
        Assert.False(f.Alert.ActiveSelf);
    }

    /// <summary>Rounded speeds frame by frame after a crash zone was armed, and whether the train derails.</summary>
    [Theory]
    [InlineData(new[] { 15.4f }, false)]
    [InlineData(new[] { 15.4f, 16f }, true)]
    [InlineData(new[] { 15f, 14f, 16f }, false)]
    [InlineData(new[] { 15f, 15.4f, 14.6f, 15.6f }, true)]
    [InlineData(new[] { 16f }, true)]
    [InlineData(new[] { 12f, 16f }, false)]
    public void ArmedCrashZoneDerailsAtSixteenUnlessTheSpeedFellToFourteenFirst(float[] speeds, bool derails)
    {
        var f = TrainFixture.Create();
        f.World.Step();
        f.Train.Crashed = true;
        // One frame per speed, judged after rounding: 14.6 counts as 15 and keeps the zone armed,
        // 15.6 counts as 16 and derails, and 14 or less disarms it.
        foreach (var s in speeds)
        {
            f.Cruise(s);
            f.World.Step();
        }
        Assert.Equal(derails, f.Train.outOfSpeedFlag);
    }

    [Fact]
    public void CarsLineUpBehindTheFrontCarLengthAndGapApart()
    {
        var f = TrainFixture.Create(cars: 5);
        f.World.Step();
        // The train's position is 2, the front car's body sits 5 behind it at -3, and the others
        // follow 11 apart, so the third is at -3 - 22 = -25.
        Assert.Equal(new[] { -3f, -14f, -25f, -36f, -47f }, f.CarPositions);
        var car = f.Train.Cars[2];
        Assert.Equal(-25f + 4f, car.FrontAxis!.AbsolutePosition);
        Assert.Equal(-25f - 4f, car.BackAxis!.AbsolutePosition);
    }

    [Fact]
    public void CarsArePlacedAgainOnceTheTrackIsReady()
    {
        var f = TrainFixture.Create(cars: 2, placeOnTrack: false);
        f.Train.Position = 2f;
        // This frame runs with no track set, so the placing has to happen again when the track
        // arrives.
        f.World.Step();
        f.Train.Spline = f.Track;
        f.World.Step();
        Assert.Equal(new[] { -3f, -14f }, f.CarPositions);
        Assert.All(f.Train.Cars, c => Assert.Same(f.Track, c.Waggon!.Track));
    }

    [Fact]
    public void EveryFollowerRunsAtTheTrainsSpeed()
    {
        var f = TrainFixture.Create(cars: 3);
        f.World.Step();
        f.Cruise(12f);
        // 60 frames at 12 a second add 12 to each car, so -3 becomes 9; rounding to one decimal
        // hides the error summed over the frames.
        f.World.Step(60);
        // Each car moved 12 units a second; the gaps between them stay as placed.
        Assert.Equal(new[] { 9f, -2f, -13f }, f.CarPositions.Select(p => MathF.Round(p, 1)).ToArray());
    }

    /// <summary>
    /// A drift of 0.5 either way is put back to -14, while 0.1 and -0.19 are within the limit and
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -14f)]
    [InlineData(-0.5f, -14f)]
    [InlineData(0.1f, -13.9f)]
    [InlineData(-0.19f, -14.19f)]
    public void CarSpacingIsCorrectedOnlyBeyondTheLimit(float drift, float expected)
    {
        var f = TrainFixture.Create(cars: 3);
        f.World.Step();
        f.Train.Cars[1].Waggon!.PlaceAt(-14f + drift);
        f.World.Step();
        Assert.Equal(expected, f.Train.Cars[1].Position, 3);
    }

    [Fact]
    public void CarSpacingIsCorrectedFrontToBack()
    {
        var f = TrainFixture.Create(cars: 3);
        f.World.Step();
        f.Train.Cars[1].Waggon!.PlaceAt(-15f);
        // Car 1 goes from -15 back to -14, and 11 behind that is -25. Measured against the old
        // -15, car 2 would have ended at -26.
        f.Train.Cars[2].Waggon!.PlaceAt(-25.5f);
        f.World.Step();
        // Car 2 is measured against car 1 after car 1 moved back into place.
        Assert.Equal(new[] { -3f, -14f, -25f }, f.CarPositions);
    }

    [Fact]
    public void ALoneCarIsNeverCorrectedAgainstOthers()
    {
        var f = TrainFixture.Create(cars: 1);
        f.World.Step();
        // There is no car in front to measure from, so even a jump of 43 stays.
        f.Train.Cars[0].Waggon!.PlaceAt(40f);
        f.World.Step();
        Assert.Equal(40f, f.Train.Cars[0].Position);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.1f, false)]
    public void AxlesAreHeldHalfTheAxleDistanceFromTheBody(float drift, bool corrected)
    {
        var f = TrainFixture.Create(cars: 2);
        f.World.Step();
        var car = f.Train.Cars[0];
        // The front axle belongs at -3 + 4 = 1; a drift of 0.5 is put back there and one of 0.1 is
        // left alone.
        car.FrontAxis!.PlaceAt(1f + drift);
        f.World.Step();
        Assert.Equal(corrected ? 1f : 1f + drift, car.FrontAxis.AbsolutePosition, 3);
        Assert.Equal(-7f, car.BackAxis!.AbsolutePosition, 3);
    }
}
