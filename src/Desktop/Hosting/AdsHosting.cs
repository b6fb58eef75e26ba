using Coaster.Engine;
using Coaster.Services;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Services.RemoteSettings;
using Coaster.Services.Web;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Registers the ad framework's outside services before the first scene: reachability, the pinger, this
/// run's remote settings (fetched once, bounded) and, unless the setting "Ads" is "off", the ad server and
/// the simulated networks. With the shipped settings nothing here leaves the machine.
/// </summary>
static class AdsHosting
{
    public static void Register(World world, ISettings settings, DataFolders folders)
    {
        var allowOutside = settings.GetBool(LoopbackGuard.AllowOutsideSetting, false);
        var log = world.Log;

        var reach = settings.GetString("Reachability", "auto");
        if (!SettingsReachability.IsKnownMode(reach))
        {
            log.Warning($"Setting 'Reachability' is '{reach}', not auto, none, local or carrier; using auto");
            reach = "auto";
        }
        world.Services.Set<IReachability>(new SettingsReachability(reach, () => world.Clock.RealTime));

        var simulated = settings.GetString("PingSimulated", "");
        if (simulated.Length > 0 && !SimulatedPinger.IsValidMode(simulated))
        {
            log.Warning($"Setting 'PingSimulated' is '{simulated}', not a number of milliseconds or never; pinging for real");
            simulated = "";
        }
        world.Services.Set<IPinger>(simulated.Length > 0 ? new SimulatedPinger(world, simulated) : new IcmpPinger(world, allowOutside));

        world.Services.Set<IRemoteSettings>(RemoteSettingsStore.Load(settings.GetString("RemoteSettingsAddress", ""), folders.Caches, allowOutside, log));

        if (string.Equals(settings.GetString("Ads", "on").Trim(), "off", StringComparison.OrdinalIgnoreCase)) return;
        var server = AdServer.Load(settings.GetString("AdServerAddress", ""), allowOutside, log);
        CreativeArt.PaintAhead(server.Creatives);
        world.Services.Set(new AdNetworks(world, server, new AdNetworkSettings
        {
            ChartboostAppId = settings.GetString("ChartboostId", ""),
            ChartboostSignature = settings.GetString("ChartboostSignature", ""),
        }));
    }
}
