/*
 * Turns the program's argument list into one immutable HostOptions record, or throws a
 * UsageException at the first problem it meets. Parse walks the list once from left to right, and
 * each recognised option replaces the record with a copy that has one property changed. Options
 * with a typed value pass their text through a small converter that checks the format and range
 * and names the option in its error. Rules that involve two options run only after the walk, so
 * the order of the arguments does not affect them.
 */
using System.Globalization;

namespace Coaster.Desktop.Hosting;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Null means the option was not given. Parse never stores an empty or blank text here, but it
    /// does not check that a named scene, file or folder exists.
    /// </summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Nullable so that "no limit asked for" stays distinct from a number; Parse lets through only
    /// 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    public string? Script { get; init; }
    public string? Screenshot { get; init; }
    public string? Dump { get; init; }
    public bool Stats { get; init; }
    /// <summary>
    /// Null means no seed was given, which differs from 0, a valid seed.
    /// </summary>
    public int? Seed { get; init; }
    public bool Stereo { get; init; }
    public string? Settings { get; init; }
    public DateOnly? Today { get; init; }
    public bool Help { get; init; }
}

/// <summary>A command line the program cannot run with; the message names the option at fault.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// The default sizes in this text are typed by hand, so a change to DefaultWidth or
    /// DefaultHeight has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: coaster [options]

          --scene NAME        start in this scene instead of the start-up scene
          --data-dir DIR      keep the save store, caches and log in DIR
                              (default: $XDG_DATA_HOME/coaster, or ~/.local/share/coaster)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --fullscreen        fill the screen
          --headless          no window: fixed 1/60 s frames, as fast as the machine runs them
          --frames N          stop after N frames
          --script FILE       run the steps of a script, then stop
          --screenshot FILE   save a PNG of the window after the last frame
          --dump FILE         write a JSON state dump after the last frame
          --stats             print frame-time figures at exit
          --seed N            seed the game's random numbers, for a repeatable run
          --stereo            side-by-side stereo in viewer scenes (the VR rides)
          --settings FILE     lay the settings in FILE over the shipped settings.json
          --today YYYY-MM-DD  the calendar's date (default: the system's local date)
          --help              show this text
        """;

    // Sizes beyond these are typos, not monitors.
    const int MinSize = 64;
    const int MaxSize = 16384;

    /// <summary>
    /// Accepts both "--width 800" and "--width=800". Checking does not stop at --help: a later bad
    /// option still throws.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--data-dir=a=b" gives the value "a=b". The test eq
            // > 2 demands at least one character between the dashes and the '=', so "--=x" stays
            // whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument {Quoted.Word(arg)}: options start with --");
            // The name is compared after the split, so "--width=800 --width 900" counts as a
            // repeat.
            if (!seen.Add(name) && IsKnown(name))
                throw new UsageException($"option {name} is given more than once");

            // Call this at most once per option, and only for options that take a value, because
            // it may consume the next argument. A separate value may start with one dash, as in
            // "--seed -5", but not with two; a value such as "--x" has to be joined with '='.
            string Value()
            {
                if (inlineValue is not null)
                {
                    if (string.IsNullOrWhiteSpace(inlineValue)) throw new UsageException($"option {name} needs a value");
                    return inlineValue;
                }
                // An empty value (a shell variable that was never set) names no file or folder at all.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new UsageException($"option {name} needs a value");
                // Moves the loop's own index on, so the value is not read again as an option.
                return args[++i];
            }

            // Refuses "--headless=false", which would otherwise switch the flag on.
            void NoValue()
            {
                if (inlineValue is not null) throw new UsageException($"option {name} takes no value");
            }

            switch (name)
            {
                case "--scene": o = o with { Scene = Value() }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--width": o = o with { Width = Size(name, Value()) }; break;
                case "--height": o = o with { Height = Size(name, Value()) }; break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--frames": o = o with { Frames = Count(name, Value()) }; break;
                case "--script": o = o with { Script = Value() }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--dump": o = o with { Dump = Value() }; break;
                case "--stats": NoValue(); o = o with { Stats = true }; break;
                case "--seed": o = o with { Seed = SeedValue(name, Value()) }; break;
                case "--stereo": NoValue(); o = o with { Stereo = true }; break;
                case "--settings": o = o with { Settings = Value() }; break;
                case "--today": o = o with { Today = Date(name, Value()) }; break;
                case "--help": NoValue(); o = o with { Help = true }; break;
                default: throw new UsageException($"unknown option {Quoted.Word(name)} (see --help)");
            }
        }

        // These checks wait for the whole line, so "--screenshot a.png --headless" fails just like
        // the reverse order.
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("option --screenshot needs the window: it cannot be used with --headless");
        if (o.Headless && o.Fullscreen)
            throw new UsageException("option --fullscreen needs the window: it cannot be used with --headless");
        return o;
    }

    /// <summary>
    /// Has to list the same names as the switch in Parse. An option missing here would still work,
    /// but giving it twice would pass unnoticed and the last value would win.
    /// </summary>
    static bool IsKnown(string name) => name is "--scene" or "--data-dir" or "--width" or "--height" or "--fullscreen"
        or "--headless" or "--frames" or "--script" or "--screenshot" or "--dump" or "--stats" or "--settings" or "--today" or "--help"
        or "--seed" or "--stereo";

    /// <summary>
    /// Both limits are allowed. NumberStyles.None takes digits alone, so "+800", "-800" and " 800"
    /// fail, as does a number too large for an int.
    /// </summary>
    static int Size(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < MinSize || n > MaxSize)
            throw new UsageException($"option {name} needs a whole number of pixels from {MinSize} to {MaxSize}, got {Quoted.Word(text)}");
        return n;
    }

    /// <summary>
    /// Takes a leading sign, unlike Size and Count, so the whole int range can be a seed; anything
    /// beyond it is an error, not wrapped.
    /// </summary>
    static int SeedValue(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"option {name} needs a whole number, got '{text}'");
        return n;
    }

    /// <summary>
    /// The exact pattern and invariant culture give the same reading on every system. A one-digit
    /// month or a day the month does not have is refused.
    /// </summary>
    static DateOnly Date(string name, string text)
    {
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw new UsageException($"option {name} needs a date as YYYY-MM-DD, got '{text}'");
        return date;
    }

    static int Count(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new UsageException($"option {name} needs a whole number of at least 1, got {Quoted.Word(text)}");
        return n;
    }
}
