using Coaster.Engine;

namespace Coaster.Services.Ads;

/// <summary>The identifiers the build hands the networks that start themselves (Chartboost reads its own settings).</summary>
public sealed record AdNetworkSettings
{
    public string ChartboostAppId { get; init; } = "";
    public string ChartboostSignature { get; init; } = "";
}

/// <summary>
/// The four simulated ad networks of one run and what they share: the ad server, the event pump, one
/// full-screen overlay and one banner layer, all on objects kept across loads. The host registers one with
/// the world before the first scene (none at all when ads are off); the game's adapters find it there.
/// </summary>
public sealed class AdNetworks
{
    public AdNetworks(World world, AdServer server, AdNetworkSettings? settings = null)
    {
        World = world;
        Server = server;
        var root = world.Create("AdNetworks");
        root.KeepAcrossLoads = true;
        Pump = root.AddComponent<AdEventPump>();
        Overlay = AdOverlay.Create(world);
        Banners = AdBanners.Create(world);
        AdMob = new AdMobSdk(this);
        AppLovin = new AppLovinSdk(this);
        Chartboost = new ChartboostSdk(this);
        EngineAds = new EngineAdsSdk(this);
        Banners.Attach(this);
        settings ??= new AdNetworkSettings();
        Chartboost.Configure(settings.ChartboostAppId, settings.ChartboostSignature);
    }

    public World World { get; }
    public AdServer Server { get; }
    public AdEventPump Pump { get; }
    public AdOverlay Overlay { get; }
    public AdBanners Banners { get; }
    public AdMobSdk AdMob { get; }
    public AppLovinSdk AppLovin { get; }
    public ChartboostSdk Chartboost { get; }
    public EngineAdsSdk EngineAds { get; }

    internal void Post(AdNetwork network, float delay, Action deliver) => Pump.Post(network, delay, deliver);

    /// <summary>A line for the document's "log" switch: what the simulated network just sent.</summary>
    internal void Trace(AdNetwork network, string text)
    {
        if (Server.LogEvents) World.Log.Info($"[{network} simulation] {text}");
    }

    /// <summary>Refuses a show while another ad is up; the caller then takes its network's failure path.</summary>
    internal bool CanShow(AdNetwork network)
    {
        if (!Overlay.IsShowing) return true;
        World.Log.Warning($"{network}: an ad is already on screen; this one is not shown");
        return false;
    }
}
