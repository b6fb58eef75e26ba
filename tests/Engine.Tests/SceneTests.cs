/*
 * Covers scene loading and the pose arithmetic of scene objects. Scenes are registered as build
 * callbacks, a load only queues the switch, and the next Step tears down the old objects and runs
 * the callback. An asynchronous load spreads this over several steps and reports progress. The
 * pose tests need no step, since positions and rotations are read back directly.
 */
using System.Numerics;
using Coaster.Engine;

namespace Coaster.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loads_take_effect_at_the_next_frame_and_keep_objects_marked_to_survive()
    {
        var world = new World();
        world.Scenes.Register("first", w => w.Create("a"));
        var second = world.Scenes.Register("second", w => w.Create("b"));
        Assert.True(world.Scenes.Load("first"));
        world.Step();
        // Created after "first" is in place, so it belongs to the world that the next load clears.
        var kept = world.Create("kept");
        kept.KeepAcrossLoads = true;
        var a = world.Find("a")!;

        // Loads by the index that Register returned; "a" must outlive this call and go only in the
        // step below.
        world.Scenes.Load(second);
        Assert.True(a.IsAlive);
        world.Step();
        Assert.False(a.IsAlive);
        Assert.Equal(new SceneInfo("second", 1), world.Scenes.Current);
        Assert.Equal(new[] { "b", "kept" }, world.Roots.Select(r => r.Name).Order());
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData(null)]
    public void Loading_a_scene_that_is_not_in_the_build_is_a_clear_error(string? name)
    {
        var world = new World();
        world.Scenes.Register("only", w => w.Create("x"));
        // The null row stands for loading by index: one scene is registered, so its index is 0 and
        // 7 is out of range.
        var ok = name is null ? world.Scenes.Load(7) : world.Scenes.Load(name);
        Assert.False(ok);
        Assert.Null(name is null ? world.Scenes.LoadAsync(7) : world.Scenes.LoadAsync(name));
        world.Step();
        // The index is -1 while no scene has been loaded, so the refused loads left Current alone.
        Assert.Equal(-1, world.Scenes.Current.BuildIndex);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not in the build"));
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_before_it_switches()
    {
        var world = new World();
        world.Scenes.Register("a", w => w.Create("a"));
        world.Scenes.Register("b", w => w.Create("b"));
        world.Scenes.Load("a");
        world.Step();
        var load = world.Scenes.LoadAsync("b")!;
        var seen = new List<float>();
        // The limit of 100 turns a load that never finishes into a failed assertion instead of an
        // endless loop.
        while (!load.IsDone && seen.Count < 100) { seen.Add(load.Progress); world.Step(); }
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(seen.Count > 3);
        // Equal to its own sorted copy means progress never fell; repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal("b", world.Scenes.Current.Name);
    }

    [Fact]
    public void A_scene_build_runs_created_hooks_after_the_whole_scene_exists()
    {
        var world = new World();
        int found = -1;
        world.Scenes.Register("s", w =>
        {
            var probe = w.Create("probe").AddComponent<SiblingProbe>();
            // Found is set after AddComponent returns, so a hook run inside AddComponent would
            // find it null and leave found at -1. A count of 2 also needs "late" to exist already.
            probe.Found = n => found = n;
            w.Create("late").AddComponent<SiblingProbe>();
        });
        world.Scenes.Load("s");
        world.Step();
        Assert.Equal(2, found);
    }

    sealed class SiblingProbe : Component
    {
        public Action<int>? Found;
        public override void OnCreated() => Found?.Invoke(World.FindComponents<SiblingProbe>().Count);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotate(new Vector3(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        var pos = child.Position;
        var rot = child.Rotation;
        Assert.Equal(12f, pos.X, 4); // forward of a parent turned 90 degrees right is +X, scaled by 2

        // Detaching must fold the parent's pose into the child's local values: its local scale
        // goes from 1 to 2, while its world position stays at X 12.
        child.SetParent(null);
        Assert.Equal(pos.X, child.Position.X, 4);
        Assert.Equal(pos.Z, child.Position.Z, 4);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Rotation)) > 0.9999f);
        Assert.Equal(2f, child.LocalScale.X, 4);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_up()
    {
        var world = new World();
        var cam = world.Create("cam");
        cam.Position = new Vector3(0, 5, -10);
        cam.LookAt(new Vector3(0, 0, 0));
        var f = cam.Forward;
        var expected = Vector3.Normalize(new Vector3(0, -5, 10));
        Assert.True(Vector3.Distance(f, expected) < 1e-4f);
        // The slope is 5 down over 10 forward, so Up.Y is 10 / 11.18, about 0.89. Right staying on
        // +X shows there is no roll.
        Assert.True(cam.Up.Y > 0.8f);
        Assert.True(Vector3.Distance(cam.Right, Vector3.UnitX) < 1e-4f);
    }
}
