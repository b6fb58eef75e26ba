/*
 * Recorders write entries such as "a.started" and "a.frame" to one shared journal. Each test lets
 * frames pass, makes a component ready, steps again and compares the positions of the entries.
 */
namespace Coaster.Engine.Tests;

/// <summary>
/// Frames in which nothing was added, created, enabled or activated skip the scan for components that wait
/// to start; these pin down that every way a waiting component becomes ready still starts it before its
/// first frame, in the order the components were added.
/// </summary>
public class StartSkipTests
{
    /// <summary>
    /// Journal and label are set before the next step, so the first start already has somewhere to
    /// write. The order of these calls is the start order the tests expect.
    /// </summary>
    static Recorder Add(World world, List<string> journal, string label, SceneObject owner)
    {
        var r = owner.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label;
        return r;
    }

    [Fact]
    public void Components_on_an_object_activated_after_idle_frames_start_in_order_before_their_first_frame()
    {
        var world = new World();
        var journal = new List<string>();
        var hidden = world.Create("hidden");
        hidden.SetActive(false);
        Add(world, journal, "a", hidden);
        Add(world, journal, "b", hidden);
        var child = world.Create("child", hidden);
        Add(world, journal, "c", child);
        world.Step(5);
        Assert.Empty(journal);

        hidden.SetActive(true);
        // Drops whatever activation itself wrote, leaving only the entries of the step below.
        journal.Clear();
        world.Step(1);
        Assert.Equal(["a.started", "b.started", "c.started"], journal.Where(e => e.EndsWith("started")).ToList());
        // The last start must precede the first frame call, so starting and framing each component
        // in turn would fail.
        Assert.True(journal.IndexOf("c.started") < journal.IndexOf("a.frame"), string.Join(", ", journal));
    }

    [Fact]
    public void A_component_enabled_after_idle_frames_starts_and_one_still_waiting_does_not()
    {
        var world = new World();
        var journal = new List<string>();
        var o = world.Create("o");
        var late = Add(world, journal, "late", o);
        late.Enabled = false;
        var hidden = world.Create("hidden");
        hidden.SetActive(false);
        Add(world, journal, "waiting", hidden);
        world.Step(3);
        Assert.DoesNotContain("late.started", journal);

        late.Enabled = true;
        world.Step(1);
        Assert.Contains("late.started", journal);
        Assert.True(journal.IndexOf("late.started") < journal.IndexOf("late.frame"));
        // Enabling "late" must not start others that wait: this one's object is still inactive.
        Assert.DoesNotContain("waiting.started", journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_after_idle_frames_starts_in_the_next()
    {
        var world = new World();
        var journal = new List<string>();
        var spawner = world.Create("spawner").AddComponent<Spawner>();
        spawner.Journal = journal;
        world.Step(2);
        Assert.Contains("s.started", journal);
        // IndexOf gives -1 for a missing entry, so this also requires that "s.frame" was written
        // within the two steps.
        Assert.True(journal.IndexOf("s.started") < journal.IndexOf("s.frame"));
    }
}
