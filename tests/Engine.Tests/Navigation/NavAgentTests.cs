/*
 * Checks how an agent walks to a destination, with and without a walkable area. Walker builds a
 * world with one figure, and WalkToEnd steps it until the remaining distance is within the
 * stopping distance. Without an area the path is a straight line; with one it is bound to the
 * rectangles added to it. The tests then compare positions with a small tolerance, since movement
 * adds up over many frames.
 */
using System.Numerics;
using Coaster.Engine.Navigation;

namespace Coaster.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The area, if wanted, is filled and the figure placed before the agent is added. With no
    /// callback the world has no NavArea at all.
    /// </summary>
    static (World w, NavAgent agent) Walker(Vector3 start, Action<NavArea>? area = null)
    {
        var w = new World();
        if (area is not null) area(w.Create("Ground").AddComponent<NavArea>());
        var figure = w.Create("Figure");
        figure.Position = start;
        return (w, figure.AddComponent<NavAgent>());
    }

    /// <summary>Walks until arrival, checking that the remaining distance never grows; returns the positions passed.</summary>
    static List<Vector3> WalkToEnd(World w, NavAgent agent, int maxFrames = 1200)
    {
        var passed = new List<Vector3>();
        var last = agent.RemainingDistance;
        // Reaching maxFrames ends the loop without a failure, so callers check the final position
        // themselves. 1200 frames are 20 seconds.
        for (var i = 0; i < maxFrames && agent.RemainingDistance > 0.01f + agent.StoppingDistance; i++)
        {
            w.Step();
            passed.Add(agent.Owner.Position);
            Assert.True(agent.RemainingDistance <= last + 1e-4f, $"remaining distance grew from {last} to {agent.RemainingDistance}");
            last = agent.RemainingDistance;
        }
        return passed;
    }

    [Fact]
    public void Without_an_area_it_walks_straight_to_its_destination_and_stops()
    {
        var (w, agent) = Walker(Vector3.Zero);
        Assert.Equal(0f, agent.RemainingDistance); // before any destination: "near enough", so callers set one
        Assert.False(agent.HasPath);

        agent.Destination = new Vector3(10, 0, 0);
        Assert.Equal(10f, agent.RemainingDistance, 3);
        WalkToEnd(w, agent);
        // The loop stops up to 1 cm early; these extra frames let the agent finish and its
        // velocity drop to zero.
        w.Step(5);
        Assert.Equal(new Vector3(10, 0, 0), agent.Owner.Position, new Vector3Near(0.02f));
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(90f, agent.Owner.EulerAngles.Y, 0); // faces +X, where it went
    }

    [Fact]
    public void On_an_area_it_goes_round_the_corner_and_never_leaves_the_ground()
    {
        // An L of two paths; the straight line from start to goal crosses the lawn in between.
        var (w, agent) = Walker(new Vector3(1, 0, 1), a =>
        {
            // The sizes are full extents along X and Z around the centre: this strip covers X 0 to
            // 10 and Z 0 to 2, the next X 8 to 10 and Z 0 to 10.
            a.AddRectangle(new Vector3(5, 0, 1), 10, 2);
            a.AddRectangle(new Vector3(9, 0, 5), 2, 10);
        });
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The straight line is about 11.3 m. The way round the inner corner at (8, 2) is about
        // 14.1 m, so the margin of 1 m tells the two apart.
        Assert.True(agent.RemainingDistance > Vector3.Distance(new Vector3(1, 0, 1), new Vector3(9, 0, 9)) + 1);

        var passed = WalkToEnd(w, agent);
        foreach (var p in passed)
            Assert.True(p.Z <= 2.01f || p.X >= 7.99f, $"walked on the lawn at {p}");
        Assert.Equal(new Vector3(9, 0, 9), agent.Owner.Position, new Vector3Near(0.02f));
    }

    [Fact]
    public void It_climbs_onto_a_raised_platform_and_stops_short_by_its_stopping_distance()
    {
        var (w, agent) = Walker(new Vector3(0, 0, 0), a =>
        {
            a.AddRectangle(new Vector3(0, 0, 0), 4, 4);
            // The platform begins at X = 2, where the ground ends, and lies 0.3 higher. Stopping 1
            // m short of X = 5 leaves the agent at about X = 4, on top of it.
            a.AddRectangle(new Vector3(4, 0.3f, 0), 4, 4);
        });
        agent.StoppingDistance = 1;
        agent.Destination = new Vector3(5, 0.3f, 0);
        WalkToEnd(w, agent);
        w.Step(10);
        Assert.InRange(Vector3.Distance(agent.Owner.Position, new Vector3(5, 0.3f, 0)), 0.95f, 1.05f);
        Assert.InRange(agent.Owner.Position.Y, 0.2f, 0.31f);
    }

    [Fact]
    public void An_unreachable_destination_gets_as_close_as_it_can()
    {
        var (w, agent) = Walker(new Vector3(0, 0, 0), a =>
        {
            a.AddRectangle(new Vector3(0, 0, 0), 4, 4);
            a.AddRectangle(new Vector3(20, 0, 0), 4, 4); // an island
        });
        agent.Destination = new Vector3(20, 0, 0);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        WalkToEnd(w, agent);
        // The first rectangle ends at X = 2 and the island starts at X = 18, so (2, 0, 0) is the
        // nearest point that can be reached.
        Assert.Equal(new Vector3(2, 0, 0), agent.Owner.Position, new Vector3Near(0.02f));
    }

    [Fact]
    public void With_its_own_turning_off_it_keeps_the_facing_a_script_gave_it()
    {
        var (w, agent) = Walker(Vector3.Zero);
        agent.UpdateRotation = false;
        // Walking along +Z would turn the figure to 0 degrees, so a facing of 200 shows clearly
        // whether the agent touched it.
        agent.Owner.EulerAngles = new Vector3(0, 200, 0);
        agent.Destination = new Vector3(0, 0, 10);
        w.Step(60);
        Assert.True(agent.Owner.Position.Z > 1);
        Assert.Equal(200f, agent.Owner.EulerAngles.Y, 1);
    }

    [Fact]
    public void It_holds_while_stopped_and_while_the_game_is_paused()
    {
        var (w, agent) = Walker(Vector3.Zero);
        agent.Destination = new Vector3(10, 0, 0);
        agent.IsStopped = true;
        w.Step(60);
        Assert.Equal(Vector3.Zero, agent.Owner.Position);
        // The destination is not set again: it has to outlast both the stop and the pause for the
        // last walk to happen.
        agent.IsStopped = false;
        w.Clock.Scale = 0;
        w.Step(60);
        Assert.Equal(Vector3.Zero, agent.Owner.Position);
        w.Clock.Scale = 1;
        w.Step(60);
        Assert.True(agent.Owner.Position.X > 1);
    }
}

/// <summary>
/// Treats vectors as equal when their distance is within the tolerance. Vectors that compare equal
/// must share a hash code, and nearness gives no buckets to split them by, so the hash is constant.
/// </summary>
sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
