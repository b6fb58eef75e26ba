using Coaster.Engine;
using Coaster.Services;
using Coaster.Services.Ads;
using Coaster.Services.Network;
using Coaster.Services.RemoteSettings;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Registers the ad framework's outside services before the first scene: reachability, the pinger, this
/// run's remote settings (fetched once, bounded) and, unless the setting "Ads" is "off", the ad server and
/// the simulated networks. With the shipped settings nothing here leaves the machine.
/// </summary>
static class AdsHosting
{
    public static void Register(World world, BuildSettings build, DataFolders folders)
    {
        if (!world.Services.TryGet<ISettings>(out var settings))
        {
            settings = new BuildSettingsView(build, world.Log);
            world.Services.Set(settings);
        }
        var allowOutside = settings.GetBool(LoopbackGuard.AllowOutsideSetting, false);
        var log = world.Log;

        var reach = settings.GetString("Reachability", "auto");
        if (!SettingsReachability.IsKnownMode(reach))
        {
            log.Warning($"Setting 'Reachability' is '{reach}', not auto, none, local or carrier; using auto");
            reach = "auto";
        }
        world.Services.Set<IReachability>(new SettingsReachability(reach));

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
        world.Services.Set(new AdNetworks(world, server, new AdNetworkSettings
        {
            ChartboostAppId = settings.GetString("ChartboostId", ""),
            ChartboostSignature = settings.GetString("ChartboostSignature", ""),
        }));
    }

    /// <summary>The build settings as typed values, for as long as nothing else has registered them.</summary>
    sealed class BuildSettingsView(BuildSettings build, Log log) : ISettings
    {
        public string GetString(string key, string defaultValue = "") => build.All.TryGetValue(key, out var v) ? v : defaultValue;

        public int GetInt(string key, int defaultValue = 0) =>
            Read(key, defaultValue, s => (int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v), v));

        public float GetFloat(string key, float defaultValue = 0f) =>
            Read(key, defaultValue, s => (float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v), v));

        public bool GetBool(string key, bool defaultValue = false) => Read(key, defaultValue, s => (bool.TryParse(s, out var v), v));

        public bool Contains(string key) => build.All.ContainsKey(key);

        T Read<T>(string key, T defaultValue, Func<string, (bool, T)> parse)
        {
            if (!build.All.TryGetValue(key, out var text) || text.Length == 0) return defaultValue;
            var (ok, value) = parse(text.Trim());
            if (ok) return value;
            log.Warning($"Setting '{key}' is '{text}', which is not a {typeof(T).Name}; using its default");
            return defaultValue;
        }
    }
}
