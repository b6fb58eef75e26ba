using System.Text.Json;
using Coaster.Engine;

namespace Coaster.Desktop.Hosting;

/// <summary>
/// Per-build settings from settings.json beside the executable: ad identifiers, store and promotion
/// addresses, the ping address. Missing keys read their defaults, which are loopback or empty so that a
/// build never reaches outside the machine unless its settings say so.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        ["PingAddress"] = "127.0.0.1",
        ["StoreAddress"] = "",
        ["PromotionAddress"] = "",
        ["CatalogueAddress"] = "",
        ["AdAppId"] = "",
        ["AdBannerId"] = "",
        ["AdInterstitialId"] = "",
        ["AdRewardedId"] = "",
        ["Ads"] = "on",
        ["AdServerAddress"] = "",
        ["RemoteSettingsAddress"] = "",
        ["Reachability"] = "auto",
        ["PingSimulated"] = "",
        ["AllowOutsideAddresses"] = "false",
    };

    readonly Dictionary<string, string> values;

    BuildSettings(Dictionary<string, string> values) => this.values = values;

    public static BuildSettings Empty => new(new Dictionary<string, string>(Defaults, StringComparer.Ordinal));

    public string Get(string key) => values.TryGetValue(key, out var v) ? v : "";

    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>Reads the file; a missing file gives the defaults, a damaged one the defaults and an error line.</summary>
    public static BuildSettings Load(string path, Log log)
    {
        var settings = Empty;
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"{path}: settings must be a JSON object; using the defaults");
                return settings;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) settings.values[p.Name] = p.Value.GetString()!;
                else log.Warning($"{path}: setting '{p.Name}' is not a text; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: settings cannot be read ({e.Message}); using the defaults");
        }
        return settings;
    }
}
