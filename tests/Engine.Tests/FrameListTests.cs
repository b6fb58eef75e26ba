namespace Coaster.Engine.Tests;

/// <summary>
/// The world keeps which entries of its frame lists take calls from frame to frame and looks again only when a
/// component may have started or stopped taking them; these pin down that every such change shows in the next pass,
/// and a change made by a call during a pass shows in that same pass, as a walk of every entry would have it.
/// </summary>
public class FrameListTests
{
    sealed class Ticker : Component
    {
        public string Label = "";
        public List<string> Journal = null!;
        public Action? During;
        public override void OnFrame()
        {
            Journal.Add(Label);
            During?.Invoke();
        }
        public override void OnEndOfFrame() => Journal.Add(Label + ".end");
    }

    static (World world, List<string> journal, Func<string, SceneObject?, Ticker> add) NewWorld()
    {
        var world = new World();
        var journal = new List<string>();
        Ticker Add(string label, SceneObject? parent)
        {
            var t = world.Create(label, parent).AddComponent<Ticker>();
            t.Label = label;
            t.Journal = journal;
            return t;
        }
        return (world, journal, Add);
    }

    static List<string> Frame(World world, List<string> journal)
    {
        journal.Clear();
        world.Step();
        return journal.Where(e => !e.EndsWith(".end")).ToList();
    }

    [Fact]
    public void Frame_calls_follow_activation_enabling_starting_and_destroying_across_frames()
    {
        var (world, journal, add) = NewWorld();
        var a = add("a", null);
        var group = world.Create("group");
        var b = add("b", group);
        var c = add("c", null);
        world.Step(3);
        Assert.Equal(["a", "b", "c"], Frame(world, journal));

        group.SetActive(false);
        Assert.Equal(["a", "c"], Frame(world, journal));
        Assert.Equal(["a", "c"], Frame(world, journal));
        group.SetActive(true);
        Assert.Equal(["a", "b", "c"], Frame(world, journal));

        a.Enabled = false;
        Assert.Equal(["b", "c"], Frame(world, journal));
        c.Owner.SetActive(false); // the lists are looked at again while a is off
        c.Owner.SetActive(true);
        Assert.Equal(["b", "c"], Frame(world, journal));
        a.Enabled = true;
        Assert.Equal(["a", "b", "c"], Frame(world, journal));

        var d = add("d", group);
        Assert.Equal(["a", "b", "c", "d"], Frame(world, journal));
        b.Owner.SetParent(null);
        group.SetActive(false);
        Assert.Equal(["a", "b", "c"], Frame(world, journal));
        b.Owner.SetParent(group);
        Assert.Equal(["a", "c"], Frame(world, journal));

        world.Destroy(c);
        Assert.Equal(["a", "c"], Frame(world, journal)); // gone at the end of the frame
        Assert.Equal(["a"], Frame(world, journal));
        group.SetActive(true);
        world.Destroy(d.Owner);
        Assert.Equal(["a", "b", "d"], Frame(world, journal));
        Assert.Equal(["a", "b"], Frame(world, journal));
        Assert.Equal(["a.end", "b.end"], journal.Where(e => e.EndsWith(".end")).ToList());
    }

    [Fact]
    public void A_change_made_during_a_pass_shows_in_the_same_pass()
    {
        var (world, journal, add) = NewWorld();
        var first = add("first", null);
        var hidden = add("hidden", null);
        var shown = add("shown", null);
        var switchedOff = add("switchedOff", null);
        world.Step(2);
        hidden.Owner.SetActive(false);
        Assert.Equal(["first", "shown", "switchedOff"], Frame(world, journal));
        Assert.Equal(["first", "shown", "switchedOff"], Frame(world, journal));

        // The first call of the pass shows one that was hidden (started long ago) and hides two that come after it.
        first.During = () =>
        {
            hidden.Owner.SetActive(true);
            shown.Owner.SetActive(false);
            switchedOff.Enabled = false;
        };
        Assert.Equal(["first", "hidden"], Frame(world, journal));
        first.During = () => { switchedOff.Enabled = true; shown.Owner.SetActive(true); };
        Assert.Equal(["first", "hidden", "shown", "switchedOff"], Frame(world, journal));
        first.During = null;

        // One added during the pass waits for the next frame, after its start.
        first.During = () => { if (journal.Count == 1) add("late", null); };
        Assert.Equal(["first", "hidden", "shown", "switchedOff"], Frame(world, journal));
        first.During = null;
        Assert.Equal(["first", "hidden", "shown", "switchedOff", "late"], Frame(world, journal));
    }
}
