/*
 * Checks the ride's countdown: when it fails the level, what its label shows and what stops or
 * speeds up its ticks. Start builds a small world with a level manager, a failure dialog holding
 * two alternative texts, and a clock, then steps one frame so that ticking begins. Tests step
 * frames at 60 to the second and read the label, the dialog flags and the clock scale. Ticks run
 * in scaled time, so a scale of 0 freezes them, and a failure itself sets the scale to 0.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Timer = Coaster.Game.Gameplay.Timer;

namespace Coaster.Game.Tests.Gameplay;

public class TimerTests
{
    sealed class Fixture
    {
        public required World World;
        public required Timer Timer;
        public required TextLabel Label;
        public required SceneObject FailDialog;
        public required SceneObject PlainText;
        public required SceneObject TimeUpText;

        public bool Failed => FailDialog.ActiveSelf;
    }

    /// <summary>A level manager with its failure dialog, and a timer started at m:s.</summary>
    static Fixture Start(float minutes, float seconds, int mode = GameModes.Mission)
    {
        var world = new World();
        world.Saves.SetInt(SaveKeys.ModeValue, mode);
        world.Saves.SetInt(SaveKeys.LevelNo, 0);
        Fixture? f = null;
        world.Build(w =>
        {
            var manager = w.Create("LevelManager").AddComponent<LevelManger>();
            var dialog = w.Create("LevelFailed");
            // Failed reads this object's own active flag, so it has to start hidden.
            dialog.SetActive(false);
            var messages = w.Create("Message", dialog);
            var plain = w.Create("Failed", messages);
            var timeUp = w.Create("TimeUp", messages);
            timeUp.SetActive(false);
            manager.Levelfield = dialog;

            var clock = w.Create("Clock");
            var label = clock.AddComponent<TextLabel>();
            var timer = clock.AddComponent<Timer>();
            timer.TimerText = label;
            timer.Minutes = minutes;
            timer.Seconds = seconds;
            f = new Fixture { World = world, Timer = timer, Label = label, FailDialog = dialog, PlainText = plain, TimeUpText = timeUp };
        });
        world.Step(); // the start step starts the tick chain
        return f!;
    }

    [Theory]
    [InlineData(0f, 10f, 10)]
    [InlineData(0f, 30f, 30)]
    [InlineData(1f, 0f, 60)]
    [InlineData(1f, 30f, 90)]
    [InlineData(0f, 1f, 1)]
    public void Time_runs_out_after_one_tick_per_second_left(float minutes, float seconds, int ticks)
    {
        var f = Start(minutes, seconds);
        // For 10 ticks this stops after 597 frames with the ride still on; the next six frames
        // reach 603, so the failure has to fall around frame 600.
        f.World.Step(ticks * 60 - 3);
        Assert.False(f.Failed);
        Assert.True(f.World.RunUntil(() => f.Failed, 6));
        Assert.Equal(0f, f.World.Clock.Scale);
    }

    [Theory]
    [InlineData(0f, 10f, "0:10", "0:09")]
    [InlineData(2f, 0f, "2:00", "1:59")]
    [InlineData(1f, 6f, "1:06", "1:05")]
    [InlineData(2f, 31f, "2:31", "2:30")]
    public void Label_shows_minutes_and_two_digit_seconds(float minutes, float seconds, string before, string afterFirstTick)
    {
        var f = Start(minutes, seconds);
        Assert.Equal(before, f.Label.Text);
        // The tick comes after the frame's display step, so the label shows it one frame later.
        f.World.Step(61);
        Assert.Equal(afterFirstTick, f.Label.Text);
    }

    [Fact]
    public void Between_nine_and_ten_seconds_the_plain_form_wins()
    {
        // 9 is shown as "09" and 10 as it is; 9.5 lies between them and gets no leading zero, so
        // the label reads "0:9.5".
        var f = Start(0f, 9.5f);
        Assert.Equal("0:9.5", f.Label.Text);
    }

    [Fact]
    public void Free_ride_switches_the_failure_dialog_to_its_time_up_text()
    {
        var f = Start(0f, 2f, GameModes.FreeRide);
        // Two ticks take about 120 frames, so the limit of 200 leaves room without hiding a timer
        // that never fails.
        Assert.True(f.World.RunUntil(() => f.Failed, 200));
        Assert.True(f.TimeUpText.ActiveSelf);
        Assert.False(f.PlainText.ActiveSelf);
    }

    [Fact]
    public void Mission_mode_leaves_the_failure_dialog_text_alone()
    {
        var f = Start(0f, 2f, GameModes.Mission);
        Assert.True(f.World.RunUntil(() => f.Failed, 200));
        Assert.True(f.PlainText.ActiveSelf);
        Assert.False(f.TimeUpText.ActiveSelf);
    }

    [Fact]
    public void Time_running_out_after_the_finish_fails_nothing()
    {
        var f = Start(0f, 3f);
        var train = f.World.Create("Coaster");
        var vehicle = train.AddComponent<Vehicle>();
        // The timer learns of the finish through the manager's selected player, so the vehicle has
        // to sit on that object.
        LevelManger.instance!.selectedplayer = train;
        f.World.Step();
        vehicle.finish = true;
        // Five seconds for a three-second clock: it reaches 0:00 and has two more seconds in which
        // it must not fail the ride.
        f.World.Step(60 * 5);
        Assert.Equal("0:00", f.Label.Text);
        Assert.False(f.Failed);
        Assert.Equal(1f, f.World.Clock.Scale);
    }

    [Fact]
    public void A_stopped_clock_stalls_at_minus_one_sixty_and_never_fails()
    {
        var f = Start(1f, 0f);
        // Two ticks have passed by frame 125, so the clock is stopped in the middle of a run and
        // not at its start.
        f.World.Step(125);
        f.Timer.StopTimer();
        f.World.Step(60 * 20);
        Assert.False(f.Failed);
        Assert.Equal(-1f, f.Timer.Minutes);
        Assert.Equal(60f, f.Timer.Seconds);
        Assert.Equal("-1:60", f.Label.Text);
        Assert.Equal(1f, f.World.Clock.Scale);
        // The tick routine is still alive: stopping changes the time left but does not end the
        // chain.
        Assert.True(f.World.RunningRoutines > 0);
    }

    [Fact]
    public void A_clock_started_at_zero_stalls_too()
    {
        var f = Start(0f, 0f);
        f.World.Step(60 * 5);
        Assert.False(f.Failed);
        Assert.Equal("-1:60", f.Label.Text);
    }

    [Fact]
    public void Reviving_a_running_clock_makes_it_count_twice_a_second()
    {
        var f = Start(0f, 30f);
        // The first chain keeps running beside the one revive starts, so five seconds take off 2 x
        // 5 and 30 becomes 20. The two extra frames let the last ticks land.
        f.Timer.revive();
        f.World.Step(60 * 5 + 2);
        Assert.Equal(20f, f.Timer.Seconds);
    }

    [Fact]
    public void Ticks_stand_still_while_paused()
    {
        var f = Start(0f, 10f);
        f.World.Clock.Scale = 0f;
        f.World.Step(60 * 30);
        Assert.Equal("0:10", f.Label.Text);
        Assert.False(f.Failed);
    }

    [Fact]
    public void Enabling_the_timer_runs_time_again_even_while_paused()
    {
        var f = Start(0f, 10f);
        f.Timer.Enabled = false;
        f.World.Clock.Scale = 0f;
        // Switching the component back on resets the scale at once, with no frame stepped.
        f.Timer.Enabled = true;
        Assert.Equal(1f, f.World.Clock.Scale);
    }

    [Fact]
    public void A_failed_ride_stops_the_clock_and_keeps_its_failure_text()
    {
        // Free ride is the mode in which the timer would swap the failure text, so an unchanged
        // text shows that the timer did not act.
        var f = Start(0f, 5f, GameModes.FreeRide);
        f.World.Step(60 * 2 + 1);
        f.World.FindComponent<LevelManger>()!.LevelField();
        f.World.Step();
        Assert.True(f.Failed);
        // The failure dialog stops time; a wreck's slow motion would run it on.
        f.World.Clock.Scale = 0.4f;
        // At a scale of 0.4 these 1800 frames are 12 scaled seconds, well over the 3 left, so a
        // clock still ticking would run out here.
        f.World.Step(60 * 30);
        Assert.Equal("0:03", f.Label.Text);
        Assert.True(f.PlainText.ActiveSelf);
        Assert.False(f.TimeUpText.ActiveSelf);
    }
}
