using System.Globalization;
using System.Text.Json;
using Coaster.Engine;
using Coaster.Services.Network;

namespace Coaster.Services.Ads;

public enum AdNetwork { AdMob, AppLovin, Chartboost, EngineAds }

/// <summary>What an ad advertises: a title, a line under it and the colour its card and art are drawn in.</summary>
public sealed record AdCreative(string Title, string Line, Color Color);

/// <summary>How one kind of ad of one network behaves: the ad server's answer to every question about it.</summary>
public sealed record AdSlot
{
    /// <summary>Chance that a load fills, 0 to 1.</summary>
    public float Fill { get; init; } = 1f;

    /// <summary>Unscaled seconds from a load to its answer.</summary>
    public float Latency { get; init; } = 1f;

    /// <summary>The failure text (AdMob's message) or name (Chartboost's error) of a load that does not fill.</summary>
    public string Error { get; init; } = "";

    public bool IsVideo { get; init; }

    /// <summary>Length of a video in seconds; 0 for a static ad.</summary>
    public float Duration { get; init; }

    /// <summary>Seconds before the Close (or Skip) button shows.</summary>
    public float CloseAfter { get; init; } = 3f;

    /// <summary>"auto", or "failed" for a show that cannot play.</summary>
    public string ShowResult { get; init; } = "auto";

    /// <summary>False: the network does not start, so every load fails.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Seconds between banner refreshes; 0 keeps the first ad.</summary>
    public float Refresh { get; init; }

    /// <summary>Chartboost: cache a new ad after each display.</summary>
    public bool Autocache { get; init; } = true;

    public int RewardAmount { get; init; } = 10;
    public string RewardCurrency { get; init; } = "coins";
}

/// <summary>The answer to one load: filled, or the error, after the slot's latency.</summary>
public readonly record struct AdDecision(bool Filled, string Error, AdSlot Slot);

/// <summary>
/// The stand-in for the ad networks' servers. One document sets, per network and per kind of ad, the fill
/// rate, an optional queue of exact outcomes, the latency, the error and the creative; ad-unit ids,
/// Chartboost locations and EngineAds placements can override any of it. The source is the setting
/// <c>AdServerAddress</c>: empty is the built-in document (every network fills, showing this game's own rides),
/// else a file path or an http address on this machine, read once per run. A source that cannot be read makes
/// every load fail with the network's own network error, as an unreachable ad server would; it never falls
/// back to the built-in fill. Fill draws use the document's own seed, never the game's random numbers.
/// </summary>
public sealed class AdServer
{
    public const long MaxBytes = 256 * 1024;
    public const string BuiltInResource = "Coaster.Services.Ads.BuiltInAdServer.json";

    readonly JsonElement networks;
    readonly Dictionary<string, Queue<string>> outcomes = new();
    readonly EngineRandom random;
    readonly Log log;
    readonly List<AdCreative> creatives = new();
    readonly HashSet<string> warned = new();
    int nextCreative;

    AdServer(JsonElement root, Log log, string? brokenReason)
    {
        this.log = log;
        BrokenReason = brokenReason;
        networks = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("networks", out var n) && n.ValueKind == JsonValueKind.Object
            ? n.Clone()
            : default;
        random = new EngineRandom(ReadInt(root, "seed", 1));
        LogEvents = ReadBool(root, "log", false);
        DeviceId = ReadString(root, "deviceId", "000000000000000");
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("creatives", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var c in list.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object)
                    creatives.Add(new AdCreative(ReadString(c, "title", "Coaster Rush"), ReadString(c, "line", ""),
                        ParseColor(ReadString(c, "color", "#2f7de1"))));
        if (creatives.Count == 0) creatives.AddRange(DefaultCreatives);
    }

    static readonly AdCreative[] DefaultCreatives =
    [
        new("Coaster Rush", "Ride the fastest trains in the park!", Color.FromHex("#2f7de1")),
    ];

    /// <summary>Why every load fails, or null when the document was read.</summary>
    public string? BrokenReason { get; }
    public bool IsBroken => BrokenReason is not null;

    /// <summary>The document's "log": the simulated networks write a line for each event they send.</summary>
    public bool LogEvents { get; }

    /// <summary>Requests naming this test device get test ads.</summary>
    public string DeviceId { get; }

    public IReadOnlyList<AdCreative> Creatives => creatives;

    public static AdServer BuiltIn(Log log)
    {
        using var stream = typeof(AdServer).Assembly.GetManifestResourceStream(BuiltInResource)
            ?? throw new InvalidOperationException($"the built-in ad-server document {BuiltInResource} is missing from the build");
        using var reader = new StreamReader(stream);
        return FromText(reader.ReadToEnd(), "built-in", log);
    }

    /// <summary>Parses a document; one that cannot be parsed gives a server on which every load fails.</summary>
    public static AdServer FromText(string text, string source, Log log)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Broken(source, "the document is not a JSON object", log);
            return new AdServer(doc.RootElement.Clone(), log, null);
        }
        catch (JsonException e)
        {
            return Broken(source, $"the document is not valid JSON ({e.Message})", log);
        }
    }

    public static AdServer Broken(string source, string reason, Log log)
    {
        log.Warning($"Ad server {source}: {reason}; every ad request fails");
        return new AdServer(default, log, reason);
    }

    /// <summary>Reads the document the setting names, once, as the host does before the first scene.</summary>
    public static AdServer Load(string address, bool allowOutside, Log log)
    {
        if (string.IsNullOrWhiteSpace(address)) return BuiltIn(log);
        var read = StartupFetch.Read(address.Trim(), MaxBytes, TimeSpan.FromSeconds(2), allowOutside);
        return read.Succeeded ? FromText(read.Text!, address, log) : Broken(address, read.Error!, log);
    }

    /// <summary>
    /// The slot for a kind of ad ("banner", "interstitial", "rewarded"; for EngineAds the placement), with the
    /// override for that ad-unit id, Chartboost location or EngineAds placement laid over it.
    /// </summary>
    public AdSlot Slot(AdNetwork network, string kind, string? key = null)
    {
        var (over, baseSlot, name) = Elements(network, kind, key);
        var defaults = Defaults(network, kind);
        var where = $"{network}/{name}";
        JsonElement? creative = Child(over, "creative") ?? Child(baseSlot, "creative");
        return new AdSlot
        {
            Fill = Math.Clamp(Number(where, over, baseSlot, "fill", defaults.Fill), 0f, 1f),
            Latency = Math.Clamp(Number(where, over, baseSlot, "latency", defaults.Latency), 0f, 60f),
            Error = Text(where, over, baseSlot, "error", defaults.Error),
            IsVideo = creative is { } c ? Text(where, c, null, "kind", defaults.IsVideo ? "video" : "static") == "video" : defaults.IsVideo,
            Duration = Math.Clamp(creative is { } d ? Number(where, d, null, "duration", defaults.Duration) : defaults.Duration, 0f, 120f),
            CloseAfter = Math.Clamp(creative is { } e ? Number(where, e, null, "closeAfter", defaults.CloseAfter) : defaults.CloseAfter, 0f, 120f),
            ShowResult = Text(where, over, baseSlot, "showResult", "auto"),
            Enabled = Flag(where, over, baseSlot, "enabled", true),
            Refresh = Math.Clamp(Number(where, over, baseSlot, "refresh", defaults.Refresh), 0f, 3600f),
            Autocache = Flag(where, over, baseSlot, "autocache", true),
            RewardAmount = (int)Number(where, Child(over, "reward"), Child(baseSlot, "reward"), "amount", 10),
            RewardCurrency = Text(where, Child(over, "reward"), Child(baseSlot, "reward"), "currency", "coins"),
        };
    }

    /// <summary>
    /// Decides one load: the next queued outcome of the slot if any ("fill", "nofill", "error:TEXT"), else a draw
    /// against its fill rate. A broken server fails every load with the network's network error.
    /// </summary>
    public AdDecision Decide(AdNetwork network, string kind, string? key = null)
    {
        var slot = Slot(network, kind, key);
        if (IsBroken) return new AdDecision(false, NetworkError(network), slot);
        if (!slot.Enabled) return new AdDecision(false, NetworkError(network), slot);
        var queued = NextOutcome(network, kind, key);
        if (queued is not null)
        {
            if (queued == "fill") return new AdDecision(true, "", slot);
            if (queued.StartsWith("error:", StringComparison.Ordinal)) return new AdDecision(false, queued["error:".Length..], slot);
            if (queued != "nofill") Warn($"{network}/{kind}: unknown outcome '{queued}' read as nofill");
            return new AdDecision(false, slot.Error, slot);
        }
        var filled = slot.Fill >= 1f || (slot.Fill > 0f && random.Value < slot.Fill);
        return new AdDecision(filled, filled ? "" : slot.Error, slot);
    }

    /// <summary>The next creative to show, in turn.</summary>
    public AdCreative NextCreative() => creatives[nextCreative++ % creatives.Count];

    /// <summary>What each network reports when its server cannot be reached.</summary>
    public static string NetworkError(AdNetwork network) => network switch
    {
        AdNetwork.AdMob => "Network Error",
        AdNetwork.AppLovin => "LOADFAILED",
        AdNetwork.Chartboost => "NetworkFailure",
        _ => "not ready",
    };

    static AdSlot Defaults(AdNetwork network, string kind) => (network, kind) switch
    {
        (AdNetwork.AdMob, "banner") => new AdSlot { Error = "No fill.", Latency = 1f, Refresh = 60f },
        (AdNetwork.AdMob, _) => new AdSlot { Error = "No fill.", Latency = 1.5f },
        (AdNetwork.AppLovin, "rewarded") => new AdSlot { Latency = 2f, IsVideo = true, Duration = 10f, CloseAfter = 5f },
        (AdNetwork.AppLovin, "banner") => new AdSlot { Latency = 1f },
        (AdNetwork.AppLovin, _) => new AdSlot { Latency = 1.5f, IsVideo = true, Duration = 6f, CloseAfter = 3f },
        (AdNetwork.Chartboost, _) => new AdSlot { Error = "NoAdFound", Latency = 1f },
        _ => new AdSlot { Error = "not ready", Latency = 2f, IsVideo = true, Duration = 10f, CloseAfter = 5f },
    };

    // The slot's own element, the override for the key, and a name for warnings.
    (JsonElement? over, JsonElement? baseSlot, string name) Elements(AdNetwork network, string kind, string? key)
    {
        var net = Child(networks.ValueKind == JsonValueKind.Object ? networks : null, network.ToString());
        if (network == AdNetwork.EngineAds)
            return (null, Child(Child(net, "placements"), kind), $"placements/{kind}");
        var table = network switch { AdNetwork.Chartboost => "locations", _ => "units" };
        var over = key is null ? null : Child(Child(net, table), key);
        return (over, Child(net, kind), over is null ? kind : $"{table}/{key}");
    }

    string? NextOutcome(AdNetwork network, string kind, string? key)
    {
        var (over, baseSlot, name) = Elements(network, kind, key);
        // The queue belongs to the element that lists it, so an override without outcomes shares its slot's.
        var (source, id) = Child(over, "outcomes") is { } o ? (o, $"{network}/{name}") : (Child(baseSlot, "outcomes"), $"{network}/{kind}");
        if (source is not { ValueKind: JsonValueKind.Array } list) return null;
        if (!outcomes.TryGetValue(id, out var queue))
        {
            queue = new Queue<string>();
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String) queue.Enqueue(item.GetString()!);
                else Warn($"{id}: outcomes hold texts only; {item} skipped");
            outcomes[id] = queue;
        }
        return queue.Count > 0 ? queue.Dequeue() : null;
    }

    static JsonElement? Child(JsonElement? parent, string name) =>
        parent is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty(name, out var v) ? v : null;

    float Number(string where, JsonElement? over, JsonElement? baseSlot, string field, float fallback)
    {
        foreach (var e in new[] { over, baseSlot })
        {
            if (Child(e, field) is not { } v) continue;
            if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
            Warn($"{where}: '{field}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        }
        return fallback;
    }

    string Text(string where, JsonElement? over, JsonElement? baseSlot, string field, string fallback)
    {
        foreach (var e in new[] { over, baseSlot })
        {
            if (Child(e, field) is not { } v) continue;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            Warn($"{where}: '{field}' is not a text; using \"{fallback}\"");
        }
        return fallback;
    }

    bool Flag(string where, JsonElement? over, JsonElement? baseSlot, string field, bool fallback)
    {
        foreach (var e in new[] { over, baseSlot })
        {
            if (Child(e, field) is not { } v) continue;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Warn($"{where}: '{field}' is not true or false; using {(fallback ? "true" : "false")}");
        }
        return fallback;
    }

    int ReadInt(JsonElement root, string field, int fallback)
    {
        if (Child(root, field) is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        Warn($"'{field}' is not a whole number; using {fallback}");
        return fallback;
    }

    bool ReadBool(JsonElement root, string field, bool fallback) => Flag("document", root, null, field, fallback);

    string ReadString(JsonElement root, string field, string fallback) => Text("document", root, null, field, fallback);

    Color ParseColor(string hex)
    {
        try { return Color.FromHex(hex); }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Warn($"creative colour '{hex}' is not #rrggbb; using blue");
            return Color.FromHex("#2f7de1");
        }
    }

    void Warn(string text)
    {
        if (warned.Add(text)) log.Warning($"Ad server: {text}");
    }
}
