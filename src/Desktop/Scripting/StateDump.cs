using System.Text;
using System.Text.Json;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Scripting;

/// <summary>
/// The state dump that tests, scripts and outside checks read: the scene, the clock, the save store,
/// every object with its components, pose and exposed fields, the text of every active label and the
/// end of the log.
/// </summary>
public static class StateDump
{
    public const int LogLines = 200;

    public static string Write(World world)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();

            w.WriteStartObject("scene");
            w.WriteString("name", world.Scenes.Current.Name);
            w.WriteNumber("buildIndex", world.Scenes.Current.BuildIndex);
            w.WriteEndObject();

            w.WriteNumber("time", Math.Round(world.Clock.TimeExact, 6));
            w.WriteNumber("timeScale", world.Clock.Scale);
            w.WriteNumber("frame", world.Clock.FrameCount);
            w.WriteNumber("sceneTime", Math.Round(world.Clock.SceneTime, 6));
            w.WriteNumber("quality", world.Quality.Current);
            w.WriteStartObject("audio");
            Number(w, "masterVolume", world.Audio.MasterVolume);
            w.WriteBoolean("paused", world.Audio.Paused);
            w.WriteEndObject();

            w.WriteStartObject("saves");
            foreach (var (key, value) in world.Saves.Entries)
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
                        // JSON has no NaN or infinity; such a value shows as null rather than breaking the dump.
                        if (float.IsFinite(value.Float)) w.WriteNumber("value", value.Float);
                        else w.WriteNull("value");
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", value.Text ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartArray("objects");
            var texts = new List<(string Path, string Text)>();
            foreach (var o in world.AllObjects())
            {
                var path = o.Path;
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteStartArray("components");
                foreach (var c in o.Components) w.WriteStringValue(c.GetType().Name);
                w.WriteEndArray();
                var p = o.Position;
                w.WriteStartArray("position");
                Value(w, p.X); Value(w, p.Y); Value(w, p.Z);
                w.WriteEndArray();
                Number(w, "yaw", o.EulerAngles.Y);
                WriteFields(w, o);
                w.WriteEndObject();
                if (o.ActiveInHierarchy && LabelText(o) is { } text) texts.Add((path, text));
            }
            w.WriteEndArray();

            // Two labels at the same path (same-named siblings) keep the first, in hierarchy order:
            // a JSON object cannot hold a key twice.
            w.WriteStartObject("texts");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, text) in texts)
                if (written.Add(path)) w.WriteString(path, text);
            w.WriteEndObject();

            w.WriteStartArray("log");
            foreach (var line in world.Log.Recent(LogLines)) w.WriteStringValue(line);
            w.WriteEndArray();

            // The notices about the saved progress that the host shows on top of the scene.
            w.WriteStartArray("notices");
            foreach (var notice in world.SaveNotices.Shown) w.WriteStringValue(notice);
            w.WriteEndArray();

            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // Two components of one type on an object keep the first, as for texts.
    static void WriteFields(Utf8JsonWriter w, SceneObject o)
    {
        var any = false;
        var fields = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in o.Components)
        {
            if (c is not IStateFields exposed || !written.Add(c.GetType().Name)) continue;
            if (!any) { w.WriteStartObject("fields"); any = true; }
            fields.Clear();
            exposed.AddFields(fields);
            w.WriteStartObject(c.GetType().Name);
            foreach (var (name, value) in fields)
            {
                w.WritePropertyName(name);
                Value(w, value);
            }
            w.WriteEndObject();
        }
        if (any) w.WriteEndObject();
    }

    static void Number(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        Value(w, value);
    }

    /// <summary>Strings, bools, numbers and arrays of them; JSON has no NaN or infinity, so those show as null.</summary>
    static void Value(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string t: w.WriteStringValue(t); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(MathF.Round(f, 4)); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(Math.Round(d, 4)); break;
            case float or double: w.WriteNullValue(); break;
            case System.Collections.IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Value(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    static string? LabelText(SceneObject o) =>
        o.GetComponent<TextLabel>() is { Enabled: true } label ? label.Text : null;

    /// <summary>Writes the dump to a file, making its folder; the message says why when that fails.</summary>
    public static void WriteFile(World world, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, Write(world));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"the state dump cannot be written to '{path}': {e.Message}");
        }
    }
}
