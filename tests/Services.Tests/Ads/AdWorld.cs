using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Services.Tests.Ads;

/// <summary>A world with the simulated networks on an ad-server document, stepped at 60 frames a second.</summary>
sealed class AdWorld
{
    public AdWorld(string? document = null, AdNetworkSettings? settings = null)
    {
        World = new World();
        var server = document is null ? AdServer.BuiltIn(World.Log) : AdServer.FromText(document, "test", World.Log);
        Networks = new AdNetworks(World, server, settings ?? new AdNetworkSettings { ChartboostAppId = "id", ChartboostSignature = "sig" });
        World.Step();
    }

    public World World { get; }
    public AdNetworks Networks { get; }

    public void Seconds(float s) => World.Step((int)MathF.Round(s * 60f));

    public List<string> Events { get; } = new();
}

/// <summary>An AppLovin receiver that writes down every text it gets, with the frame it came in.</summary>
sealed class TextReceiver : Component, IAppLovinEventReceiver
{
    public readonly List<(string Text, long Frame)> Got = new();
    public void onAppLovinEventReceived(string appLovinEvent) => Got.Add((appLovinEvent, World.Clock.FrameCount));
}
