/*
 * Checks figures that walk between randomly drawn waypoints, and a follower that chases a moving
 * object. Park builds the shared setting: one walkable square, a set of waypoints and any number
 * of figures, each with a NavAgent that moves it and a NavigateToTarget that picks where to. Tests
 * step the world and then read the walker's public state or the agent's destination. The random
 * source is reseeded before the build, so draws and walks can be repeated.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Navigation;
using Coaster.Game.Scenery;

namespace Coaster.Game.Tests.Scenery;

public class WalkerTests
{
    /// <summary>Figures on a 40 × 40 square, each with the same waypoints.</summary>
    sealed class Park
    {
        public readonly SceneryFixture Fx = new();
        public readonly List<NavigateToTarget> Figures = [];
        public NavArea Area = null!;

        /// <summary>
        /// Figures stand one unit apart from (-15, 0, -15) and share one waypoint array. setUp runs
        /// for each figure during the build, so it can replace the targets before the walker's
        /// first frame.
        /// </summary>
        public static Park Build(Vector3[] waypoints, int figures = 1, float rest = 0f, bool rotationFix = false, int seed = 5,
            Action<NavigateToTarget>? setUp = null)
        {
            var park = new Park();
            // Must come before the build, so that a draw made there also follows the seed.
            park.Fx.World.Random.Reseed(seed);
            park.Fx.World.Build(w =>
            {
                park.Area = park.Fx.Add<NavArea>("Ground");
                park.Area.AddRectangle(Vector3.Zero, 40f, 40f);
                var holder = park.Fx.Object("Waypoints");
                var points = waypoints.Select((p, i) => (SceneObject?)park.Fx.Object("W" + i, p, holder)).ToArray();
                for (var f = 0; f < figures; f++)
                {
                    var o = park.Fx.Object("Figure" + f, new Vector3(-15f + f, 0, -15f));
                    var agent = o.AddComponent<NavAgent>();
                    agent.Area = park.Area;
                    agent.Speed = 4f;
                    var walk = o.AddComponent<NavigateToTarget>();
                    walk.targets = points;
                    walk.pauseAtDestinationDuration = rest;
                    walk.rotationFix = rotationFix;
                    setUp?.Invoke(walk);
                    park.Figures.Add(walk);
                }
            });
            return park;
        }
    }

    static readonly Vector3[] Square = [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10), new(0, 0, 0)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_waypoint_can_be_drawn_the_last_one_too(int count)
    {
        var park = Park.Build(Square[..count]);
        var walk = park.Figures[0];
        // One frame lets the walker start before its method is called by hand.
        park.Fx.Step();
        var drawn = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            walk.UpdateDestination();
            drawn.Add(walk.Drawn);
        }
        // Comparing the whole set checks both ends: no index is left out, and none reaches count.
        // The fixed seed makes the 400 draws the same in every run.
        Assert.Equal(Enumerable.Range(0, count), drawn.Order());
    }

    [Fact]
    public void The_first_step_comes_just_over_a_second_after_the_start_and_then_one_every_frame()
    {
        var park = Park.Build(Square);
        var walk = park.Figures[0];
        park.Fx.Step();
        var steps = new List<int>();
        var last = walk.testInterval;
        for (var frame = 1; frame <= 70; frame++)
        {
            var before = walk.elapsedInterval;
            park.Fx.Step();
            // elapsedInterval grows while the walker waits and falls back at a step, so a frame
            // without growth is a step.
            if (walk.elapsedInterval <= before) steps.Add(frame);
        }
        // 61 frames of a sixtieth pass 1 s; the step is taken in the frame after.
        Assert.Equal(61, steps[0]);
        // The interval is 1 s for the first step only and 0 from then on, so frames 61 to 70 each
        // bring one.
        Assert.Equal(Enumerable.Range(61, 10), steps);
        Assert.Equal(0f, walk.testInterval);
        Assert.Equal(1f, last);
    }

    [Fact]
    public void With_rests_each_step_is_followed_by_a_rest_while_the_figure_walks_on()
    {
        var park = Park.Build(Square, rest: 2f);
        var walk = park.Figures[0];
        park.Fx.Step();
        // The first rest follows the first step, about 61 frames in; 100 is a generous limit.
        park.Fx.World.RunUntil(() => walk.isPaused, 100);
        var restStart = park.Fx.World.Clock.Time;
        var agent = walk.GetComponent<NavAgent>()!;
        var moving = false;
        park.Fx.World.RunUntil(() =>
        {
            // Gathered over the whole rest, since a single reading might fall on a moment when the
            // agent stands still.
            moving |= agent.Velocity.Length() > 0.1f;
            return !walk.isPaused;
        }, 300);
        Assert.InRange(park.Fx.World.Clock.Time - restStart, 2f, 2f + 2f / 60f);
        Assert.True(moving, "the rest stopped the figure");
        // After the rest, one frame of waiting and the next rest.
        park.Fx.Step(2);
        Assert.True(walk.isPaused);
    }

    [Fact]
    public void A_figure_keeps_its_destination_until_it_has_arrived()
    {
        var park = Park.Build([new(15, 0, 15), new(-15, 0, 15)]);
        var walk = park.Figures[0];
        var agent = walk.GetComponent<NavAgent>()!;
        park.Fx.Step();
        var first = agent.Destination;
        // 90 frames reach past the first step at frame 61, so the walker has had many chances to
        // draw again. At speed 4 the figure has gone some 6 units, while the nearer waypoint is 30
        // away.
        park.Fx.Step(90);
        Assert.Equal(first, agent.Destination);
        Assert.True(agent.RemainingDistance >= 1f);
        park.Fx.World.RunUntil(() => agent.Destination != first, 60 * 30);
        Assert.True(Vector3.Distance(walk.Owner.Position, first) < 1.5f, "set off again before arriving");
    }

    [Fact]
    public void A_turned_figure_faces_a_quarter_turn_clockwise_from_its_waypoint_on_its_own_level()
    {
        var park = Park.Build([new(-15, 3, 5)], rotationFix: true);
        var walk = park.Figures[0];
        park.Fx.Step();
        var agent = walk.GetComponent<NavAgent>()!;
        // The agent must not turn the figure along its path, or it would undo the turn set by the
        // walker.
        Assert.False(agent.UpdateRotation);
        // From (-15, 0, -15) the waypoint lies along +z; a quarter turn clockwise seen from above faces +x.
        var forward = walk.Owner.Forward;
        Assert.Equal(1f, forward.X, 3);
        // The waypoint lies 3 units higher; a level forward shows that the height is left out of
        // the turn.
        Assert.Equal(0f, forward.Y, 3);
        park.Fx.Step(60);
        Assert.Equal(1f, walk.Owner.Forward.X, 3);
    }

    [Fact]
    public void A_single_waypoint_is_walked_to_and_kept_and_missing_ones_are_dropped()
    {
        // Adds a missing waypoint after the valid one; the walker is expected to shorten the list
        // to one.
        var park = Park.Build([new(5, 0, 5)], setUp: w => w.targets = [.. w.targets!, null]);
        var walk = park.Figures[0];
        // The way is about 28 units, 7 s at speed 4. The other 8 s show that the figure stays
        // there.
        park.Fx.Step(60 * 15);
        Assert.True(Vector3.Distance(walk.Owner.Position, new Vector3(5, 0, 5)) < 0.5f);
        Assert.Single(walk.targets!);
        // The waypoint no longer hangs under its holder but is found at the top level, so the
        // walker has detached it.
        Assert.Null(park.Fx.World.Find("Waypoints/W0"));
        Assert.NotNull(park.Fx.World.Find("W0"));
        Assert.DoesNotContain(park.Fx.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_figure_without_a_first_waypoint_never_starts(int how)
    {
        // The three cases are no list, an empty list, and a list whose first entry is missing
        // though the second is good. Only a gap after the first entry is tolerated.
        var park = Park.Build(Square, setUp: w => w.targets = how switch { 0 => null, 1 => [], _ => [null, w.targets![1]] });
        park.Fx.Step(120);
        Assert.False(park.Figures[0].Enabled);
        Assert.False(park.Figures[0].GetComponent<NavAgent>()!.HasPath);
    }

    [Fact]
    public void The_figures_repeat_their_walks_for_the_same_seed()
    {
        float[] Walk(int seed)
        {
            var park = Park.Build(Square, figures: 3, seed: seed);
            park.Fx.Step(60 * 20);
            return park.Figures.SelectMany(f => new[] { f.Owner.Position.X, f.Owner.Position.Z }).ToArray();
        }
        // Positions are compared exactly, so the same seed must give the same floats after 20 s
        // and not merely similar walks.
        Assert.Equal(Walk(3), Walk(3));
        Assert.NotEqual(Walk(3), Walk(4));
    }

    [Fact]
    public void A_follower_goes_where_its_target_is_now()
    {
        var fx = new SceneryFixture();
        SampleNavMesh? follow = null;
        SceneObject? target = null;
        fx.World.Build(_ =>
        {
            fx.Add<NavArea>("Arena").AddRectangle(Vector3.Zero, 16f, 12f);
            target = fx.Object("Player", new Vector3(5, 0, 3));
            var chaser = fx.Object("Chaser", new Vector3(-6, 0, -4));
            chaser.AddComponent<NavAgent>().Speed = 2.5f;
            follow = chaser.AddComponent<SampleNavMesh>();
            follow.Target = target;
        });
        fx.Step(2);
        Assert.Equal(new Vector3(5, 0, 3), follow!.Agent!.Destination);
        target!.Position = new Vector3(-5, 0, 4);
        // One frame is enough for the new place to reach the agent, so the target is read again
        // each time and not just at the start.
        fx.Step();
        Assert.Equal(new Vector3(-5, 0, 4), follow.Agent.Destination);
        fx.Step(60 * 8);
        Assert.True(Vector3.Distance(follow.Owner.Position, target.Position) < 0.5f);
    }

    [Fact]
    public void Walking_figures_allocate_nothing_per_frame()
    {
        var park = Park.Build(Square, figures: 8, rest: 0.5f);
        // Goes beyond the first step at about 61 frames, so start-up allocations fall outside the
        // measured windows.
        park.Fx.Step(120);
        // The same park without figures gives the world's own cost, which is subtracted below.
        var baseline = Park.Build(Square, figures: 0);
        baseline.Fx.Step(120);

        long Allocated(SceneryFixture fx)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            fx.Step(600);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var quiet = Allocated(baseline.Fx);
        // Two windows: something that allocates every frame shows in both, while a one-off (a list
        // growing to a longer path, a method compiled again at a higher tier) shows in one at most.
        var walking = Math.Min(Allocated(park.Fx), Allocated(park.Fx));
        // 4096 bytes over 600 frames are under 7 a frame, less than the smallest object takes, so
        // even one allocation per frame would fail.
        Assert.True(walking - quiet < 4096, $"{walking - quiet} bytes in 600 frames of 8 walking figures");
    }
}
