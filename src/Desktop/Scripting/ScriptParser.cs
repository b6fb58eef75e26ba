/*
 * Turns script text into an ordered list of typed steps for ScriptRunner to play. ParseFile loads
 * the text and hands it to Parse, which takes each line through Split to get words and through
 * ParseStep to get a step. ParseStep checks the word count with Args, then reads numbers with Int,
 * Float or Seconds. These helpers throw FormatException without knowing the line; Parse rethrows
 * it as ScriptException with the source and line number. The first bad line ends the parse, so a
 * caller gets the whole script or nothing.
 */
using System.Globalization;
using System.Text;
using Coaster.Desktop.Hosting;
using Coaster.Engine;

namespace Coaster.Desktop.Scripting;

/// <summary>
/// Reads scripts: one step a line, '#' starts a comment, arguments split at spaces, and an argument
/// in double quotes may hold spaces (object names and saved texts can).
/// </summary>
public static class ScriptParser
{
    /// <summary>Key names a script may hold, as players know them, onto the game's actions.</summary>
    static readonly Dictionary<string, GameKey> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Space"] = GameKey.Brake,
        ["Up"] = GameKey.SpeedUp,
        ["W"] = GameKey.SpeedUp,
        ["Down"] = GameKey.SpeedDown,
        ["S"] = GameKey.SpeedDown,
        ["C"] = GameKey.Camera,
        ["Escape"] = GameKey.Pause,
        ["Esc"] = GameKey.Pause,
        ["P"] = GameKey.Pause,
        ["Enter"] = GameKey.Confirm,
        ["Left"] = GameKey.Left,
        ["Right"] = GameKey.Right,
        ["Backspace"] = GameKey.Back,
    };

    /// <summary>A script is a page of steps; anything this large is the wrong file.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Durations and frame counts beyond a day are typos, and would keep a run going for ever.</summary>
    public const float MaxSeconds = 24 * 60 * 60;
    /// <summary>
    /// The cast binds before the multiplication: 86400 * 60 = 5184000, a day at 60 frames a second.
    /// </summary>
    public const int MaxFrames = (int)MaxSeconds * 60;

    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        string text;
        // Opening a folder fails as "access denied", which sends the player looking at permissions.
        if (Directory.Exists(path)) throw new ScriptException($"script {path}: is a folder, not a script file");
        try
        {
            using var file = File.OpenRead(path);
            // The length is checked before the read, so an oversized file is not pulled into
            // memory. This ScriptException derives straight from Exception, so the filter below
            // lets it through with its own message.
            if (file.Length > MaxFileBytes)
                throw new ScriptException($"script {path}: is {file.Length / (1024 * 1024)} MiB; a script may be {MaxFileBytes / (1024 * 1024)} MiB at most");
            using var reader = new StreamReader(file);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"script {path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static IReadOnlyList<ScriptStep> Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines add no step but still count here, so the number in an error
            // matches the line in an editor.
            var lineNo = i + 1;
            List<string> words;
            try { words = Split(lines[i].TrimEnd('\r')); }
            catch (FormatException e) { throw new ScriptException($"{source} line {lineNo}: {e.Message}"); }
            if (words.Count == 0) continue;
            try { steps.Add(ParseStep(lineNo, words)); }
            catch (FormatException e) { throw new ScriptException($"{source} line {lineNo}: {e.Message}"); }
        }
        return steps;
    }

    /// <summary>
    /// Args has to run before a case indexes w, because it is what guarantees that those words
    /// exist. The verb itself is there already: Parse skips lines without words.
    /// </summary>
    static ScriptStep ParseStep(int line, List<string> w)
    {
        var verb = w[0];
        // Verbs match by exact case, so "Load" is an unknown step, although key names ignore case.
        switch (verb)
        {
            case "load": Args(w, "load SCENE"); return new LoadStep(line, w[1]);
            case "set-int": Args(w, "set-int KEY NUMBER"); return new SetIntStep(line, w[1], Int(w[2], "a whole number"));
            case "set-float": Args(w, "set-float KEY NUMBER"); return new SetFloatStep(line, w[1], Float(w[2]));
            case "set-string": Args(w, "set-string KEY TEXT"); return new SetStringStep(line, w[1], w[2]);
            case "wait": Args(w, "wait SECONDS"); return new WaitStep(line, Seconds(w[1]));
            case "frames": Args(w, "frames COUNT"); return new FramesStep(line, Int(w[1], "a whole number of frames", min: 0, max: MaxFrames));
            case "skip": Args(w, "skip SECONDS"); return new SkipStep(line, Seconds(w[1]));
            case "click": Args(w, "click PATH"); return new ClickStep(line, w[1]);
            case "hold": Args(w, "hold PATH SECONDS"); return new HoldStep(line, w[1], Seconds(w[2]));
            case "slide":
                Args(w, "slide PATH FRACTION");
                var f = Float(w[2]);
                // Float has already refused NaN, which would slip past both comparisons.
                if (f is < 0f or > 1f) throw new FormatException($"slide needs a fraction from 0 to 1, got {Quoted.Word(w[2])}");
                return new SlideStep(line, w[1], f);
            case "key":
                Args(w, "key NAME SECONDS");
                if (!KeyNames.TryGetValue(w[1], out var key))
                    throw new FormatException($"unknown key {Quoted.Word(w[1])} (known: {string.Join(", ", KeyNames.Keys)})");
                // The typed name travels with the action because "Esc" and "P" both map to Pause,
                // and ScriptRunner presses Back as well only for names that start with "Esc".
                return new KeyStep(line, w[1], key, Seconds(w[2]));
            case "wait-until":
                Args(w, "wait-until PATH active|inactive SECONDS");
                var active = w[2] switch
                {
                    "active" => true,
                    "inactive" => false,
                    _ => throw new FormatException($"wait-until needs 'active' or 'inactive', got {Quoted.Word(w[2])}"),
                };
                return new WaitUntilStep(line, w[1], active, Seconds(w[3]));
            case "screenshot": Args(w, "screenshot FILE"); return new ScreenshotStep(line, w[1]);
            case "dump": Args(w, "dump FILE"); return new DumpStep(line, w[1]);
            case "drag":
                Args(w, "drag X1 Y1 X2 Y2 SECONDS");
                return new DragStep(line, new(Float(w[1]), Float(w[2])), new(Float(w[3]), Float(w[4])), Seconds(w[5]));
            case "wait-log":
                Args(w, "wait-log TEXT SECONDS");
                // Every string contains the empty string, so an empty text would match whatever
                // log line came first.
                if (w[1].Length == 0) throw new FormatException("wait-log needs a text to look for");
                return new WaitLogStep(line, w[1], Seconds(w[2]));
            default: throw new FormatException($"unknown step {Quoted.Word(verb)}");
        }
    }

    static void Args(List<string> words, string form)
    {
        // The form shown in the error also sets the count, so it must have single spaces and one
        // word per argument. "hold PATH SECONDS" gives 3 words, verb included, and so 2 arguments;
        // "active|inactive" counts as one.
        var wanted = form.Split(' ').Length;
        if (words.Count != wanted)
            throw new FormatException($"{Quoted.Word(words[0])} takes {wanted - 1} argument{(wanted == 2 ? "" : "s")} ({form}), got {words.Count - 1}");
    }

    static int Int(string s, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        // Only a minimum of 0 adds a range to the message; "frames -1" reports "from 0 to
        // 5184000".
        var range = (min, max) switch
        {
            (0, int.MaxValue) => " (0 or more)",
            (0, _) => $" from 0 to {max.ToString(CultureInfo.InvariantCulture)}",
            _ => "",
        };
        // Only digits with an optional leading sign pass: "-5" is read, while "5.0", "1,000" and
        // numbers too large for an int fail.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"expected {what}{range}, got {Quoted.Word(s)}");
        return n;
    }

    static float Float(string s)
    {
        // The invariant culture keeps a script portable: "0.5" and "1e3" are read alike on every
        // machine and "0,5" is refused. The finite check stops NaN and infinity, which TryParse
        // can accept.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new FormatException($"expected a number, got {Quoted.Word(s)}");
        return v;
    }

    static float Seconds(string s)
    {
        var v = Float(s);
        if (v < 0 || v > MaxSeconds)
            throw new FormatException($"expected seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (a day), got {Quoted.Word(s)}");
        return v;
    }

    /// <summary>Splits a line into words; a '#' outside quotes ends it.</summary>
    static List<string> Split(string line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // This is tested only where a word would start, so a '#' inside one stays: "Track#2"
            // is a single word.
            if (c == '#') break;
            var word = new StringBuilder();
            if (c == '"')
            {
                i++;
                while (true)
                {
                    // Quotes cannot span lines, since Split sees one line at a time.
                    if (i >= line.Length) throw new FormatException("a quoted argument is not closed");
                    if (line[i] == '"') { i++; break; }
                    // A backslash is dropped only before a quote or another backslash, and the
                    // character after it is then taken literally: \" gives a quote that does not
                    // close the word. Before anything else it stays, so "a\b" keeps its backslash.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') i++;
                    word.Append(line[i++]);
                }
                // Without this check, "a"b would quietly become two words.
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                    throw new FormatException("a quoted argument must be followed by a space");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) word.Append(line[i++]);
            }
            // A pair of quotes with nothing between them still adds an empty word, so set-string
            // can save an empty text.
            words.Add(word.ToString());
        }
        return words;
    }
}
