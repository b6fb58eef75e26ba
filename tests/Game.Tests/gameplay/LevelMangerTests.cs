/*
 * Runs the ride scene through LevelManger: what it sets up from the saved keys, when the intro
 * hands over the controls, and what completion, failure, pause and the dialog buttons do to the
 * saves, the clock and the loaded scene. Most tests get a started scene from RideScene.Start, act
 * on ride.Level and then step the world, because several effects arrive only with a later frame.
 * Waits run on scaled time, so a paused or frozen clock holds them back.
 */
using Coaster.Engine;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class LevelMangerTests
{
    /// <summary>
    /// Level number, its group (-1 none), the track ridden (-1 none), the intro length, which level roots'
    /// first children the intro end hides (bits 0 to 3), and whether it hides the per-car sample.
    /// </summary>
    public static TheoryData<int, int, int, float, int, bool> Levels => new()
    {
        { 1, 0, 0, 2f, 0b0001, true },
        { 8, 0, 0, 2f, 0b0000, false },
        { 25, 0, 0, 2f, 0b0000, false },
        { 2, 1, 1, 1.5f, 0b1010, false },
        { 24, 1, 1, 1.5f, 0b1010, false },
        { 3, 2, 2, 1.5f, 0b0100, false },
        { 23, 2, 2, 1.5f, 0b0100, false },
        { 4, 3, 0, 2f, 0b1010, false },
        { 19, 3, 0, 2f, 0b1010, false },
        { 0, -1, -1, 0f, 0, false },
        { 26, -1, -1, 0f, 0, false },
        { -3, -1, -1, 0f, 0, false },
    };

    /// <summary>
    /// Rides the same train through each row and looks at the scene three times: at the start, 0.1
    /// s before the intro ends and 0.1 s after it. Levels 1 to 25 have a group; 0, 26 and -3 stand
    /// for numbers outside that range and must leave the level roots hidden and the train without a
    /// track.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void MissionLevelPicksItsGroupTrackAndIntro(int level, int group, int track, float intro, int hiddenFirstChildren, bool hidesSample)
    {
        var ride = RideScene.Start(GameModes.Mission, level, train: 3);
        var lm = ride.Level;

        Assert.Equal(level, lm.uservalue);
        Assert.Same(lm.Rikshaws[3], lm.selectedplayer);
        Assert.True(lm.selectedplayer!.ActiveSelf);
        Assert.All(lm.Rikshaws.Where((_, i) => i != 3), t => Assert.False(t!.ActiveSelf));
        for (var g = 0; g < 4; g++) Assert.Equal(g == group, lm.Levels[g]!.ActiveSelf);
        Assert.Same(track < 0 ? null : lm.Tracks[track], ride.Train.Spline);
        // The per-car sample shows only in groups 0 and 3, and only the one at the chosen train's
        // index.
        Assert.Equal(group is 0 or 3, lm.SampleVehicle[3]!.ActiveSelf);
        Assert.All(lm.SampleVehicle.Where((_, i) => i != 3), s => Assert.False(s!.ActiveSelf));
        // The start position is 2 even in the rows where no track is assigned.
        Assert.Equal(2f, ride.Train.Position);

        var rideLights = lm.selectedplayer.Child(2).Child(2).Child(0);
        if (group < 0)
        {
            // Five seconds outlast the longest intro of 2 s, so without a group the controls and
            // lights never come on by themselves.
            ride.StepSeconds(5f);
            Assert.False(lm.Controls!.ActiveSelf);
            Assert.False(rideLights.ActiveSelf);
            return;
        }

        // For an intro of 1.5 s the checks fall at 1.4 s and 1.6 s.
        ride.StepSeconds(intro - 0.1f);
        Assert.False(lm.Controls!.ActiveSelf);
        Assert.All(lm.Levels, l => Assert.True(l!.Child(0).ActiveSelf));
        ride.StepSeconds(0.2f);
        Assert.True(lm.Controls.ActiveSelf);
        Assert.True(rideLights.ActiveSelf);
        // Bit g stands for Levels[g]: 0b1010 hides the first children of roots 1 and 3. ActiveSelf
        // reads the child's own flag, so roots that are hidden themselves can be checked too.
        for (var g = 0; g < 4; g++) Assert.Equal((hiddenFirstChildren & (1 << g)) == 0, lm.Levels[g]!.Child(0).ActiveSelf);
        // Of the rows in groups 0 and 3, only level 1 takes the sample away when the intro ends.
        Assert.Equal(group is 0 or 3 && !hidesSample, lm.SampleVehicle[3]!.ActiveSelf);
    }

    [Fact]
    public void RideStartReadsTheHandOverKeysAndShowsTheBalance()
    {
        var ride = RideScene.Start(GameModes.Mission, 2, train: 5, saves: s =>
        {
            s.SetInt(SaveKeys.Amount, 1234);
            s.SetInt(SaveKeys.QualityLevel, 3);
        });
        var lm = ride.Level;
        Assert.Same(lm, LevelManger.instance);
        Assert.Equal((5, 1, 3, 1234), (lm.rikshaw, lm.mode, lm.quality, lm.Amounts));
        Assert.Equal("1234", lm.TotalAmounts!.Text);
        Assert.Equal(0f, lm.speedChangeSlider!.Value);
        Assert.Equal(1f, ride.World.Clock.Scale);
        Assert.Equal(3, ride.World.Quality.Current);
        Assert.False(lm.Coins!.ActiveSelf);
    }

    [Fact]
    public void RideStartSetsTheTimeScaleBackToOne()
    {
        // Built by hand instead of through RideScene.Start, so that the clock already stands at 0
        // when the scene loads, as after leaving a paused ride.
        var world = new World();
        Coaster.Game.Scenes.GameScenes.Register(world.Scenes);
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        world.Saves.SetInt(SaveKeys.LevelNo, 2);
        world.Clock.Scale = 0f;
        world.Scenes.Load(SceneNames.GamePlay);
        world.Step();
        Assert.Equal(1f, world.Clock.Scale);
    }

    /// <summary>
    /// An index past the end and one below zero both fall back to train 0 with a warning in the
    /// log, instead of failing the ride.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void TrainIndexOutsideTheListRidesTheFirstTrain(int train)
    {
        var ride = RideScene.Start(GameModes.Mission, 2, train);
        Assert.Same(ride.Level.Rikshaws[0], ride.Level.selectedplayer);
        Assert.True(ride.Level.Rikshaws[0]!.ActiveSelf);
        Assert.Contains(ride.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no train with index"));
    }

    [Fact]
    public void FreeRideDrawsALevelBelowTwentyFiveLogsItAndShowsItsGroup()
    {
        var drawn = new HashSet<int>();
        // The draw is random, so the ride is started 40 times. Spread evenly over 24 numbers that
        // gives about 20 different ones, which leaves a wide margin over the 5 asked for below.
        for (var run = 0; run < 40; run++)
        {
            var ride = RideScene.Start(GameModes.FreeRide, level: 7);
            var lm = ride.Level;
            // Level 25 exists as a mission but is never drawn here.
            Assert.InRange(lm.rand, 1, 24);
            drawn.Add(lm.rand);
            Assert.Contains("Rand=" + lm.rand, ride.World.Log.Lines.Select(l => l.Text));
            Assert.True(lm.Coins!.ActiveSelf);
            var group = LevelGroups.Of(lm.rand);
            for (var g = 0; g < 4; g++) Assert.Equal(g == group, lm.Levels[g]!.ActiveSelf);
            // The track has to be looked up from the group, as the two numbers differ for group 3,
            // which rides track 0.
            Assert.Same(lm.Tracks[LevelGroups.TrackOf(group)], ride.Train.Spline);
            // The stored mission level plays no part.
            Assert.Equal(0, lm.uservalue);
        }
        Assert.True(drawn.Count > 5, "the draw varies from ride to ride");
    }

    [Fact]
    public void FreeRideIntroEndReadsTheDrawnNumber()
    {
        var ride = RideScene.Start(GameModes.FreeRide);
        var lm = ride.Level;
        // The intro lasts 1.5 s or 2 s depending on the group, so the wait is worked out from the
        // number drawn.
        ride.StepSeconds(LevelGroups.IntroSeconds(LevelGroups.Of(lm.rand)) + 0.1f);
        Assert.True(lm.Controls!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameModes.Licence)]
    [InlineData(GameModes.Career)]
    [InlineData(0)]
    public void OtherModesLeaveTheSceneAsBuilt(int mode)
    {
        // Level 1 would show group 0 in a mission, so the hidden roots are down to the mode alone.
        var ride = RideScene.Start(mode, level: 1);
        var lm = ride.Level;
        Assert.All(lm.Levels, l => Assert.False(l!.ActiveSelf));
        Assert.Null(ride.Train.Spline);
        Assert.DoesNotContain(ride.World.Log.Lines, l => l.Text.StartsWith("Rand=", StringComparison.Ordinal));
        ride.StepSeconds(4f);
        Assert.False(lm.Controls!.ActiveSelf);
    }

    /// <summary>Mode, level, "UnlockLevels" before, and after: "UnlockLevels", "Challengecomplete" (0 unwritten), dialog, next button.</summary>
    [Theory]
    [InlineData(GameModes.Mission, 5, 5, 6, 1, true, true)]
    [InlineData(GameModes.Mission, 2, 5, 5, 1, true, true)]
    [InlineData(GameModes.Mission, 3, 10, 10, 3, true, true)]
    [InlineData(GameModes.Mission, 7, 7, 8, 2, true, true)]
    [InlineData(GameModes.Mission, 15, 15, 16, 4, true, true)]
    [InlineData(GameModes.Mission, 25, 25, 26, 5, true, true)]
    [InlineData(GameModes.Mission, 4, 3, 5, 0, true, true)]
    [InlineData(GameModes.Mission, 6, 6, 7, 0, true, true)]
    [InlineData(GameModes.Mission, 1, 0, 2, 0, true, true)]
    [InlineData(GameModes.FreeRide, 5, 5, 5, 0, true, false)]
    [InlineData(GameModes.Licence, 5, 5, 5, 0, false, false)]
    [InlineData(GameModes.Career, 5, 5, 5, 0, false, false)]
    public void CompletionUnlocksTheNextLevelAndRaisesTheStage(int mode, int level, int unlockedBefore,
        int unlockedAfter, int stage, bool dialog, bool next)
    {
        // In a mission the unlocked level becomes the larger of its old value and level + 1: level
        // 2 with 5 unlocked stays at 5, level 4 with 3 gives 5. The stage follows the value before
        // completion, not the level ridden: 5, 7, 10, 15 and 25 give stages 1 to 5, so level 2
        // with 5 unlocked still gives stage 1.
        var ride = RideScene.Start(mode, level, saves: s => s.SetInt(SaveKeys.UnlockLevels, unlockedBefore));
        ride.Level.onComplete();
        var saves = ride.World.Saves;
        Assert.Equal(unlockedAfter, saves.GetInt(SaveKeys.UnlockLevels));
        // An unwritten key also reads as 0, so HasKey is needed to show that nothing was stored.
        Assert.Equal(stage != 0, saves.HasKey(SaveKeys.Challengecomplete));
        Assert.Equal(stage, saves.GetInt(SaveKeys.Challengecomplete));
        Assert.Equal(dialog, ride.Level.LevelCompleteDialouge!.ActiveSelf);
        Assert.Equal(next, ride.Level.LC_NextBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(GameModes.Mission, 1f, 0f)]
    [InlineData(GameModes.FreeRide, 1f, 0f)]
    [InlineData(GameModes.Career, 1f, 1f)]
    public void CompletionFreezesTimeFiveSecondsLater(int mode, float scaleAt4, float scaleAt5)
    {
        var ride = RideScene.Start(mode, 2);
        ride.Level.onComplete();
        // Reads the scale at 4.9 s and again at 5.1 s, on either side of the freeze; a career ride
        // keeps running.
        ride.StepSeconds(4.9f);
        Assert.Equal(scaleAt4, ride.World.Clock.Scale);
        ride.StepSeconds(0.2f);
        Assert.Equal(scaleAt5, ride.World.Clock.Scale);
    }

    [Fact]
    public void FailureShowsItsDialogNextFrameAndStopsTime()
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        ride.Level.LevelField();
        // LevelField does not show the dialog within the call; the next step does.
        Assert.False(ride.Level.Levelfield!.ActiveSelf);
        ride.World.Step();
        Assert.True(ride.Find("Canvas/LevelFailed").ActiveSelf);
        // Without a derailment time stops at 0, whereas a wrecked train keeps the scale at 0.4.
        Assert.Equal(0f, ride.World.Clock.Scale);
    }

    /// <summary>Mode, the stored level (mission) or career level, and the scene loaded with the counters after.</summary>
    [Theory]
    [InlineData(GameModes.Mission, 3, SceneNames.GamePlay, 4, 3)]
    [InlineData(GameModes.Mission, 24, SceneNames.GamePlay, 25, 3)]
    [InlineData(GameModes.Mission, 25, SceneNames.LevelSelection, 26, 3)]
    [InlineData(GameModes.FreeRide, 3, SceneNames.GamePlay, 3, 3)]
    [InlineData(GameModes.Career, 3, SceneNames.GamePlay, 3, 4)]
    [InlineData(GameModes.Career, 50, SceneNames.LevelSelection, 50, 51)]
    [InlineData(GameModes.Licence, 3, "", 3, 3)]
    public void NextGoesOnByMode(int mode, int level, string scene, int levelAfter, int careerAfter)
    {
        // The career counter starts at 3 in the other modes, so a mode that raised the wrong
        // counter would be caught. Mission 25 and career level 50 are the last ones: the counter
        // still goes up, to 26 and 51, but the level selection loads instead of another ride.
        var ride = RideScene.Start(mode, level, saves: s => s.SetInt(SaveKeys.DubaiLevelNo, mode == GameModes.Career ? level : 3));
        // Next is called on a stopped clock, as it is once completion has frozen time. The licence
        // row must leave the scale at 0 and load nothing.
        ride.World.Clock.Scale = 0f;
        var loads = 0;
        ride.World.Scenes.Loaded += _ => loads++;
        ride.Level.Next();
        ride.World.Step();
        Assert.Equal(levelAfter, ride.World.Saves.GetInt(SaveKeys.LevelNo));
        Assert.Equal(careerAfter, ride.World.Saves.GetInt(SaveKeys.DubaiLevelNo));
        if (scene.Length == 0)
        {
            Assert.Equal(0, loads);
            Assert.Equal(0f, ride.World.Clock.Scale);
        }
        else Assert.Equal(scene, ride.World.Scenes.Current.Name);
    }

    [Fact]
    public void PauseStopsTimeAndHoldsBackTheIntroUntilResume()
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        ride.Level.Pause();
        Assert.True(ride.Find("Canvas/PauseDialog").ActiveSelf);
        Assert.Equal(0f, ride.World.Clock.Scale);
        // The intro of level 2 needs 1.5 s, so five real seconds would end it if it ignored the
        // pause.
        ride.StepSeconds(5f);
        Assert.False(ride.Level.Controls!.ActiveSelf);

        ride.Level.Resume();
        Assert.False(ride.Find("Canvas/PauseDialog").ActiveSelf);
        Assert.Equal(1f, ride.World.Clock.Scale);
        // None of the paused time counts, so the intro still needs its wait after Resume.
        ride.StepSeconds(1.6f);
        Assert.True(ride.Level.Controls.ActiveSelf);
    }

    [Fact]
    public void RestartHidesTheDialogsAndRidesTheSameLevelAgain()
    {
        var ride = RideScene.Start(GameModes.Mission, 3);
        ride.Level.LevelField();
        ride.World.Step();
        // Kept aside because ride.Level gives the new manager once the scene has been loaded
        // again. The dialogs of the old one must be hidden at once, before that step.
        var before = ride.Level;
        ride.Level.Restart();
        Assert.False(before.Levelfield!.ActiveSelf);
        Assert.False(before.LevelCompleteDialouge!.ActiveSelf);
        ride.World.Step();
        Assert.NotSame(before, ride.Level);
        Assert.Same(ride.Level, LevelManger.instance);
        Assert.Equal(1f, ride.World.Clock.Scale);
        Assert.Equal(3, ride.Level.uservalue);
    }

    [Theory]
    [InlineData(nameof(LevelManger.MainMenu), SceneNames.MainMenu)]
    [InlineData(nameof(LevelManger.EndlessNext), SceneNames.GamePlay)]
    public void LeavingSetsTimeGoingAgain(string operation, string scene)
    {
        var ride = RideScene.Start(GameModes.Mission, 2);
        ride.Level.Pause();
        // Calls the operation by name so that one test covers both; it has to stay public and take
        // no parameters.
        typeof(LevelManger).GetMethod(operation)!.Invoke(ride.Level, null);
        // Checked before the step, because the start of a ride also sets the scale to 1 and would
        // hide an operation that forgot to.
        Assert.Equal(1f, ride.World.Clock.Scale);
        ride.World.Step();
        Assert.Equal(scene, ride.World.Scenes.Current.Name);
    }

    [Fact]
    public void SliderAndBrakeButtonsDriveTheChosenTrain()
    {
        var ride = RideScene.Start(GameModes.Mission, 2, train: 6);
        // Gets past the 1.5 s intro, so that the controls are on before they are used.
        ride.StepSeconds(1.6f);
        ride.Level.speedChangeSlider!.Value = 12f;
        Assert.Equal(12f, ride.Train.slidervalueset);
        ride.Level.HandBrakeDown();
        Assert.True(ride.Train.HandBrakedown);
        ride.Level.HandBrakeUp();
        Assert.False(ride.Train.HandBrakedown);
        // The slider may reach only the chosen train; the value of each other one stays 0.
        Assert.All(ride.Level.Rikshaws.Where((_, i) => i != 6), t => Assert.Equal(0f, t!.GetComponent<TrainManager>()!.slidervalueset));
    }
}
