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
/// Writes are atomic: the new content goes to <c>name.tmp</c> beside the file and is flushed to
/// the disk; the current file becomes <c>name.bak</c> by a rename over the old backup; the new
/// file replaces the current one in one rename; the folder is flushed. A kill at any moment leaves
/// a whole file and a whole backup, never a torn or missing one.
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
    internal const long MaxFileBytes = 16 * 1024 * 1024;

    // A set that could make the file larger than it may be read back is refused, so these are
    // upper bounds of what the writer puts down: the JSON around one entry (indentation, quotes,
    // type name) and around all of them.
    private const int EntryFrameBytes = 80;
    private const int FileFrameBytes = 64;

    private readonly Log _log;
    private readonly string? _path;
    private readonly SortedDictionary<string, SavedValue> _values = new(StringComparer.Ordinal);
    private readonly ReadOnlyDictionary<string, SavedValue> _entries;

    // Damaged files found at load that could not be renamed aside yet. Until they are, no save
    // may run, since a save would replace (and so destroy) them.
    private readonly List<(string Path, bool Copy)> _toSetAside = new();

    // While writes fail, the frame-end flushes try again this often (real seconds), not 60 times a second.
    internal const double RetrySeconds = 1.0;

    private string? _lastWriteError;
    private double _retryAt = double.NegativeInfinity;

    // At least as large as the file the current values would make; kept up to date by every change.
    private long _sizeBound = FileFrameBytes;

    public SaveStore(Log log, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _entries = new ReadOnlyDictionary<string, SavedValue>(_values);
        if (filePath is not null)
        {
            _path = FollowLinks(Path.GetFullPath(filePath));
            Load();
        }
    }

    /// <summary>
    /// The file this store lives in (where a symbolic link led, when the given name was one);
    /// null for a store in memory only.
    /// </summary>
    public string? FilePath => _path;

    /// <summary>Every value, ordered by key (ordinal), as a live read-only view.</summary>
    public IReadOnlyDictionary<string, SavedValue> Entries => _entries;

    /// <summary>True when something changed since the last successful write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Why the last write failed, in words for the player ("the disk is full"); null once a write
    /// succeeds, and before any write.
    /// </summary>
    public string? WriteProblem { get; private set; }

    /// <summary>
    /// Set when the save could not be read and had to be set aside, so that progress starts again:
    /// what was kept where, for the player to see.
    /// </summary>
    public string? SetAsideNotice { get; private set; }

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
        if (!_values.Remove(key, out var old))
            return;
        _sizeBound -= EntryBound(key, old);
        IsDirty = true;
        RaiseChanged(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        _sizeBound = FileFrameBytes;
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
    /// The frame-end flush: as <see cref="FlushIfChanged()"/>, but after a failed write the next
    /// try waits <see cref="RetrySeconds"/> of real time (<paramref name="realTime"/>, in seconds).
    /// </summary>
    public void FlushIfChanged(double realTime)
    {
        if (!IsDirty || realTime < _retryAt)
            return;
        Save();
        _retryAt = WriteProblem is null ? double.NegativeInfinity : realTime + RetrySeconds;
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
            byte[] content = Serialize();
            if (content.Length > MaxFileBytes)
                throw new IOException($"the save has grown to {content.Length} bytes, more than can be read back");
            WriteAtomically(_path, content);
            IsDirty = false;
            WriteProblem = null;
            if (_lastWriteError is not null)
            {
                _log.Info($"Save store: writing {_path} works again");
                _lastWriteError = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            WriteProblem = Describe(e);
            if (_lastWriteError != e.Message)
            {
                _lastWriteError = e.Message;
                _log.Error($"Save store: cannot write {_path}: {e.Message.TrimEnd('.')}; the values are kept in memory and the write is retried");
            }
        }
    }

    private const int NoSpace = 28;          // ENOSPC
    private const int QuotaExceeded = 122;   // EDQUOT
    private const int ReadOnlyDisk = 30;     // EROFS

    /// <summary>A failed write's cause, said so that a player knows what to fix.</summary>
    private string Describe(Exception e)
    {
        string path = _path!;
        string folder = Path.GetDirectoryName(path) ?? path;
        foreach (string name in new[] { path, path + ".bak", path + ".tmp", path + ".bak.tmp" })
        {
            if (Directory.Exists(name))
                return $"a folder named {Path.GetFileName(name)} is in the way in {folder}";
        }
        if (File.Exists(folder))
            return $"a file named {Path.GetFileName(folder)} is in the way of the folder {folder}";
        return (e.HResult & 0xFFFF) switch
        {
            NoSpace or QuotaExceeded => $"the disk holding {folder} is full",
            ReadOnlyDisk => $"the disk holding {folder} is read-only",
            _ when e is UnauthorizedAccessException => $"the folder {folder} cannot be written to",
            _ => e.Message.TrimEnd('.'),
        };
    }

    private void Set(string key, SavedValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && SameValue(old, value))
            return;
        if (!IsWellFormed(key))
            throw new ArgumentException("A save key must be well-formed Unicode text.", nameof(key));
        bool had = _values.TryGetValue(key, out old);
        long bound = _sizeBound - (had ? EntryBound(key, old) : 0) + EntryBound(key, value);
        if (bound > MaxFileBytes && bound > _sizeBound)
        {
            // Written, it would make a file that the next start refuses whole.
            _log.Warning($"Save store: \"{Shorten(key)}\" keeps its previous value: the new one would make the save larger " +
                         $"than {MaxFileBytes / (1024 * 1024)} MiB, the most that is read back");
            return;
        }
        _values[key] = value;
        _sizeBound = bound;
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

    private static string Shorten(string key) => key.Length <= 60 ? key : key[..60] + "…";

    private static long EntryBound(string key, SavedValue value) =>
        EntryFrameBytes + TextBound(key) + value.Type switch
        {
            SavedType.Int => 11,
            SavedType.Float => 16,
            _ => TextBound(value.Text!),
        };

    // The writer escapes everything but plain ASCII as \uXXXX (at most six bytes a code unit);
    // the code-unit form of an ill-formed string takes four.
    private static long TextBound(string text)
    {
        long bytes = 2;
        foreach (char c in text)
            bytes += c is >= ' ' and <= '~' and not ('"' or '\\' or '<' or '>' or '&' or '\'' or '+' or '`') ? 1 : 6;
        return bytes;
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

    /// <summary>
    /// A save kept elsewhere through a symbolic link (a synced folder, say) is written there: a
    /// rename onto the link's name would replace the link with a plain file and leave the real save
    /// behind, stale. Resolved once, so that the store keeps to one file for the whole run.
    /// </summary>
    private string FollowLinks(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null || info.ResolveLinkTarget(returnFinalTarget: true) is not { } target)
                return path;
            _log.Info($"Save store: {path} is a link to {target.FullName}; the save is read and written there");
            return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Save store: {path} is a link that cannot be followed ({e.Message}); using the name itself");
            return path;
        }
    }

    private void Load()
    {
        string path = _path!;
        string backup = path + ".bak";

        var main = TryRead(path);
        if (main.Values is not null)
        {
            Adopt(path, main);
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
                // The file itself is gone (deleted by hand, say): the backup is the latest state.
                _log.Warning($"Save store: {path} is missing; loaded the backup {backup}");
                Adopt(backup, fromBackup);
                IsDirty = true;
                return;
            }
            string keptAs = SetAside(backup);
            _log.Error($"Save store: {path} is missing and the backup {backup} is damaged ({fromBackup.Problem}); " +
                       $"starting empty, the damaged backup is kept as {keptAs}");
            SetAsideNotice = RestartNotice(keptAs);
            return;
        }

        if (fromBackup.Values is not null)
        {
            _log.Error($"Save store: {path} is damaged ({main.Problem}); it is kept as {mainAside}; " +
                       $"loaded the backup {backup} instead");
            Adopt(backup, fromBackup);
            // Put a good main file back at the next flush rather than waiting for a change.
            IsDirty = true;
            return;
        }

        string? backupAside = fromBackup.Missing ? null : SetAside(backup);
        string backupNote = backupAside is null
            ? "there is no backup"
            : $"the backup is damaged too ({fromBackup.Problem}) and is kept as {backupAside}";
        _log.Error($"Save store: {path} is damaged ({main.Problem}); it is kept as {mainAside}; " +
                   $"{backupNote}; starting empty");
        SetAsideNotice = RestartNotice(backupAside is null ? mainAside : $"{mainAside} (and its backup as {backupAside})");
    }

    private static string RestartNotice(string kept) =>
        $"Your saved progress could not be read, so the game starts over from the beginning. The damaged save is kept as {kept}; " +
        "the README says how to restore it.";

    /// <summary>
    /// Takes the values read from a file. Values that did not read well are left out, each named
    /// in a warning, and the file as it was is copied aside first, so that nothing is lost.
    /// </summary>
    private void Adopt(string file, ReadResult read)
    {
        if (read.BadValues.Count > 0)
        {
            string aside = CopyAside(file);
            foreach (var (key, problem) in read.BadValues)
                _log.Warning($"Save store: \"{Shorten(key)}\" in {file} is left out ({problem}); the other values are kept, " +
                             $"and the file as it was is kept as {aside}");
            // Write the file without them at the next flush, so that the next start is quiet.
            IsDirty = true;
        }
        foreach (var (key, value) in read.Values!)
        {
            _values[key] = value;
            _sizeBound += EntryBound(key, value);
        }
    }

    private readonly record struct ReadResult(
        Dictionary<string, SavedValue>? Values, bool Missing, string Problem, IReadOnlyList<(string Key, string Problem)> BadValues);

    private static readonly (string, string)[] NoBadValues = [];

    private static ReadResult TryRead(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new ReadResult(null, true, "", NoBadValues);
            if (info.Length > MaxFileBytes)
                return new ReadResult(null, false, $"{info.Length} bytes, too large to be a save", NoBadValues);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, false, $"cannot be read: {e.Message}", NoBadValues);
        }

        try
        {
            var bad = new List<(string, string)>();
            return new ReadResult(Parse(bytes, bad), false, "", bad);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Invalid UTF-8 inside a string surfaces from the reader as something other than a
            // JsonException; it is damage all the same.
            string problem = bytes.Length == 0 ? "the file is empty" : e.Message;
            return new ReadResult(null, false, problem, NoBadValues);
        }
    }

    /// <summary>
    /// Parses a save file. A file that is not whole JSON of the shape that <see cref="Serialize"/>
    /// writes is rejected as a whole: half a save read as if it were all of it would silently lose
    /// the rest. Inside a whole file, a single value that does not read well (a wrong or unknown
    /// type, a number out of range, a key given twice) is left out and listed in
    /// <paramref name="badValues"/>, so that one bad value does not cost every other.
    /// </summary>
    internal static Dictionary<string, SavedValue> Parse(byte[] bytes, List<(string Key, string Problem)> badValues)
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
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            string key = entry.Name;
            if (twice.Contains(key))
                continue;
            if (result.Remove(key) || badValues.RemoveAll(b => b.Key == key) > 0)
            {
                // Which of the two is right cannot be told: neither is trusted.
                twice.Add(key);
                badValues.Add((key, "the key appears more than once"));
                continue;
            }
            if (TryParseValue(entry.Value, out var parsed, out string problem))
                result.Add(key, parsed);
            else
                badValues.Add((key, problem));
        }
        return result;
    }

    private static bool TryParseValue(JsonElement e, out SavedValue parsed, out string problem)
    {
        try
        {
            parsed = ParseValue(e);
            problem = "";
            return true;
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Invalid UTF-8 inside a string surfaces from the reader as something other than a
            // JsonException; it is damage all the same.
            parsed = default;
            problem = x.Message;
            return false;
        }
    }

    private static SavedValue ParseValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw new JsonException("no type");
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
        throw new JsonException($"no valid {type.GetString()} value");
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
    private string SetAside(string path) => KeepAside(path, copy: false);

    /// <summary>Copies a file that was read only in part to the first free <c>name.damaged-N</c>; returns that name.</summary>
    private string CopyAside(string path) => KeepAside(path, copy: true);

    private string KeepAside(string path, bool copy)
    {
        string? aside = TryKeepAside(path, copy, out string? error);
        if (aside is not null)
            return aside;
        // Cannot do it now (a read-only folder, say): remember it, and let no save replace the
        // file until it has been kept.
        _toSetAside.Add((path, copy));
        return $"{path} for now ({(copy ? "copying" : "renaming")} it failed: {error}; saving waits until it can be kept aside)";
    }

    private static string? TryKeepAside(string path, bool copy, out string? error)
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
                    if (copy)
                        File.Copy(path, aside, overwrite: false);
                    else
                        File.Move(path, aside, overwrite: false);
                    KeepNames(aside);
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

    /// <summary>Makes the name of a file kept aside durable; a folder that cannot be flushed shows at the next write.</summary>
    private static void KeepNames(string aside)
    {
        try
        {
            if (Path.GetDirectoryName(aside) is { Length: > 0 } folder)
                PosixFiles.SyncFolder(folder);
        }
        catch (IOException)
        {
        }
    }

    private void SetAsidePending()
    {
        for (int i = _toSetAside.Count - 1; i >= 0; i--)
        {
            var (path, copy) = _toSetAside[i];
            if (!File.Exists(path))
            {
                _toSetAside.RemoveAt(i);
                continue;
            }
            string? aside = TryKeepAside(path, copy, out string? error)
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
                RefreshBackup(path);
            // rename(2) replaces the old file in one step: the name always holds a whole save.
            File.Move(temp, path, overwrite: true);
            if (!string.IsNullOrEmpty(folder))
                PosixFiles.SyncFolder(folder);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Makes the current file the backup without ever leaving the backup name empty: the new
    /// backup is made under a temporary name (a second name of the file where the file system has
    /// hard links, a flushed copy where it has not) and renamed over the old backup, which
    /// replaces it in one step.
    /// </summary>
    private static void RefreshBackup(string path)
    {
        string backup = path + ".bak";
        string next = backup + ".tmp";
        TryDelete(next); // Left by a write that was cut short.
        if (!PosixFiles.TryHardLink(path, next))
        {
            File.Copy(path, next, overwrite: true);
            using var copy = new FileStream(next, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            copy.Flush(flushToDisk: true);
        }
        File.Move(next, backup, overwrite: true);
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
