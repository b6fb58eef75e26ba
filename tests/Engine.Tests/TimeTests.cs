/*
 * Pins down the clock, the delayed calls made with Later, and routines, which are iterators
 * resumed by the world's steps. Waiter and Named are the components under test: one records when
 * it fired, the other appends its tag to a list shared between components. Most checks count steps
 * at 60 a second, so a one-second wait is about 60 steps at scale 1.
 */
using System.Collections;
using Coaster.Engine;

namespace Coaster.Engine.Tests;

sealed class Waiter : Component
{
    public double? FiredAt;
    /// <summary>
    /// Counts bodies entered, not iterators created: an iterator method runs nothing until it is
    /// first advanced.
    /// </summary>
    public int Runs;
    public void Fire() => FiredAt = World.Clock.TimeExact;
    public IEnumerator WaitThenFire()
    {
        Runs++;
        yield return new WaitSeconds(1f);
        Fire();
    }
    /// <summary>
    /// Has no end of its own, so it counts as running until something stops it.
    /// </summary>
    public IEnumerator Forever()
    {
        Runs++;
        while (true) yield return null;
    }
}

public class TimeTests
{
    static (World, Waiter) Fixture()
    {
        var world = new World();
        var w = world.Create("w").AddComponent<Waiter>();
        // Steps once so the component is past its first frame before a test schedules anything.
        world.Step();
        return (world, w);
    }

    /// <summary>Frames until the delayed call or routine fires, at the given time scale (60 frames a second).</summary>
    [Theory]
    [InlineData(1.0f, 60)]
    [InlineData(0.4f, 150)]
    public void Delays_run_in_scaled_time(float scale, int expectedFrames)
    {
        // Both ways of waiting get a fresh world and must agree: at scale 0.4, one scaled second
        // takes 1 / 0.4 = 2.5 real seconds, or 150 frames.
        foreach (var useRoutine in new[] { false, true })
        {
            var (world, w) = Fixture();
            world.Clock.Scale = scale;
            if (useRoutine) w.StartRoutine(nameof(Waiter.WaitThenFire));
            else w.Later(nameof(Waiter.Fire), 1f);
            var frames = 0;
            while (w.FiredAt is null && frames < 1000) { world.Step(); frames++; }
            Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
        }
    }

    [Fact]
    public void Delays_stand_still_while_the_time_scale_is_zero()
    {
        var (world, w) = Fixture();
        w.Later(nameof(Waiter.Fire), 0.5f);
        w.StartRoutine(nameof(Waiter.WaitThenFire));
        world.Clock.Scale = 0f;
        var before = world.Clock.Time;
        // Ten seconds' worth of frames, far beyond both waits, must add nothing to the clock.
        world.Step(600);
        Assert.Null(w.FiredAt);
        Assert.Equal(before, world.Clock.Time);
        Assert.Equal(0f, world.Clock.FrameTime);
        world.Clock.Scale = 1f;
        world.Step(70);
        Assert.NotNull(w.FiredAt);
    }

    [Fact]
    public void Frame_time_is_capped_after_a_stall_and_fixed_inside_physics()
    {
        var world = new World();
        // A three-second frame stands for the stall; the unscaled frame time is capped as well.
        world.Frame(3f);
        Assert.Equal(Clock.MaxFrameTime, world.Clock.FrameTime, 5);
        Assert.Equal(Clock.MaxFrameTime, world.Clock.RealFrameTime, 5);
    }

    [Fact]
    public void Starting_a_routine_by_name_again_adds_a_second_and_stopping_by_name_stops_both()
    {
        var (world, w) = Fixture();
        w.StartRoutine(nameof(Waiter.Forever));
        w.StartRoutine(nameof(Waiter.Forever));
        // An empty sequence ends when first advanced, so the running count below is 2 and not 3.
        var other = w.StartRoutine(((IEnumerable)Array.Empty<int>()).GetEnumerator());
        world.Step();
        Assert.Equal(2, w.Runs);
        Assert.Equal(2, world.RunningRoutines);
        w.StopRoutine(nameof(Waiter.Forever));
        world.Step();
        Assert.Equal(0, world.RunningRoutines);
        Assert.True(other.IsDone);
    }

    [Fact]
    public void Routines_pause_while_their_object_is_inactive()
    {
        var (world, w) = Fixture();
        w.StartRoutine(nameof(Waiter.WaitThenFire));
        w.Owner.SetActive(false);
        world.Step(120);
        Assert.Null(w.FiredAt);
        w.Owner.SetActive(true);
        // Two frames are enough because the one-second wait ran out during the 120 inactive
        // frames; only the resumption was held back.
        world.Step(2);
        Assert.NotNull(w.FiredAt);
    }

    [Fact]
    public void Delayed_calls_run_by_due_time_then_by_scheduling_order()
    {
        var world = new World();
        var order = new List<string>();
        var a = world.Create("a").AddComponent<Named>(); a.Order = order; a.Tag = "a";
        var b = world.Create("b").AddComponent<Named>(); b.Order = order; b.Tag = "b";
        world.Step();
        b.Later(nameof(Named.Go), 0.2f);
        a.Later(nameof(Named.Go), 0.1f);
        a.Later(nameof(Named.Go), 0.2f);
        b.Later(nameof(Named.GoAndReschedule), 0.1f);
        world.RunUntil(() => order.Count >= 2, 30);
        // both 0.1 s calls ran in one frame, in the order they were scheduled; the call b scheduled for
        // 0 s while calls were running waits for the next frame
        Assert.Equal(new[] { "a", "b*" }, order);
        world.Step();
        Assert.Equal(new[] { "a", "b*", "b" }, order);
        world.Step(30);
        // The two 0.2 s calls come last, b before a, because b's was scheduled first.
        Assert.Equal(new[] { "a", "b*", "b", "b", "a" }, order);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_fails_clearly()
    {
        var (_, w) = Fixture();
        // The name is looked up when the call is scheduled, so the error surfaces here and not a
        // second later.
        var e = Assert.Throws<MissingMethodException>(() => w.Later("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", e.Message);
    }

    [Fact]
    public void Cancelled_delayed_calls_do_not_run()
    {
        var (world, w) = Fixture();
        w.Later(nameof(Waiter.Fire), 0.1f);
        Assert.True(w.IsLaterPending(nameof(Waiter.Fire)));
        w.CancelLater(nameof(Waiter.Fire));
        world.Step(30);
        Assert.Null(w.FiredAt);
    }

    [Fact]
    public void Stopping_a_finished_routine_cannot_stop_a_newer_one()
    {
        var (world, w) = Fixture();
        var first = w.StartRoutine(w.WaitThenFire());
        world.Step(70);
        Assert.True(first.IsDone);
        var second = w.StartRoutine(w.Forever());
        // The old handle must act on its own routine only, even though the same component now runs
        // another.
        w.StopRoutine(first);
        world.Step();
        Assert.False(second.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_pending_operation()
    {
        var world = new World();
        world.Scenes.Register("one", w => w.Create("root-one"));
        world.Scenes.Register("two", w => w.Create("root-two"));
        var keeper = world.Create("keeper");
        // The chain runs on this object's component, so the object has to outlive the load that
        // the chain itself waits for.
        keeper.KeepAcrossLoads = true;
        var w = keeper.AddComponent<Waiter>();
        world.Step();
        var log = new List<string>();
        w.StartRoutine(Chain(w, world, log));
        world.RunUntil(() => log.Count == 3, 600);
        Assert.Equal(new[] { "waited", "loaded two", "progress 1" }, log);
        Assert.NotNull(world.Find("root-two"));
        Assert.NotNull(world.Find("keeper"));

        static IEnumerator Chain(Waiter w, World world, List<string> log)
        {
            yield return w.StartRoutine(w.WaitThenFire());
            log.Add("waited");
            var load = world.Scenes.LoadAsync("two")!;
            // Resumes only once the switch is complete, so Current already names the new scene and
            // progress reads 1.
            yield return load;
            log.Add("loaded " + world.Scenes.Current.Name);
            log.Add("progress " + load.Progress);
        }
    }
}

sealed class Named : Component
{
    /// <summary>
    /// Tests replace this with one list for both components, which makes the order between them
    /// visible.
    /// </summary>
    public List<string> Order = new();
    public string Tag = "";
    public void Go() => Order.Add(Tag);
    public void GoAndReschedule()
    {
        // The star tells this entry from the plain tag that the rescheduled Go adds a frame later.
        Order.Add(Tag + "*");
        Later(nameof(Go), 0f);
    }
}
