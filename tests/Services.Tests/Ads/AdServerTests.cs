/*
 * Checks how AdServer turns a JSON document into decisions to fill or fail an ad request. Each
 * test builds a server from text, or from the built-in document, and asks it through Decide or
 * Slot, with a Log at hand for the warnings. Decisions depend on the calls before them, because
 * queued outcomes are used up one by one and fill draws advance a seeded sequence, so the order of
 * calls matters.
 */
using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Services.Tests.Ads;

public class AdServerTests
{
    [Fact]
    public void Queued_outcomes_come_first_then_the_fill_rate_and_overrides_share_nothing_with_their_slot()
    {
        var log = new Log();
        var server = AdServer.FromText("""
            { "networks": { "Chartboost": {
                "interstitial": { "fill": 0, "error": "NoAdFound", "outcomes": ["fill"] },
                "locations": { "Static": { "outcomes": ["nofill", "error:Internal", "fill"] } } } } }
            """, "test", log);
        // The first three answers use up the queue of "Static": nofill, error, fill. The fourth
        // finds it empty and falls to the fill rate of 0 taken from the slot. Had the override
        // also taken over the slot's own queued "fill", the fourth would be true.
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(_ => server.Decide(AdNetwork.Chartboost, "interstitial", "Static").Filled));
        Assert.Equal("Internal", AdServer.FromText("""{ "networks": { "Chartboost": { "interstitial": { "outcomes": ["error:Internal"] } } } }""", "t", log)
            .Decide(AdNetwork.Chartboost, "interstitial", "GameLoopEnd").Error);
        // The slot's queued "fill" is still there after four decisions for "Static", so the two
        // queues are separate; the next call finds this one empty and gets the fill rate of 0.
        Assert.True(server.Decide(AdNetwork.Chartboost, "interstitial", "GameLoopEnd").Filled);
        Assert.False(server.Decide(AdNetwork.Chartboost, "interstitial", "GameLoopEnd").Filled);
    }

    [Theory]
    [InlineData(AdNetwork.AdMob, "Network Error")]
    [InlineData(AdNetwork.AppLovin, "LOADFAILED")]
    [InlineData(AdNetwork.Chartboost, "NetworkFailure")]
    [InlineData(AdNetwork.EngineAds, "not ready")]
    public void A_document_that_cannot_be_read_fails_every_load_with_the_networks_network_error(AdNetwork network, string error)
    {
        var log = new Log();
        // The text is passed in directly; the address only names the source in the log line. A
        // broken document must not throw: it leaves a working server whose decisions all carry an
        // error in the asked network's own wording.
        var server = AdServer.FromText("{ not json", "http://127.0.0.1:9/ads.json", log);
        var decision = server.Decide(network, "interstitial");
        Assert.False(decision.Filled);
        Assert.Equal(error, decision.Error);
        Assert.StartsWith("Ad server http://127.0.0.1:9/ads.json: the document is not valid JSON", log.Lines.Single().Text);
        Assert.EndsWith("; every ad request fails", log.Lines.Single().Text);
    }

    [Fact]
    public void Wrong_types_take_the_default_with_a_warning_and_numbers_are_clamped()
    {
        var log = new Log();
        var server = AdServer.FromText("""
            { "networks": { "AppLovin": { "rewarded": { "fill": "all", "latency": 999, "creative": { "duration": -4, "closeAfter": "soon" } } } } }
            """, "test", log);
        var slot = server.Slot(AdNetwork.AppLovin, "rewarded");
        // "all" and "soon" are not numbers, so they give the defaults 1 and 5 with a warning each.
        // 999 and -4 are numbers out of range, so they are pulled to 60 and 0 without one, which
        // is why the count is 2.
        Assert.Equal(1f, slot.Fill);
        Assert.Equal(60f, slot.Latency);
        Assert.Equal(0f, slot.Duration);
        Assert.Equal(5f, slot.CloseAfter);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Fill_draws_follow_the_documents_seed_and_leave_the_games_random_numbers_alone()
    {
        const string doc = """{ "seed": 7, "networks": { "AdMob": { "interstitial": { "fill": 0.5 } } } }""";
        var world = new World();
        world.Random.Reseed(3);
        // This is the first number seed 3 gives. If the 80 fill draws below took even one from the
        // world's generator, the last line would most likely see a later number.
        var expectedGameDraw = new EngineRandom(3).Range(0, 1000);
        var a = AdServer.FromText(doc, "a", new Log());
        var b = AdServer.FromText(doc, "b", new Log());
        var drawsA = Enumerable.Range(0, 40).Select(_ => a.Decide(AdNetwork.AdMob, "interstitial").Filled).ToList();
        var drawsB = Enumerable.Range(0, 40).Select(_ => b.Decide(AdNetwork.AdMob, "interstitial").Filled).ToList();
        Assert.Equal(drawsA, drawsB);
        // At a fill rate of 0.5 the fixed seed must give both results, so that equal lists cannot
        // come from a constant answer.
        Assert.Contains(true, drawsA);
        Assert.Contains(false, drawsA);
        Assert.Equal(expectedGameDraw, world.Random.Range(0, 1000));
    }

    [Fact]
    public void The_built_in_document_fills_everything_with_this_games_rides()
    {
        var log = new Log();
        var server = AdServer.BuiltIn(log);
        Assert.False(server.IsBroken);
        Assert.Empty(log.Lines);
        foreach (var (network, kind) in new[] { (AdNetwork.AdMob, "banner"), (AdNetwork.AdMob, "interstitial"), (AdNetwork.AppLovin, "rewarded"),
                     (AdNetwork.Chartboost, "interstitial"), (AdNetwork.EngineAds, "rewardedVideo") })
            Assert.True(server.Decide(network, kind).Filled, $"{network} {kind}");
        Assert.Contains(server.Creatives, c => c.Title == "Red Arrow");
    }
}
