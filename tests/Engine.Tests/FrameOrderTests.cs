/*
 * Checks when a World calls component hooks: within a frame, around World.Build, and when objects
 * are activated, disabled or destroyed. Recorder writes the hooks it receives to a journal, and
 * tests compare that journal with the expected order after calling Step. World.Build holds back
 * the hooks of newly made components until its action returns, so tests use it to attach a journal
 * in time for created and enabled. Outside a build, on an active object, those hooks run during
 * AddComponent and go to the Recorder's own list.
 */
using System.Collections;
using Coaster.Engine;

namespace Coaster.Engine.Tests;

/// <summary>Records the hooks it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own because hooks may run before a test can assign a shared one;
    /// those early entries do not move to the new list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    void Note(string what) => Journal.Add($"{Label}.{what}");
    public override void OnCreated() => Note("created");
    public override void OnEnabled() => Note("enabled");
    public override void OnStarted() => Note("started");
    public override void OnPhysicsStep() => Note("physics");
    public override void OnFrame() => Note("frame");
    public override void OnEndOfFrame() => Note("endOfFrame");
    public override void OnDisabled() => Note("disabled");
    public override void OnDestroyed() => Note("destroyed");
    public void Ping() => Note("ping");
    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }
    public IEnumerator EndWaiter()
    {
        yield return WaitEndOfFrame.Instance;
        Note("afterEnd");
    }
}

sealed class Spawner : Component
{
    public List<string> Journal = new();
    public Recorder? Spawned;
    public override void OnFrame()
    {
        // Keeps later frames from spawning again, so the journal follows a single recorder.
        if (Spawned is not null) return;
        Journal.Add("spawned in frame " + World.Clock.FrameCount);
        World.Build(w =>
        {
            Spawned = w.Create("spawned").AddComponent<Recorder>();
            Spawned.Journal = Journal;
            Spawned.Label = "s";
        });
    }
}

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_its_hooks_in_the_agreed_order()
    {
        var world = new World();
        var journal = new List<string>();
        Recorder r = null!;
        world.Build(w =>
        {
            r = w.Create("a").AddComponent<Recorder>();
            r.Journal = journal;
            journal.Add("built");
        });
        // A delay of 0 still waits for the frame: the ping lands after the frame call and before
        // the end of the frame, not at this line.
        r.Later(nameof(Recorder.Ping), 0f);
        r.StartRoutine(nameof(Recorder.EndWaiter));
        world.Step(); // 1/60 s: no physics step yet

        Assert.Equal(new[] { "built", "r.created", "r.enabled", "r.started", "r.frame", "r.ping", "r.endOfFrame", "r.afterEnd" }, journal);

        journal.Clear();
        world.Step(); // 2/60 s > 0.02 s: one physics step, before the frame call
        Assert.Equal(new[] { "r.physics", "r.frame", "r.endOfFrame" }, journal);
    }

    [Fact]
    public void Components_created_during_a_frame_start_before_their_first_frame()
    {
        var world = new World();
        var spawner = world.Create("spawner").AddComponent<Spawner>();
        world.Step(); // the spawner makes a recorder during its frame call
        Assert.Equal(new[] { "spawned in frame 1", "s.created", "s.enabled" }, spawner.Journal);
        world.Step();
        // Two frames of 1/60 s pass the 0.02 s physics step, and the journal shows started running
        // even before that step, not just before the frame call.
        Assert.Equal(new[] { "spawned in frame 1", "s.created", "s.enabled", "s.started", "s.physics", "s.frame", "s.endOfFrame" }, spawner.Journal);
    }

    [Fact]
    public void Inactive_objects_get_no_frame_calls_and_wake_when_activated()
    {
        var world = new World();
        var journal = new List<string>();
        SceneObject parent = null!;
        Recorder r = null!;
        world.Build(w =>
        {
            parent = w.Create("parent");
            parent.SetActive(false);
            r = w.Create("child", parent).AddComponent<Recorder>();
            r.Journal = journal;
        });
        world.Step(3);
        Assert.Empty(journal);
        Assert.False(r.Owner.ActiveInHierarchy);

        parent.SetActive(true);
        // Activation runs created and enabled at once, whereas started waits for the next Step.
        Assert.Equal(new[] { "r.created", "r.enabled" }, journal);
        world.Step();
        // Physics entries are left out because their number depends on the time accumulated over
        // earlier frames, not on the activation being tested.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.started", "r.frame", "r.endOfFrame" }, journal.Where(j => j != "r.physics"));

        journal.Clear();
        parent.SetActive(false);
        world.Step(2);
        Assert.Equal(new[] { "r.disabled" }, journal);
    }

    [Fact]
    public void Disabled_components_get_no_frame_calls_and_start_only_once_enabled()
    {
        var world = new World();
        var journal = new List<string>();
        Recorder r = null!;
        world.Build(w =>
        {
            r = w.Create("a").AddComponent<Recorder>();
            r.Journal = journal;
        });
        r.Enabled = false;
        world.Step(2);
        // Build has already run created and enabled by the time Enabled is cleared, so disabled
        // follows. Started is still owed and comes in the first frame after re-enabling, while
        // created does not repeat.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.disabled" }, journal);
        r.Enabled = true;
        world.Step();
        Assert.Equal(new[] { "r.created", "r.enabled", "r.disabled", "r.enabled", "r.started", "r.frame", "r.endOfFrame" }, journal.Where(j => j != "r.physics"));
    }

    [Fact]
    public void A_destroyed_object_reports_itself_gone_to_anyone_who_still_holds_it()
    {
        var world = new World();
        var journal = new List<string>();
        var parent = world.Create("parent");
        var child = world.Create("child", parent);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        r.Later(nameof(Recorder.Ping), 1f);
        r.StartRoutine(nameof(Recorder.Ticker));
        world.Step();
        journal.Clear();

        world.Destroy(parent);
        Assert.True(child.IsAlive); // takes effect at the frame boundary
        world.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(world.Find("parent"));
        Assert.Contains("r.destroyed", journal);

        journal.Clear();
        // 120 frames are 2 s, well past the 1 s at which the ping would have been due; a surviving
        // ticker would note something in each frame.
        world.Step(120); // the delayed call and the routine died with it
        Assert.Empty(journal);
        Assert.Equal(0, world.RunningRoutines);
    }

    [Fact]
    public void Hooks_of_a_newly_active_subtree_see_the_whole_subtree_active()
    {
        var world = new World();
        var train = world.Create("train");
        train.SetActive(false);
        world.Create("car", train).AddComponent<Recorder>();
        // -1 tells a hook that never ran from a count of 0, which would mean the car was not yet
        // active when the train's hook looked.
        var seen = -1;
        var probe = train.AddComponent<ActiveChildCounter>();
        probe.OnWake = () => seen = train.GetComponentsInChildren<Recorder>().Count;
        train.SetActive(true);
        Assert.Equal(1, seen);
    }

    sealed class ActiveChildCounter : Component
    {
        public Action? OnWake;
        public override void OnCreated() => OnWake?.Invoke();
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var world = new World();
        // Created before the recorder, so its exception comes first in the pass and would cut off
        // the recorder if it were not caught per component.
        world.Create("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        var r = world.Create("good").AddComponent<Recorder>();
        r.Journal = journal;
        world.Step();
        Assert.Contains("r.frame", journal);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        public override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

public class BuildBatchTests
{
    [Fact]
    public void Objects_that_existed_before_a_build_react_to_activity_changes_inside_it()
    {
        var world = new World();
        var journal = new List<string>();
        var old = world.Create("old").AddComponent<Recorder>();
        old.Journal = journal;
        journal.Clear();
        Recorder fresh = null!;
        world.Build(w =>
        {
            // An object from before the build reacts immediately, so its disabled entry precedes
            // the end of the build.
            old.Owner.SetActive(false);
            fresh = w.Create("fresh").AddComponent<Recorder>();
            fresh.Journal = journal;
            fresh.Label = "f";
            // Hidden before its held-back hooks were due, so it gets none, not even disabled,
            // until it is activated.
            fresh.Owner.SetActive(false);
            journal.Add("end of build");
        });
        Assert.Equal(new[] { "r.disabled", "end of build" }, journal);

        fresh.Owner.SetActive(true); // an object left inactive by the build wakes when activated later
        Assert.Equal(new[] { "r.disabled", "end of build", "f.created", "f.enabled" }, journal);
    }
}
