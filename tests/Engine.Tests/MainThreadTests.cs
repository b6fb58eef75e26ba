/*
 * Checks what a world does with work handed to its frame thread and with calls timed in real or
 * scaled seconds. Posted actions wait in a queue until Step runs them on the calling thread,
 * between component starts and OnFrame. Delayed calls and routines are named by method and note
 * the frame in which they ran, so the expected values are frame counts at 60 frames a second.
 */
using System.Collections;
using Coaster.Engine;

namespace Coaster.Engine.Tests;

public class MainThreadTests
{
    sealed class Journaled : Component
    {
        public List<string> Journal = null!;
        public override void OnStarted() => Journal.Add("started");
        public override void OnFrame() => Journal.Add("frame");
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_frame_after_starts_and_before_frame_calls()
    {
        var world = new World();
        var journal = new List<string>();
        // The journal is assigned before the first Step, because OnStarted writes to it during
        // that frame.
        world.Create("j").AddComponent<Journaled>().Journal = journal;
        var ranOn = new List<int>();
        // WhenAll makes sure the four posts are queued before the frame runs.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() =>
            world.MainThread.Post(() => { journal.Add("posted"); ranOn.Add(Environment.CurrentManagedThreadId); }))));

        // Read after the await, which may resume on a different thread; the one that matters is
        // the thread calling Step.
        var frameThread = Environment.CurrentManagedThreadId;
        world.Step();
        Assert.Equal(new[] { "started", "posted", "posted", "posted", "posted", "frame" }, journal);
        Assert.All(ranOn, id => Assert.Equal(frameThread, id));
    }

    [Fact]
    public void Work_posted_while_posted_work_runs_waits_for_the_next_frame_and_a_failure_is_logged()
    {
        var world = new World();
        var ran = new List<long>();
        world.MainThread.Post(() =>
        {
            ran.Add(world.Clock.FrameCount);
            // Queued before the throw, so it survives the failure of the action around it. It runs
            // in frame 2, and the third step shows that neither action runs again.
            world.MainThread.Post(() => ran.Add(world.Clock.FrameCount));
            throw new InvalidOperationException("reply was garbled");
        });
        world.Step(3);
        Assert.Equal(new long[] { 1, 2 }, ran);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("reply was garbled"));
    }

    [Fact]
    public void Outside_work_in_flight_is_counted_across_threads()
    {
        var world = new World();
        // A count updated without synchronisation could lose some of the 100 parallel calls and
        // end below 100.
        Parallel.For(0, 100, _ => world.MainThread.BeginOutsideWork());
        Assert.Equal(100, world.MainThread.InFlight);
        Parallel.For(0, 100, _ => world.MainThread.EndOutsideWork());
        Assert.Equal(0, world.MainThread.InFlight);
    }

    sealed class Pausable : Component
    {
        /// <summary>
        /// Null means the call has not happened yet.
        /// </summary>
        public long? RealCallFrame, ScaledCallFrame, RealWaitFrame;
        public void RealDue() => RealCallFrame = World.Clock.FrameCount;
        public void ScaledDue() => ScaledCallFrame = World.Clock.FrameCount;
        public IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(1f);
            RealWaitFrame = World.Clock.FrameCount;
        }
    }

    [Fact]
    public void Real_time_waits_and_delayed_calls_run_while_the_game_is_paused()
    {
        var world = new World();
        var p = world.Create("p").AddComponent<Pausable>();
        world.Step();
        world.Clock.Scale = 0f;
        var pausedAt = world.Clock.SceneTime;
        p.LaterReal(nameof(Pausable.RealDue), 0.5f);
        p.Later(nameof(Pausable.ScaledDue), 0.5f);
        p.StartRoutine(nameof(Pausable.RealWait));
        world.Step(120);

        // One frame ran before the calls were set: 0.5 s is 30 frames and 1 s is 60, giving frames
        // 31 and 61.
        Assert.Equal(1 + 30, p.RealCallFrame);
        Assert.Equal(1 + 60, p.RealWaitFrame);
        Assert.Null(p.ScaledCallFrame);
        Assert.Equal(pausedAt, world.Clock.SceneTime);

        world.Clock.Scale = 1f;
        world.Step(30);
        // The 120 paused frames bring the count to 121 without using up the scaled delay, so its
        // full 30 frames still follow.
        Assert.Equal(121 + 30, p.ScaledCallFrame);
    }

    [Fact]
    public void Cancelling_by_name_cancels_real_time_calls_too()
    {
        var world = new World();
        var p = world.Create("p").AddComponent<Pausable>();
        world.Step();
        p.LaterReal(nameof(Pausable.RealDue), 0.1f);
        Assert.True(p.IsLaterPending(nameof(Pausable.RealDue)));
        p.CancelLater(nameof(Pausable.RealDue));
        // 20 frames are a third of a second, well past the 0.1 s delay.
        world.Step(20);
        Assert.Null(p.RealCallFrame);
        Assert.Equal(0, world.PendingDelayedCalls);
    }
}
