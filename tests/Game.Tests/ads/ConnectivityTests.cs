/*
 * Checks the connectivity checker against a fake pinger whose round trip and answer frame are set
 * by each test. Checker puts the pinger into the world's services before it adds the component,
 * then steps once so that the component is ready. The tests start a check, run frames until its
 * callback answers, and look at the verdict, the time it took and the state left behind.
 */
using Coaster.Engine;
using Coaster.Game.Ads;
using Coaster.Services.Network;

namespace Coaster.Game.Tests.Ads;

public class ConnectivityTests
{
    /// <summary>
    /// A null roundTripMs stands for a ping that never answers; afterFrames is the number of frames
    /// until the reply.
    /// </summary>
    static (World World, CheckInternetConnectivity_Brimlow Checker) Checker(int? roundTripMs, int afterFrames = 1)
    {
        var world = new World();
        world.Services.Set<IPinger>(new FakePinger(world, roundTripMs, afterFrames));
        var checker = world.Create("InternetChecker").AddComponent<CheckInternetConnectivity_Brimlow>();
        world.Step();
        return (world, checker);
    }

    /// <summary>
    /// The limit is exclusive: 119 ms passes and 120 ms does not. The rows with time scale 0 show
    /// that neither the reply nor the timeout depends on scaled game time.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, true)]
    [InlineData(119, 1f, true)]
    [InlineData(120, 1f, false)]
    [InlineData(null, 1f, false)]
    [InlineData(30, 0f, true)]
    [InlineData(null, 0f, false)]
    public void The_verdict_needs_a_reply_under_120_ms_within_the_budget_also_while_the_game_is_paused(int? rtt, float timeScale, bool expected)
    {
        var (world, checker) = Checker(rtt);
        world.Clock.Scale = timeScale;
        var answers = new List<bool>();
        checker.CheckInternetConnection((ok, _) => answers.Add(ok));
        Assert.True(checker.busy);
        var done = world.RunUntil(() => answers.Count > 0, 60 * 5);

        Assert.True(done, "the check ends even at time scale 0");
        Assert.Equal([expected], answers);
        Assert.False(checker.busy);
        Assert.Equal(0f, checker.tempTime);
        // A ping that never answers runs out its budget of one second of frame time: about three real seconds at 60 fps.
        if (rtt is null) Assert.InRange(world.Clock.RealTime, 2.5, 4.0);
        else Assert.True(world.Clock.RealTime < 0.2);
    }

    [Fact]
    public void A_second_check_while_one_runs_is_dropped_without_an_answer()
    {
        var (world, checker) = Checker(30, afterFrames: 5);
        var answers = 0;
        checker.CheckInternetConnection((_, _) => answers++);
        checker.CheckInternetConnection((_, _) => answers++);
        world.Step(30);
        Assert.Equal(1, answers);
    }

    [Fact]
    public void A_ping_that_answers_too_late_for_the_budget_is_not_reachable()
    {
        // The 10 ms round trip would pass, but the reply comes after 300 frames, about five
        // seconds, when the budget has already run out.
        var (world, checker) = Checker(10, afterFrames: 60 * 5);
        bool? verdict = null;
        checker.CheckInternetConnection((ok, _) => verdict = ok);
        world.RunUntil(() => verdict is not null, 60 * 6);
        // A null verdict fails this assertion as well, so it also proves that the check answered.
        Assert.False(verdict);
    }

    [Fact]
    public void The_first_checker_made_in_a_run_is_the_instance_until_it_is_gone()
    {
        var world = new World();
        var first = world.Create("A").AddComponent<CheckInternetConnectivity_Brimlow>();
        var second = world.Create("B").AddComponent<CheckInternetConnectivity_Brimlow>();
        Assert.Same(first, CheckInternetConnectivity_Brimlow._instance(world));
        world.Destroy(first.Owner);
        world.Step();
        // The second checker is still alive here but does not move up; the place stays empty until
        // a new checker is made.
        Assert.Null(CheckInternetConnectivity_Brimlow._instance(world));
        var third = world.Create("C").AddComponent<CheckInternetConnectivity_Brimlow>();
        Assert.Same(third, CheckInternetConnectivity_Brimlow._instance(world));
        Assert.NotSame(second, third);
    }
}
