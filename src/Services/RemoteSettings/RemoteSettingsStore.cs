using System.Text.Json;
using Coaster.Engine;
using Coaster.Services.Network;

namespace Coaster.Services.RemoteSettings;

/// <summary>Remotely tuned values by key: whole numbers and switches, each read with the caller's default.</summary>
public interface IRemoteSettings
{
    int GetInt(string key, int defaultValue);
    bool GetBool(string key, bool defaultValue);
}

/// <summary>
/// The remote settings of this run. The source is the setting <c>RemoteSettingsAddress</c>: empty means the
/// callers' defaults, an absolute file path is read, an http address on this machine is fetched once, before
/// the first scene, within 2 s and 64 KiB. A good document is kept in the cache folder (written whole or not
/// at all); when the source fails, the kept copy is used, and failing that the defaults, with one warning
/// saying why. A value of the wrong type reads as the caller's default, with a warning naming the key.
/// </summary>
public sealed class RemoteSettingsStore : IRemoteSettings
{
    public const string CacheFileName = "RemoteSettings.json";
    public const long MaxBytes = 64 * 1024;
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, JsonElement> values;
    readonly Log log;
    readonly HashSet<string> warnedKeys = new();

    RemoteSettingsStore(Dictionary<string, JsonElement> values, Log log)
    {
        this.values = values;
        this.log = log;
    }

    /// <summary>No remote values: every read gives its default.</summary>
    public static RemoteSettingsStore Empty(Log log) => new(new(), log);

    /// <summary>Reads the source (or the cache), as the host does once per run.</summary>
    public static RemoteSettingsStore Load(string source, string cacheFolder, bool allowOutside, Log log)
    {
        var cachePath = Path.Combine(cacheFolder, CacheFileName);
        if (string.IsNullOrWhiteSpace(source)) return Empty(log);

        var fetched = StartupFetch.Read(source.Trim(), MaxBytes, FetchTimeout, allowOutside);
        string? reason = fetched.Error;
        if (fetched.Succeeded)
        {
            if (TryParse(fetched.Text!, out var parsed, out var bad))
            {
                Keep(cachePath, fetched.Text!, log);
                return new RemoteSettingsStore(parsed, log);
            }
            reason = bad;
        }

        if (File.Exists(cachePath))
        {
            try
            {
                if (TryParse(File.ReadAllText(cachePath), out var cached, out _))
                {
                    log.Warning($"Remote settings {source}: {reason}; using the copy kept from an earlier run");
                    return new RemoteSettingsStore(cached, log);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        log.Warning($"Remote settings {source}: {reason}; using the defaults");
        return Empty(log);
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        WarnWrongType(key, "a whole number");
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        WarnWrongType(key, "true or false");
        return defaultValue;
    }

    void WarnWrongType(string key, string wanted)
    {
        if (warnedKeys.Add(key)) log.Warning($"Remote setting '{key}' is not {wanted}; using its default");
    }

    static bool TryParse(string text, out Dictionary<string, JsonElement> parsed, out string? error)
    {
        parsed = new(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) parsed[p.Name] = p.Value.Clone();
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = $"the document is not valid JSON ({e.Message})";
            return false;
        }
    }

    // Written beside and renamed over, so a crash mid-write leaves the old copy whole.
    static void Keep(string path, string text, Log log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Remote settings cannot be kept in {path}: {e.Message}");
        }
    }
}
