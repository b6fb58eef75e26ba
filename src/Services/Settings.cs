using System.Globalization;
using System.Text.Json;
using Coaster.Engine;

namespace Coaster.Services;

/// <summary>A settings file that cannot be used: too large, unreadable or not a JSON object. The message names the file.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// Per-build settings: settings.json beside the executable, overlaid by --settings FILE. Values may be
/// JSON texts, numbers or booleans; a number or boolean may also be written as a text ("10", "true").
/// A key nobody reads is ignored. A value of the wrong type reads as the caller's default, with one
/// warning line per key, so a typo in the file never stops the game.
/// </summary>
public sealed class Settings : ISettings
{
    public const string FileName = "settings.json";

    /// <summary>Larger files are refused: settings are a few lines, and a huge file is a mistake.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    readonly Dictionary<string, Entry> values;
    readonly Log log;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    readonly record struct Entry(JsonElement Value, string Source);

    Settings(Dictionary<string, Entry> values, Log log)
    {
        this.values = values;
        this.log = log;
    }

    /// <summary>No values: every getter gives its default.</summary>
    public static Settings Empty(Log log) => new(new Dictionary<string, Entry>(StringComparer.Ordinal), log);

    /// <summary>Settings from texts, for tests and tools.</summary>
    public static Settings FromValues(IReadOnlyDictionary<string, string> texts, Log log)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, text) in texts)
            values[key] = new Entry(JsonSerializer.SerializeToElement(text), "settings");
        return new Settings(values, log);
    }

    /// <summary>Parses a settings document; <paramref name="source"/> names it in messages.</summary>
    public static Settings Parse(string json, string source, Log log)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SettingsException($"{source}: settings are not valid JSON ({e.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{source}: settings must be a JSON object");
            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = new Entry(p.Value.Clone(), source);
            return new Settings(values, log);
        }
    }

    /// <summary>Reads a settings file with the size cap; throws <see cref="SettingsException"/> naming the file.</summary>
    public static Settings Load(string path, Log log) => Parse(ReadCapped(path), path, log);

    /// <summary>
    /// The shipped file: missing gives the defaults quietly; damaged gives the defaults with an error line,
    /// since the player can do nothing about it and the defaults are safe.
    /// </summary>
    public static Settings LoadOrDefaults(string path, Log log)
    {
        if (!File.Exists(path)) return Empty(log);
        try { return Load(path, log); }
        catch (SettingsException e)
        {
            log.Error($"{e.Message}; using the defaults");
            return Empty(log);
        }
    }

    /// <summary>
    /// The settings of a run: the shipped file (see <see cref="LoadOrDefaults"/>) with the file given on
    /// the command line laid over it. That one was asked for, so a fault in it is an error (thrown).
    /// </summary>
    public static Settings ForRun(string shippedPath, string? overlayPath, Log log)
    {
        var shipped = LoadOrDefaults(shippedPath, log);
        return overlayPath is null ? shipped : shipped.Overlay(Load(overlayPath, log));
    }

    /// <summary>These settings with every key of <paramref name="over"/> laid on top.</summary>
    public Settings Overlay(Settings over)
    {
        var merged = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
        foreach (var (k, v) in over.values) merged[k] = v;
        return new Settings(merged, log);
    }

    public IEnumerable<string> Keys => values.Keys;

    public bool Contains(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Value.ValueKind == JsonValueKind.String) return e.Value.GetString()!;
        return WrongType(key, e, "a text", defaultValue);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out var n)) return n;
        if (e.Value.ValueKind == JsonValueKind.String
            && int.TryParse(e.Value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
        return WrongType(key, e, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (e.Value.ValueKind == JsonValueKind.String
            && float.TryParse(e.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        return WrongType(key, e, "a number", defaultValue);
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        switch (e.Value.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String when string.Equals(e.Value.GetString(), "true", StringComparison.OrdinalIgnoreCase): return true;
            case JsonValueKind.String when string.Equals(e.Value.GetString(), "false", StringComparison.OrdinalIgnoreCase): return false;
        }
        return WrongType(key, e, "true or false", defaultValue);
    }

    T WrongType<T>(string key, Entry e, string expected, T defaultValue)
    {
        bool first;
        lock (warned) first = warned.Add(key);
        if (first)
        {
            var shown = e.Value.GetRawText();
            if (shown.Length > 60) shown = shown[..60] + "...";
            log.Warning($"{e.Source}: setting '{key}' should be {expected}, not {shown}; using {Format(defaultValue)}");
        }
        return defaultValue;
    }

    static string Format<T>(T value) => value switch
    {
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };

    static string ReadCapped(string path)
    {
        var tooLarge = $"{path}: settings file is larger than {MaxFileBytes / (1024 * 1024)} MiB";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.CanSeek && stream.Length > MaxFileBytes) throw new SettingsException(tooLarge);
            // The length can change under us (or the file may be a pipe), so the read itself stops at the cap.
            using var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (bytes.Length + read > MaxFileBytes) throw new SettingsException(tooLarge);
                bytes.Write(chunk, 0, read);
            }
            return new System.Text.UTF8Encoding(false, true).GetString(bytes.GetBuffer(), 0, (int)bytes.Length).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            throw new SettingsException($"{path}: settings cannot be read ({e.Message})");
        }
    }
}
