namespace Coaster.Engine;

public enum SavedType { Int, Float, String }

public readonly record struct SavedValue(SavedType Type, int Int, float Float, string? Text);

/// <summary>Temporary in-memory store; the durable one replaces it.</summary>
public sealed class SaveStore
{
    readonly SortedDictionary<string, SavedValue> values = new(StringComparer.Ordinal);
    public SaveStore(Log log, string? filePath = null) { }
    public IReadOnlyDictionary<string, SavedValue> Entries => values;
    public bool IsDirty { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.Type == SavedType.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.Type == SavedType.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.Type == SavedType.String ? v.Text ?? defaultValue : defaultValue;
    public void SetInt(string key, int value) { values[key] = new(SavedType.Int, value, 0, null); IsDirty = true; }
    public void SetFloat(string key, float value) { values[key] = new(SavedType.Float, 0, value, null); IsDirty = true; }
    public void SetString(string key, string value) { values[key] = new(SavedType.String, 0, 0, value); IsDirty = true; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { IsDirty |= values.Remove(key); }
    public void DeleteAll() { values.Clear(); IsDirty = true; }
    public void FlushIfChanged() { IsDirty = false; }
    public void Save() { IsDirty = false; }
}
