/*
 * Checks a World from the outside: a test creates objects or registers scene builders, advances
 * time with Step, then compares what it finds with expected values. The tests cover directions of
 * nested rotations, the frame in which a routine resumes, the hook order of a scene build, and
 * loads that are cancelled or fail. Private components note frame numbers or hook names into lists
 * for the test to read. A test gets its own World, so expected frame numbers follow from the steps
 * taken.
 */
using System.Collections;
using System.Numerics;
using Coaster.Engine;

namespace Coaster.Engine.Tests;

/// <summary>Faults found in review: each test failed before its fix.</summary>
public class EngineFaultTests
{
    /// <summary>
    /// Angles are degrees about x, y and z for the three levels. Rotations about different axes do
    /// not commute, so mixing yaw above with pitch below exposes a wrong multiplication order,
    /// which a chain turning about one axis would hide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Nestings => new()
    {
        { new Vector3(0, 90, 0), new Vector3(30, 0, 0), new Vector3(0, 0, 0) },
        { new Vector3(0, 90, 0), new Vector3(-45, 20, 10), new Vector3(15, 0, 30) },
        { new Vector3(10, -70, 5), new Vector3(30, 0, 0), new Vector3(0, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Every_derived_direction_of_a_nested_object_agrees_with_its_world_matrix(Vector3 top, Vector3 middle, Vector3 leaf)
    {
        var world = new World();
        var a = world.Create("a");
        a.LocalEulerAngles = top;
        var b = world.Create("b", a);
        b.LocalEulerAngles = middle;
        var c = world.Create("c", b);
        c.LocalEulerAngles = leaf;
        c.LocalPosition = new Vector3(1, 2, 3);

        foreach (var o in new[] { a, b, c })
        {
            var m = o.WorldMatrix;
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)), o.Forward);
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)), o.Up);
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m)), o.Right);
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, Matrix4x4.CreateFromQuaternion(o.Rotation))), o.Forward);
        }
    }

    [Fact]
    public void A_child_pitched_under_a_yawed_parent_looks_right_and_down()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.Create("c", parent);
        child.LocalEulerAngles = new Vector3(30, 0, 0);
        // The yaw of 90 turns +Z to +X, then the pitch of 30 dips it: x = cos 30 = 0.866, y = -sin
        // 30 = -0.5. Applying the pitch outside the yaw would leave +X untouched, giving (1, 0,
        // 0).
        AssertClose(new Vector3(0.866f, -0.5f, 0f), child.Forward);

        // Setting a world rotation on the child must give it back unchanged.
        var wanted = Rotations.FromEuler(10, 20, 30);
        child.Rotation = wanted;
        // A quaternion and its negation describe the same turn, so the dot product may be near 1
        // or -1; Abs accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.Rotation)) > 0.9999f);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    sealed class FrameNoter : Component
    {
        public readonly List<long> Frames = new();
        bool started;
        public override void OnFrame()
        {
            if (started) return;
            started = true;
            StartRoutine(Body());
        }
        IEnumerator Body()
        {
            while (true)
            {
                Frames.Add(World.Clock.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_inside_a_frame_call_steps_once_per_frame()
    {
        var world = new World();
        var noter = world.Create("n").AddComponent<FrameNoter>();
        world.Step(4);
        // The body notes frame 1 up to its first yield, then resumes once in frames 2, 3 and 4. A
        // further resume within the starting frame would give 1, 1, 2, 3, 4.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, noter.Frames);
    }

    sealed class RealNoter : Component
    {
        public readonly List<long> Frames = new();
        public override void OnFrame()
        {
            if (Frames.Count == 0) { Frames.Add(-1); StartRoutine(Body()); }
        }
        IEnumerator Body()
        {
            yield return new WaitRealSeconds(0f);
            Frames.Add(World.Clock.FrameCount);
            yield return new WaitSeconds(0f);
            Frames.Add(World.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_zero_wait_started_inside_a_frame_call_resumes_in_the_next_frame()
    {
        var world = new World();
        var noter = world.Create("n").AddComponent<RealNoter>();
        world.Step(4);
        // Started in frame 1, the zero real-time wait ends in frame 2 and the zero game-time wait
        // in frame 3. The body is then over, so frame 4 adds nothing.
        Assert.Equal(new long[] { -1, 2, 3 }, noter.Frames);
    }

    sealed class EndNoter : Component
    {
        public readonly List<string> Notes = new();
        public bool FromEndOfFrame;
        bool started;
        public override void OnFrame() { if (!FromEndOfFrame) Begin(); }
        public override void OnEndOfFrame() { if (FromEndOfFrame) Begin(); }
        void Begin()
        {
            if (started) return;
            started = true;
            StartRoutine(Body());
        }
        IEnumerator Body()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return WaitEndOfFrame.Instance;
                Notes.Add("end of frame " + World.Clock.FrameCount);
            }
        }
    }

    [Theory]
    [InlineData(false, "end of frame 1", "end of frame 2")] // begun in OnFrame: the end of this very frame
    [InlineData(true, "end of frame 2", "end of frame 3")]  // begun at the end of a frame: the next frame's end
    public void A_wait_for_the_end_of_the_frame_never_resumes_in_the_pass_it_was_begun_in(bool fromEndOfFrame, string first, string second)
    {
        var world = new World();
        var noter = world.Create("n").AddComponent<EndNoter>();
        noter.FromEndOfFrame = fromEndOfFrame;
        world.Step(4);
        Assert.Equal(new[] { first, second }, noter.Notes);
    }

    [Fact]
    public void A_synchronous_load_cancels_a_pending_asynchronous_one()
    {
        var world = new World();
        world.Scenes.Register("A", w => w.Create("a"));
        world.Scenes.Register("B", w => w.Create("b"));
        world.Scenes.Register("C", w => w.Create("c"));
        world.Scenes.Load("A");
        world.Step();
        var slow = world.Scenes.LoadAsync("B")!;
        world.Step(3);
        world.Scenes.Load("C");
        // Stepping for three times AsyncFrames gives a load of B that was still alive ample time
        // to finish and replace C, so the checks below would notice it.
        world.Step(world.Scenes.AsyncFrames * 3);

        Assert.Equal("C", world.Scenes.Current.Name);
        Assert.Null(world.Scenes.ActiveLoad);
        Assert.True(slow.IsDone && slow.Cancelled); // routines waiting on it go on
        Assert.True(slow.Progress < 1f);
        Assert.NotNull(world.Find("c"));
    }

    sealed class HookOrder : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, which works because a scene build holds the hooks
        /// back until the builder ends; a hook run earlier would meet null here.
        /// </summary>
        public List<string> Journal = null!;
        public override void OnCreated() => Journal.Add(Owner.Name + ".created");
        public override void OnEnabled() => Journal.Add(Owner.Name + ".enabled");
    }

    [Fact]
    public void A_scene_build_runs_created_then_enabled_per_component_in_creation_order()
    {
        var world = new World();
        var journal = new List<string>();
        world.Scenes.Register("s", w =>
        {
            var first = w.Create("first");
            var hiddenParent = w.Create("hidden");
            hiddenParent.SetActive(false);
            // This component is added before the one on its parent, so its hooks run first: the
            // order follows the adding of components, not the hierarchy or the creation of
            // objects.
            w.Create("second", first).AddComponent<HookOrder>().Journal = journal;
            first.AddComponent<HookOrder>().Journal = journal;
            w.Create("underHidden", hiddenParent).AddComponent<HookOrder>().Journal = journal;
            var off = w.Create("disabled").AddComponent<HookOrder>();
            off.Journal = journal;
            // Switched off before the build ends, so it gets created but not enabled.
            off.Enabled = false;
            w.Create("third").AddComponent<HookOrder>().Journal = journal;
            Assert.Empty(journal); // nothing runs while the scene is being built
        });
        world.Scenes.Load("s");
        world.Step();
        Assert.Equal(new[]
        {
            "second.created", "second.enabled",
            "first.created", "first.enabled",
            "disabled.created",
            "third.created", "third.enabled",
        }, journal);

        world.Find("hidden")!.SetActive(true);
        // The first seven entries are those checked above. Activating the parent runs the
        // postponed hooks at once, with no Step between.
        Assert.Equal(new[] { "underHidden.created", "underHidden.enabled" }, journal.Skip(7));
    }
}

public class LoudFailureTests
{
    sealed class Ticker : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Returns a world with Calm current and one frame already run, which later frame and time
    /// counts must include. Broken is merely registered; its builder need not throw, as the scene
    /// time test shows.
    /// </summary>
    static World TwoScenes(Action<World> secondBuilder)
    {
        var world = new World();
        world.Scenes.Register("Calm", w => w.Create("calm").AddComponent<Ticker>());
        world.Scenes.Register("Broken", secondBuilder);
        world.Scenes.Load("Calm");
        world.Step();
        return world;
    }

    /// <summary>
    /// Pairs a text fragment expected in the log with a builder that throws: directly, or through
    /// Require for a missing object or component. The first builder creates an object before
    /// throwing, so leftovers of a half-built scene would show among the roots.
    /// </summary>
    public static TheoryData<string, Action<World>> Breakages => new()
    {
        { "boom", w => { w.Create("half"); throw new InvalidOperationException("boom"); } },
        { "'Canvas/Controls'", w => { w.Create("Canvas"); w.Require<Ticker>("Canvas/Controls"); } },
        { "'calm' has no Ticker", w => w.Create("calm").Require<Ticker>("") },
        { "'lonely/Speed' does not exist", w => w.Create("lonely").Require<Ticker>("Speed") },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_throwing_builder_fails_the_load_loudly_and_keeps_the_previous_scene(string detail, Action<World> builder)
    {
        var world = TwoScenes(builder);
        // Fetched before the load because one of the builders creates another object named calm;
        // looking it up afterwards could find the wrong one.
        var calm = world.Find("calm")!.GetComponent<Ticker>()!;
        world.Scenes.Load("Broken");
        world.Step(3);

        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("Building scene 'Broken' failed", error);
        Assert.Contains(detail, error);
        Assert.Equal("Calm", world.Scenes.Current.Name);
        Assert.True(calm.Owner.IsAlive);
        // One frame from TwoScenes plus three here.
        Assert.Equal(4, calm.Frames); // it kept running through the failed load
        Assert.Equal(new[] { "calm" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_failed_asynchronous_load_finishes_as_failed_so_waiters_go_on()
    {
        var world = TwoScenes(_ => throw new InvalidOperationException("boom"));
        var load = world.Scenes.LoadAsync("Broken")!;
        Assert.True(world.RunUntil(() => load.IsDone, 60));
        Assert.True(load.Failed);
        Assert.Null(world.Scenes.ActiveLoad);
        Assert.Equal("Calm", world.Scenes.Current.Name);
    }

    [Fact]
    public void A_builder_sees_only_its_own_objects_and_those_kept_across_loads()
    {
        var world = new World();
        world.Scenes.Register("A", w => { w.Create("Canvas"); w.Create("Keeper").KeepAcrossLoads = true; });
        // seen starts as null, so a builder that never ran would pass that check too; the non-null
        // keeper proves it did run.
        SceneObject? seen = null, keeper = null;
        world.Scenes.Register("B", w => { seen = w.Find("Canvas"); keeper = w.Find("Keeper"); w.Create("Canvas"); });
        world.Scenes.Load("A");
        world.Step();
        world.Scenes.Load("B");
        world.Step();
        Assert.Null(seen);
        Assert.NotNull(keeper);
        Assert.Equal(new[] { "Keeper", "Canvas" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Scene_time_counts_from_the_build_of_the_current_scene()
    {
        var world = TwoScenes(w => w.Create("b"));
        world.Step(59);
        // TwoScenes ran one frame and this adds 59, so 60 frames of 1/60 s make 1 s.
        Assert.Equal(1.0, world.Clock.SceneTime, 3);
        world.Scenes.Load("Broken");
        world.Step(30);
        Assert.Equal(0.5, world.Clock.SceneTime, 3);
        // The overall clock runs on across loads: 90 frames are 1.5 s.
        Assert.True(world.Clock.TimeExact > 1.4);
    }
}
