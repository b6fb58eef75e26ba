/*
 * Plays whole rides on the real ride scene, from the start to the finish, a derailment or the end
 * of the clock. Start builds the scene, waits for the controls and sets the slider; the test then
 * runs the world until the complete or the failed dialog shows, and reads saves, labels and clock.
 * The Ride wrapper holds no state of its own besides the scene: each property looks at the world
 * as it is at that moment, so values needed for a later comparison are stored before stepping on.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes;
using Coaster.Game.Tests.Gameplay;
using Timer = Coaster.Game.Gameplay.Timer;

namespace Coaster.Game.Tests.Scenes;

/// <summary>Whole rides on the real ride scene, driven through the level manager as the controls would.</summary>
public class AlongTrackRideTests
{
    /// <summary>
    /// 14,400 frames, four minutes at sixty a second. RunUntil gives false when the limit is
    /// reached, which turns a ride that hangs into a failed assertion.
    /// </summary>
    const int MaxRideFrames = 60 * 240;

    sealed class Ride
    {
        public required RideScene Scene;
        public World World => Scene.World;
        public LevelManger Level => Scene.Level;
        /// <summary>
        /// The end of a ride is judged by the dialog that is showing, as a player would see it.
        /// </summary>
        public bool Completed => Level.LevelCompleteDialouge!.ActiveSelf;
        public bool Failed => Level.Levelfield!.ActiveSelf;
        public int Coins => World.Saves.GetInt(SaveKeys.Amount);
        public Timer? Clock => World.FindComponent<Timer>();

        /// <summary>Seconds left on the timed ride's clock.</summary>
        public float TimeLeft => Clock is { } c ? c.Minutes * 60f + c.Seconds : float.NaN;

        public void Throttle(float speed)
        {
            Level.speedChangeSlider!.Value = speed;
        }

        /// <summary>
        /// Stops at either ending, so the caller still has to check which of the two it was.
        /// </summary>
        public bool RideUntilTheEnd() => World.RunUntil(() => Completed || Failed, MaxRideFrames);
    }

    /// <summary>Starts a ride and, when the controls appear, sets the speed slider as a player would.</summary>
    static Ride Start(int mode, int level, float speed)
    {
        var ride = new Ride { Scene = RideScene.Start(mode, level) };
        // The slider is set only after the controls are up, and the limit of 200 frames keeps a
        // broken start from running on.
        Assert.True(ride.World.RunUntil(() => ride.Level.Controls!.ActiveSelf, 200), "the controls never appeared");
        ride.Throttle(speed);
        return ride;
    }

    [Fact]
    public void Mission_level_2_at_a_steady_12_completes_in_time_pays_500_and_unlocks_level_3()
    {
        var ride = Start(GameModes.Mission, 2, 12f);
        // Read once the controls are up, so the tenth below is a share of the time left at that
        // moment.
        var allowed = ride.TimeLeft;
        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Completed);
        Assert.True(ride.TimeLeft >= 0.1f * allowed, $"{ride.TimeLeft} s of {allowed} s left");

        // The finish bar fills while the train runs through the finish and goes when it has left.
        var fill = ride.World.Find("Canvas/Imagefill")!.GetComponent<UiImage>()!;
        var fills = new List<float>();
        // Ends when the bar has been shown and is gone again; the count check keeps it from
        // stopping before the bar first appears.
        ride.World.RunUntil(() =>
        {
            if (fill.Enabled) fills.Add(fill.FillAmount);
            return fills.Count > 0 && !fill.Enabled;
        }, 60 * 5);
        Assert.True(fills.Count > 30, "the finish bar was hardly shown");
        // Compares the last shown value with the first, so the bar must gain more than half its
        // length while visible.
        Assert.True(fills[^1] > fills[0] + 0.5f, $"the finish bar went from {fills[0]} to {fills[^1]}");
        Assert.Equal(0f, fill.FillAmount);

        // Gives the dialog ten more seconds, in which a late failure or a second payment would
        // show.
        ride.Scene.StepSeconds(10f);
        Assert.Equal(0f, ride.World.Clock.Scale);
        Assert.False(ride.Failed);
        Assert.Equal(500, ride.Coins);
        Assert.Equal(3, ride.World.Saves.GetInt(SaveKeys.UnlockLevels));
        var card = ride.Level.LevelCompleteDialouge!.Find("Card")!;
        Assert.Equal("500", card.Find("Reward")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("500", card.Find("Balance")!.GetComponent<TextLabel>()!.Text);
        // The three labels agree because the save starts without coins: 0 + 500 = 500.
        Assert.Equal("500", card.Find("Wallet")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(2, 12f, true)]
    [InlineData(3, 12f, true)]
    [InlineData(2, 8f, false)]
    [InlineData(3, 8f, false)]
    public void The_timed_rides_reward_a_steady_12_and_not_a_steady_8(int level, float speed, bool inTime)
    {
        var ride = Start(GameModes.Mission, level, speed);
        var allowed = ride.TimeLeft;
        Assert.True(ride.RideUntilTheEnd());
        Assert.Equal(inTime, ride.Completed);
        // A ride that is too slow must have failed on the clock, so exactly 0 is left and not
        // merely little.
        if (inTime) Assert.True(ride.TimeLeft >= 0.1f * allowed, $"{ride.TimeLeft} s of {allowed} s left");
        else Assert.Equal(0f, ride.TimeLeft);
    }

    [Fact]
    public void A_finish_in_the_last_seconds_stays_a_win_when_the_clock_runs_out_behind_it()
    {
        var ride = Start(GameModes.Mission, 2, 10.1f);
        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Completed);
        // Guards the set-up: at 10.1 the finish must come with only 1 to 4 s left, or the ten
        // seconds that follow would not outlast the clock.
        Assert.InRange(ride.TimeLeft, 1f, 4f);
        ride.Scene.StepSeconds(10f);
        Assert.False(ride.Failed);
        Assert.Equal(500, ride.Coins);
        Assert.Equal(3, ride.World.Saves.GetInt(SaveKeys.UnlockLevels));
    }

    [Fact]
    public void Level_2_at_speed_2_runs_out_of_time_with_the_plain_failure_text()
    {
        var ride = Start(GameModes.Mission, 2, 2f);
        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Failed);
        // Rules out a derailment, so the clock is the only cause of this failure.
        Assert.False(ride.Scene.Train.outOfSpeedFlag);
        Assert.Equal("0:00", ride.World.Find("Canvas/Timer")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0f, ride.World.Clock.Scale);
        // The first child holds the texts: index 0 is the plain one, shown here, and index 1 the
        // time-up one, which a timed free ride shows instead.
        var messages = ride.Level.Levelfield!.Child(0);
        Assert.True(messages.Child(0).ActiveSelf);
        Assert.False(messages.Child(1).ActiveSelf);
        Assert.Equal(0, ride.Coins);
    }

    [Fact]
    public void A_timed_free_ride_that_runs_out_shows_the_time_up_text()
    {
        // Free ride draws its level; ride the first draw that lands on a timed group.
        Ride? ride = null;
        for (var attempt = 0; attempt < 40 && ride is null; attempt++)
        {
            var candidate = Start(GameModes.FreeRide, 0, 2f);
            // The drawn level is mapped to its group, and only some groups run against a clock.
            // Forty tries make a miss unlikely, and the null check after the loop reports one.
            if (GamePlayAlongTrack.TimedGroups.Contains(LevelGroups.Of(candidate.Level.rand))) ride = candidate;
        }
        Assert.NotNull(ride);
        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Failed);
        var messages = ride.Level.Levelfield!.Child(0);
        Assert.False(messages.Child(0).ActiveSelf);
        Assert.True(messages.Child(1).ActiveSelf);
        Assert.Contains("Time", messages.Child(1).GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_free_ride_at_12_completes_and_pays_500_plus_10_for_every_coin_collected()
    {
        var ride = Start(GameModes.FreeRide, 0, 12f);
        // The level leads to a group and the group to a track index, whose design name is also the
        // name of its coin holder.
        var track = GamePlayScene.Designs[LevelGroups.TrackOf(LevelGroups.Of(ride.Level.rand))].Name;
        var coinsOfTrack = ride.World.Find("Coins/" + track)!;
        // Collected coins leave the holder, so the count has to be taken before the ride.
        var before = coinsOfTrack.ChildCount;
        Assert.True(before >= 10);

        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Completed, $"free ride of level {ride.Level.rand} did not complete");
        ride.Scene.StepSeconds(10f);

        var collected = before - coinsOfTrack.ChildCount;
        Assert.Equal(before, collected); // every coin lies in the train's path
        // With 12 coins, for example, the pay would be 500 + 10 × 12 = 620.
        Assert.Equal(500 + 10 * collected, ride.Coins);
        Assert.Equal((500 + 10 * collected).ToString(), ride.Level.LevelCompleteDialouge!.Find("Card/Balance")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_full_slider_every_ride_is_warned_then_derails_and_fails_in_slow_motion(int level)
    {
        var ride = Start(GameModes.Mission, level, 20f);
        var alert = ride.World.Find("Canvas/AlertImg")!;
        var warned = false;
        Assert.True(ride.World.RunUntil(() =>
        {
            // The warning is gathered frame by frame up to the derailment, as it need not still be
            // showing at that point.
            warned |= alert.ActiveSelf;
            return ride.Scene.Train.outOfSpeedFlag;
        }, MaxRideFrames), $"level {level} never derailed");
        Assert.True(warned, "no warning came before the derailment");

        Assert.True(ride.RideUntilTheEnd());
        Assert.True(ride.Failed);
        ride.Scene.StepSeconds(1f);
        // A derailment leaves the world running at 0.4, whereas running out of time stops it at 0.
        Assert.Equal(0.4f, ride.World.Clock.Scale);

        // What is left on the rails rolls on behind the dialog: it must neither finish nor take coins.
        var design = GamePlayScene.Designs[LevelGroups.TrackOf(LevelGroups.Of(level))];
        var lead = ride.Scene.Train.Cars[0];
        // The lead car must come within one unit of the track's end. The limit is larger than for
        // a ride because 600 s of frames are only 240 s of game time at 0.4.
        Assert.True(ride.World.RunUntil(() => lead.Position > design.Length - 1f, 60 * 600), "the wreck's rail car stopped early");
        Assert.False(ride.Completed);
        Assert.Equal(0, ride.Coins);
    }

    [Fact]
    public void Braking_at_the_warning_gets_a_fast_train_safely_through_the_first_crash_zone()
    {
        var ride = Start(GameModes.Mission, 3, 20f);
        var alert = ride.World.Find("Canvas/AlertImg")!;
        Assert.True(ride.World.RunUntil(() => alert.ActiveSelf, MaxRideFrames));
        // Makes sure the train is really fast at the warning; otherwise the braking would prove
        // nothing.
        Assert.True(ride.Scene.Train.Speed > 15.5f, $"only {ride.Scene.Train.Speed} at the warning");

        ride.Level.HandBrakeDown();
        Assert.True(ride.World.RunUntil(() => ride.Scene.Train.Speed < 11f, 60 * 3));
        ride.Level.HandBrakeUp();
        // The slider still stands at 20, so it has to come down in the same frame as the brake is
        // released, or the train would pick up speed again.
        ride.Throttle(11f);

        var zone = GamePlayScene.Designs[2].CrashZones[0];
        var lead = ride.Scene.Train.Cars[0];
        // Ten units past the zone's end, so that the train is clear of it before the flags are
        // read.
        Assert.True(ride.World.RunUntil(() => lead.Position > zone.End + 10f, 60 * 30));
        Assert.False(ride.Scene.Train.outOfSpeedFlag);
        Assert.False(ride.Failed);
    }

    [Fact]
    public void Every_coin_lies_in_the_free_ride_coin_group_at_least_ten_to_a_track()
    {
        // Skips Start, since the layout can be read without waiting for the controls.
        var ride = new Ride { Scene = RideScene.Start(GameModes.Mission, 1) };
        var group = ride.Level.Coins!;
        Assert.False(group.ActiveSelf);
        var tagged = ride.World.AllObjects().Where(o => o.Tag == Vehicle.Tags.Coins).ToList();
        // The group is off in a mission, so a coin outside it would stay visible and could be
        // collected there.
        Assert.All(tagged, coin => Assert.StartsWith("Coins/", coin.Path));
        foreach (var design in GamePlayScene.Designs)
            Assert.True(group.Find(design.Name)!.ChildCount >= 10, $"{design.Name} has too few coins");
    }

    [Fact]
    public void The_camera_button_switches_to_the_on_board_view_and_back()
    {
        var ride = Start(GameModes.Mission, 1, 0f);
        var train = ride.Level.selectedplayer!;
        ride.Level.Cam();
        // Both views are checked as a pair, chase first, so that exactly one is on after each
        // press.
        Assert.Equal((false, true), (train.Find("ChaseView")!.ActiveSelf, train.Find("OnboardView")!.ActiveSelf));
        ride.Level.Cam();
        Assert.Equal((true, false), (train.Find("ChaseView")!.ActiveSelf, train.Find("OnboardView")!.ActiveSelf));
    }
}
