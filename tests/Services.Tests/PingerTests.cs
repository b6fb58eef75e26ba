/*
 * Checks the simulated and the ICMP pinger and the reachability setting without touching a
 * network. The pingers hand back a ping object that is polled while the world is stepped, and the
 * reachability tests pass in their own clock and interface check, so time moves only when a test
 * says so.
 */
using Coaster.Engine;
using Coaster.Services.Network;

namespace Coaster.Services.Tests;

public class PingerTests
{
    [Fact]
    public void A_simulated_ping_answers_on_the_next_frame_or_never()
    {
        var world = new World();
        var quick = new SimulatedPinger(world, "30").Start("127.0.0.1");
        var silent = new SimulatedPinger(world, "never").Start("127.0.0.1");
        Assert.False(quick.IsDone);
        world.Step();
        Assert.True(quick.IsDone);
        Assert.Equal(30, quick.RoundTripMs);
        // Two seconds of frames: a ping that gets no answer stays open with -1 and does not turn
        // into a failure.
        world.Step(120);
        Assert.False(silent.IsDone);
        Assert.Equal(-1, silent.RoundTripMs);
    }

    [Theory]
    [InlineData("203.0.113.9", "not a loopback address: 203.0.113.9")]
    [InlineData("example.org", "not an IP address")]
    public void A_ping_to_a_refused_address_never_answers_and_says_why_once(string address, string reason)
    {
        var world = new World();
        var pinger = new IcmpPinger(world, allowOutside: false);
        var first = pinger.Start(address);
        // Asking again for the same address must not add a second warning, which Assert.Single
        // below would catch.
        pinger.Start(address);
        world.Step(5);
        Assert.False(first.IsDone);
        // Nothing was left running in the background for the refused address.
        Assert.Equal(0, world.MainThread.InFlight);
        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"Ping to {address} is not possible: {reason}", warning.Text);
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("local", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Reachability_can_be_forced_by_the_setting(string mode, NetworkReachability expected) =>
        Assert.Equal(expected, new SettingsReachability(mode).Current);

    [Fact]
    public void Auto_reachability_asks_the_interfaces_at_most_once_a_second_of_its_clock()
    {
        var now = 10.0;
        var asks = 0;
        var up = true;
        var reach = new SettingsReachability("auto", () => now, () => { asks++; return up; });
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reach.Current);
        up = false;
        // 10.9 is only 0.9 s after the first question, so the old answer stands although the
        // interfaces are now down.
        now += 0.9;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reach.Current);
        Assert.Equal(1, asks);
        // A second on, the cable pulled out shows; a clock that went back asks again.
        now += 0.15;
        Assert.Equal(NetworkReachability.NotReachable, reach.Current);
        up = true;
        // The clock jumps from 11.05 back to 2.0. The stored time then lies in the future, and
        // waiting for it to pass would freeze the answer for seconds, so this counts as a third
        // question.
        now = 2.0;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, reach.Current);
        Assert.Equal(3, asks);
        // Without a clock every question asks.
        var plain = new SettingsReachability("auto", interfacesUp: () => { asks++; return true; });
        // Both reads raise the shared counter, from 3 to 5.
        _ = plain.Current;
        _ = plain.Current;
        Assert.Equal(5, asks);
    }
}
