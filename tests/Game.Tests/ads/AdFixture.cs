/*
 * Provides the world that the advertising tests run in, with simulated networks, reachability,
 * settings and remote values registered as services. A test constructs the fixture, may replace
 * services or change Reach, calls StartFramework, and then moves time on with Seconds or
 * World.Step. State is reached through the world, so fixtures do not share it.
 */
using Coaster.Engine;
using Coaster.Game.Ads;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Services.RemoteSettings;

namespace Coaster.Game.Tests.Ads;

/// <summary>Remote settings from a table, for tests.</summary>
sealed class FakeRemote(Dictionary<string, object> values) : IRemoteSettings
{
    /// <summary>
    /// The stored value must be of the exact type asked for. A bool under this key, like a missing
    /// key, gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public bool GetBool(string key, bool defaultValue) => values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;
}

/// <summary>A ping that answers after so many frames with a round trip, or never.</summary>
sealed class FakePinger(World world, int? roundTripMs, int afterFrames = 1) : IPinger
{
    /// <summary>
    /// Counts calls to Start, including those that will get no answer.
    /// </summary>
    public int Started;

    public PingHandle Start(string address)
    {
        Started++;
        var handle = new PingHandle(address);
        if (roundTripMs is { } ms)
        {
            // With the default of one frame, a ping started on frame 100 is answered in the first
            // OnFrame that sees frame 101 or later. With a null round trip no answering object is
            // made and the handle stays open.
            var due = world.Clock.FrameCount + afterFrames;
            world.Create("PingAnswer").AddComponent<AnswerAt>().Set(handle, due, ms);
        }
        return handle;
    }

    sealed class AnswerAt : Component
    {
        PingHandle? handle;
        long due;
        int ms;
        public void Set(PingHandle h, long at, int rtt) { handle = h; due = at; ms = rtt; }
        public override void OnFrame()
        {
            if (handle is null || World.Clock.FrameCount < due) return;
            handle.Answer(ms);
            // Dropping the handle makes the answer a one-time event, since OnFrame keeps running
            // afterwards. The same null check covers a component that has not been given a handle.
            handle = null;
        }
    }
}

/// <summary>A world with the simulated networks, reachability and remote settings, as the host would register them.</summary>
sealed class AdFixture
{
    /// <summary>
    /// Latencies of 0.2 and close delays of 0.5 are short, so tests can pass them with waits of
    /// well under a second; the videos run for 1.
    /// </summary>
    public const string QuickDocument = """
    { "networks": {
        "AdMob": { "banner": { "latency": 0.2 }, "interstitial": { "latency": 0.2, "creative": { "closeAfter": 0.5 } } },
        "AppLovin": { "interstitial": { "latency": 0.2, "creative": { "kind": "video", "duration": 1, "closeAfter": 0.5 } },
                      "rewarded": { "latency": 0.2, "creative": { "kind": "video", "duration": 1, "closeAfter": 0.5 } } },
        "Chartboost": { "interstitial": { "latency": 0.2, "creative": { "closeAfter": 0.5 } } },
        "EngineAds": { "placements": { "video": { "latency": 0.2 }, "rewardedVideo": { "latency": 0.2 } } } } }
    """;

    public AdFixture(string document = QuickDocument, NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork,
        Dictionary<string, object>? remote = null)
    {
        // The services are registered before AdNetworks is built on this world, and AdNetworks is
        // then registered itself for the game code to find.
        World = new World();
        Reach = new FixedReachability(reach);
        World.Services.Set<IReachability>(Reach);
        World.Services.Set<IRemoteSettings>(new FakeRemote(remote ?? new()));
        World.Services.Set<Coaster.Services.ISettings>(Coaster.Services.Settings.FromValues(new Dictionary<string, string>
        {
            ["AdAppId"] = "app", ["AdBannerId"] = "banner", ["AdInterstitialId"] = "inter", ["ApplovinSdkKey"] = "key",
            ["EngineAdsId"] = "game", ["AdBannerPosition"] = "Bottom", ["AdBannerSize"] = "Banner",
        }, World.Log));
        Networks = new AdNetworks(World, AdServer.FromText(document, "test", World.Log),
            new AdNetworkSettings { ChartboostAppId = "id", ChartboostSignature = "sig" });
        World.Services.Set(Networks);
    }

    public World World { get; }
    public AdNetworks Networks { get; }
    public FixedReachability Reach { get; }
    public AdsStatics Statics => AdsStatics.Of(World);

    /// <summary>The start-up scene's part: identifiers and adapters, started.</summary>
    public void StartFramework(Action<AdsIds_Brimlow>? ids = null)
    {
        // The callback runs inside the build, after the identifiers component exists and before
        // the first Step, so its changes are in place when the framework's first frame runs.
        // Calling this again builds the framework again in the same world.
        World.Build(w =>
        {
            AdFramework.Build(w);
            if (ids is not null) ids(w.FindComponent<AdsIds_Brimlow>()!);
        });
        World.Step();
    }

    /// <summary>
    /// One second is 60 frames, so 0.2 gives 12 and 1.1 gives 66. Rounding keeps a float product
    /// just below a whole number from losing a frame.
    /// </summary>
    public void Seconds(float s) => World.Step((int)MathF.Round(s * 60f));

    public IEnumerable<string> Lines => World.Log.Lines.Select(l => l.Text);
}
