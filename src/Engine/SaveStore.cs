using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Coaster.Engine;

public enum SavedType { Int, Float, String }

public readonly record struct SavedValue(SavedType Type, int Int, float Float, string? Text)
{
    public static SavedValue Of(int value) => new(SavedType.Int, value, 0f, null);

    public static SavedValue Of(float value) => new(SavedType.Float, 0, value, null);

    public static SavedValue Of(string value) => new(SavedType.String, 0, 0f, value);
}

/// <summary>
/// The player's saved progress: one int, float or string per case-sensitive key.
/// <para>
/// A set is visible to every later get at once. The file is written only by <see cref="Save"/>
/// or <see cref="FlushIfChanged"/>, which the engine calls at the end of every frame and on exit,
/// so a frame that sets twenty keys costs one write.
/// </para>
/// <para>
/// Writes are atomic: the new content goes to <c>name.tmp</c> beside the file, is flushed to the
/// disk, and then replaces the file in one rename, the previous file staying as <c>name.bak</c>.
/// A kill at any moment leaves either the old or the new file, never a torn one.
/// </para>
/// <para>
/// A file that cannot be read back is never thrown away: it is renamed to
/// <c>name.damaged-N</c>, the backup is used in its place, and the log says so.
/// </para>
/// Used from the main thread only.
/// </summary>
public sealed class SaveStore
{
    private const int FormatVersion = 1;

    // A save of this game is a few kilobytes; anything far larger is not ours, and reading it
    // whole could stall the start-up for a long time.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly Log _log;
    private readonly string? _path;
    private readonly SortedDictionary<string, SavedValue> _values = new(StringComparer.Ordinal);
    private readonly ReadOnlyDictionary<string, SavedValue> _entries;

    // Damaged files found at load that could not be renamed aside yet. Until they are, no save
    // may run, since a save would replace (and so destroy) them.
    private readonly List<string> _toSetAside = new();

    private string? _lastWriteError;

    public SaveStore(Log log, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _entries = new ReadOnlyDictionary<string, SavedValue>(_values);
        if (filePath is not null)
        {
            _path = Path.GetFullPath(filePath);
            Load();
        }
    }

    /// <summary>The file this store lives in; null for a store in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>Every value, ordered by key (ordinal), as a live read-only view.</summary>
    public IReadOnlyDictionary<string, SavedValue> Entries => _entries;

    /// <summary>True when something changed since the last successful write.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == SavedType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == SavedType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == SavedType.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SavedValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SavedValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SavedValue.Of(value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key))
            return;
        IsDirty = true;
        RaiseChanged(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        IsDirty = true;
        RaiseChanged("");
    }

    /// <summary>Writes the file when something changed since the last successful write.</summary>
    public void FlushIfChanged()
    {
        if (IsDirty)
            Save();
    }

    /// <summary>
    /// Writes the file now. A failure is logged, not thrown: the values stay in memory and the
    /// store stays dirty, so the next flush tries again. Repeats of the same failure are logged
    /// once, since the engine flushes every frame.
    /// </summary>
    public void Save()
    {
        if (_path is null)
        {
            IsDirty = false;
            return;
        }

        try
        {
            SetAsidePending();
            WriteAtomically(_path, Serialize());
            IsDirty = false;
            if (_lastWriteError is not null)
            {
                _log.Info($"Save store: writing {_path} works again");
                _lastWriteError = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            if (_lastWriteError != e.Message)
            {
                _lastWriteError = e.Message;
                _log.Error($"Save store: cannot write {_path}: {e.Message}; the values are kept in memory and the write is retried");
            }
        }
    }

    private void Set(string key, SavedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && SameValue(old, value))
            return;
        if (!IsWellFormed(key))
            throw new ArgumentException("A save key must be well-formed Unicode text.", nameof(key));
        _values[key] = value;
        IsDirty = true;
        RaiseChanged(key);
    }

    /// <summary>
    /// Raised with the key after a set that changed a value or a delete; with an empty key after
    /// <see cref="DeleteAll"/>. Lets a label show a value wherever it is changed (the coin balance).
    /// </summary>
    public event Action<string>? Changed;

    private void RaiseChanged(string key)
    {
        if (Changed is not { } changed)
            return;
        // One by one, so that a listener that fails does not keep the change from the others.
        foreach (var listener in changed.GetInvocationList())
        {
            try { ((Action<string>)listener)(key); }
            catch (Exception e) { _log.Error($"Save store: a change listener for '{key}' failed: {e}"); }
        }
    }

    private static bool SameValue(SavedValue a, SavedValue b) =>
        a.Type == b.Type && a.Type switch
        {
            SavedType.Int => a.Int == b.Int,
            // By bits, so that 0 and -0 (or two NaNs) count as a change or not exactly as stored.
            SavedType.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
            _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
        };

    // ---- Loading ----

    private void Load()
    {
        string path = _path!;
        string backup = path + ".bak";

        var main = TryRead(path);
        if (main.Values is not null)
        {
            Adopt(main.Values);
            return;
        }

        var fromBackup = TryRead(backup);
        string mainAside = main.Missing ? "" : SetAside(path);

        if (main.Missing)
        {
            if (fromBackup.Missing)
                return; // A fresh install: no file yet.
            if (fromBackup.Values is not null)
            {
                // The file itself is gone (deleted by hand, or lost between the two renames of a
                // write on a file system without hard links): the backup is the latest state.
                Adopt(fromBackup.Values);
                IsDirty = true;
                _log.Warning($"Save store: {path} is missing; loaded the backup {backup}");
                return;
            }
            string backupAside = SetAside(backup);
            _log.Error($"Save store: {path} is missing and the backup {backup} is damaged ({fromBackup.Problem}); " +
                       $"starting empty, the damaged backup is kept as {backupAside}");
            return;
        }

        if (fromBackup.Values is not null)
        {
            Adopt(fromBackup.Values);
            // Put a good main file back at the next flush rather than waiting for a change.
            IsDirty = true;
            _log.Error($"Save store: {path} is damaged ({main.Problem}); it is kept as {mainAside}; " +
                       $"loaded the backup {backup} instead");
            return;
        }

        string backupNote = fromBackup.Missing
            ? "there is no backup"
            : $"the backup is damaged too ({fromBackup.Problem}) and is kept as {SetAside(backup)}";
        _log.Error($"Save store: {path} is damaged ({main.Problem}); it is kept as {mainAside}; " +
                   $"{backupNote}; starting empty");
    }

    private void Adopt(Dictionary<string, SavedValue> values)
    {
        foreach (var (key, value) in values)
            _values[key] = value;
    }

    private readonly record struct ReadResult(Dictionary<string, SavedValue>? Values, bool Missing, string Problem);

    private static ReadResult TryRead(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new ReadResult(null, true, "");
            if (info.Length > MaxFileBytes)
                return new ReadResult(null, false, $"{info.Length} bytes, too large to be a save");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, false, $"cannot be read: {e.Message}");
        }

        try
        {
            return new ReadResult(Parse(bytes), false, "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Invalid UTF-8 inside a string surfaces from the reader as something other than a
            // JsonException; it is damage all the same.
            string problem = bytes.Length == 0 ? "the file is empty" : e.Message;
            return new ReadResult(null, false, problem);
        }
    }

    /// <summary>
    /// Parses a save file. Anything but exactly the shape that <see cref="Serialize"/> writes is
    /// rejected as a whole: half a save read as if it were all of it would silently lose the rest.
    /// </summary>
    internal static Dictionary<string, SavedValue> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Shape("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            throw Shape("no version number");
        if (!version.TryGetInt32(out int v) || v != FormatVersion)
            throw Shape($"unknown version {version.GetRawText()}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw Shape("no values object");

        var result = new Dictionary<string, SavedValue>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            if (!result.TryAdd(entry.Name, ParseValue(entry.Name, entry.Value)))
                throw Shape($"key \"{entry.Name}\" appears twice");
        }
        return result;
    }

    private static SavedValue ParseValue(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw Shape($"key \"{key}\" has no type");
        bool hasValue = e.TryGetProperty("value", out var value);
        switch (type.GetString())
        {
            case "int":
                if (hasValue && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                    return SavedValue.Of(i);
                break;
            case "float":
                if (hasValue && TryReadFloat(value, out float f))
                    return SavedValue.Of(f);
                break;
            case "string":
                if (hasValue && value.ValueKind == JsonValueKind.String)
                    return SavedValue.Of(value.GetString()!);
                if (!hasValue && e.TryGetProperty("utf16", out var units) && TryDecodeUnits(units, out string? text))
                    return SavedValue.Of(text);
                break;
        }
        throw Shape($"key \"{key}\" has no valid {type.GetString()} value");
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        if (value.ValueKind == JsonValueKind.Number)
            return value.TryGetSingle(out f) && float.IsFinite(f);
        f = value.ValueKind == JsonValueKind.String ? value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        } : 0f;
        return !float.IsFinite(f);
    }

    private static bool TryDecodeUnits(JsonElement units, out string text)
    {
        text = "";
        if (units.ValueKind != JsonValueKind.String)
            return false;
        string hex = units.GetString()!;
        if (hex.Length % 4 != 0)
            return false;
        var chars = new char[hex.Length / 4];
        for (int i = 0; i < chars.Length; i++)
        {
            if (!ushort.TryParse(hex.AsSpan(i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                return false;
            chars[i] = (char)unit;
        }
        text = new string(chars);
        return true;
    }

    private static JsonException Shape(string what) => new($"not a save file: {what}");

    /// <summary>Renames a damaged file to the first free <c>name.damaged-N</c>; returns that name.</summary>
    private string SetAside(string path)
    {
        string? aside = TrySetAside(path, out string? error);
        if (aside is not null)
            return aside;
        // Cannot rename now (a read-only folder, say): remember it, and let no save replace it
        // until it has been moved.
        _toSetAside.Add(path);
        return $"{path} for now (renaming it failed: {error}; saving waits until it can be kept aside)";
    }

    private static string? TrySetAside(string path, out string? error)
    {
        error = null;
        try
        {
            for (int n = 1; ; n++)
            {
                string aside = $"{path}.damaged-{n}";
                if (File.Exists(aside) || Directory.Exists(aside))
                    continue;
                try
                {
                    // No overwrite: an earlier damaged copy, even one made by another run in the
                    // meantime, is never replaced.
                    File.Move(path, aside, overwrite: false);
                    return aside;
                }
                catch (IOException) when (File.Exists(aside))
                {
                    // Taken between the check and the move; try the next number.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private void SetAsidePending()
    {
        for (int i = _toSetAside.Count - 1; i >= 0; i--)
        {
            string path = _toSetAside[i];
            if (!File.Exists(path))
            {
                _toSetAside.RemoveAt(i);
                continue;
            }
            string? aside = TrySetAside(path, out string? error)
                ?? throw new IOException($"the damaged file {path} cannot be kept aside yet: {error}");
            _log.Info($"Save store: the damaged file {path} is now kept as {aside}");
            _toSetAside.RemoveAt(i);
        }
    }

    // ---- Writing ----

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in _values)
            {
                w.WriteStartObject(key);
                switch (value.Type)
                {
                    case SavedType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", value.Int);
                        break;
                    case SavedType.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities; those few go as words. Finite floats are
                        // written in their shortest form that parses back to the same bits.
                        if (float.IsFinite(value.Float))
                            w.WriteNumber("value", value.Float);
                        else
                            w.WriteString("value", float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("type", "string");
                        // The JSON writer would replace a lone surrogate with U+FFFD; such a
                        // string is kept as its UTF-16 code units instead so it reads back as set.
                        if (IsWellFormed(value.Text!))
                            w.WriteString("value", value.Text);
                        else
                            w.WriteString("utf16", EncodeUnits(value.Text!));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteAtomically(string path, byte[] content)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                // Down to the disk before the rename: otherwise a power cut can leave the new
                // name pointing at a file whose blocks were never written.
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(path))
            {
                // One step that keeps the old file as the backup (a hard link on Linux) and
                // renames the new one over it, so the save file itself never goes missing.
                try
                {
                    File.Replace(temp, path, path + ".bak", ignoreMetadataErrors: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && File.Exists(temp) && File.Exists(path))
                {
                    // Some file systems have no hard links; keep the backup by copying instead.
                    File.Copy(path, path + ".bak", overwrite: true);
                    File.Move(temp, path, overwrite: true);
                }
            }
            else
            {
                File.Move(temp, path, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private static string EncodeUnits(string text)
    {
        var sb = new StringBuilder(text.Length * 4);
        foreach (char c in text)
            sb.Append(((ushort)c).ToString("X4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
