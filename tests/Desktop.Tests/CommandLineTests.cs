/*
 * Covers the command line at two levels: CommandLine.Parse alone, for the options it returns and
 * the messages it throws, and the whole program through GameHost.Run, for exit codes and printed
 * text. The Run helper captures both output streams and supplies a made-up DISPLAY, so no test
 * depends on the machine's own. In the data rows a '|' separates the arguments, and expected
 * messages are matched as a part of the text.
 */
using Coaster.Desktop.Hosting;

namespace Coaster.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_options_mean_the_window_at_the_default_size()
    {
        // The options compare by value, so this one assertion covers every property, and the next
        // lines pin down what the defaults are.
        var o = CommandLine.Parse([]);
        Assert.Equal(new HostOptions(), o);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" and "--name=value" in one call.
        var o = CommandLine.Parse(["--scene", "GamePlay", "--data-dir=/tmp/d", "--width", "800", "--height=600", "--headless",
            "--frames", "90", "--script", "run.txt", "--dump=state.json", "--stats", "--settings", "mine.json", "--today=2024-02-29"]);
        Assert.Equal(new HostOptions
        {
            Scene = "GamePlay", DataDir = "/tmp/d", Width = 800, Height = 600, Headless = true, Frames = 90,
            Script = "run.txt", Dump = "state.json", Stats = true, Settings = "mine.json", Today = new DateOnly(2024, 2, 29),
        }, o);
        // Fullscreen and screenshot are parsed apart from the list above because both are refused
        // together with --headless.
        Assert.True(CommandLine.Parse(["--fullscreen", "--screenshot", "a.png"]) is { Fullscreen: true, Screenshot: "a.png" });
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.True(CommandLine.Parse(["--stereo"]).Stereo);
    }

    [Theory]
    [InlineData("--speed", "unknown option '--speed'")]
    [InlineData("--sp\u001beed", "unknown option '--sp\\u001Beed'")]
    [InlineData("--frames|0", "--frames needs a whole number of at least 1, got '0'")]
    [InlineData("--frames|ten", "--frames needs a whole number")]
    [InlineData("--width|-5", "--width needs a whole number of pixels")]
    [InlineData("--height|99999", "--height needs a whole number of pixels")]
    [InlineData("--scene", "option --scene needs a value")]
    [InlineData("--script|--headless", "option --script needs a value")]
    [InlineData("--dump=", "option --dump needs a value")]
    [InlineData("--stats=yes", "option --stats takes no value")]
    [InlineData("--stereo=on", "option --stereo takes no value")]
    [InlineData("--frames|5|--frames|6", "option --frames is given more than once")]
    [InlineData("scene.txt", "unexpected argument 'scene.txt'")]
    [InlineData("--headless|--screenshot|a.png", "--screenshot needs the window")]
    [InlineData("--headless|--fullscreen", "--fullscreen needs the window")]
    [InlineData("--today|2025-02-29", "option --today needs a date as YYYY-MM-DD, got '2025-02-29'")]
    [InlineData("--today|2025-1-5", "option --today needs a date as YYYY-MM-DD")]
    [InlineData("--today|tomorrow", "option --today needs a date as YYYY-MM-DD")]
    [InlineData("--settings", "option --settings needs a value")]
    public void Bad_command_lines_name_what_is_wrong(string args, string message)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split('|')));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A trailing '|' yields an empty argument and "| " a blank one, and both count as a missing
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--frames|x", 2, "--frames")]
    [InlineData("--headless|--scene|NoSuchScene", 2, "--scene names an unknown scene 'NoSuchScene'")]
    [InlineData("--width", 2, "--width needs a value")]
    [InlineData("--headless|--script|", 2, "option --script needs a value")]
    [InlineData("--headless|--data-dir|", 2, "option --data-dir needs a value")]
    [InlineData("--headless|--dump| ", 2, "option --dump needs a value")]
    [InlineData("--headless|--scene=", 2, "option --scene needs a value")]
    [InlineData("--headless|--today|20250101", 2, "option --today needs a date as YYYY-MM-DD")]
    [InlineData("--headless|--settings|/nonexistent/mine.json", 2, "option --settings: /nonexistent/mine.json: settings cannot be read")]
    public void The_program_exits_with_a_usage_error_naming_the_option(string args, int code, string message)
    {
        using var folder = new TempFolder();
        // The data folder comes last, so a lone "--width" is followed by "--data-dir", which must
        // be taken as the next option and not as the width.
        var (exit, _, err) = Run([.. args.Split('|'), "--data-dir", folder.Path]);
        Assert.Equal(code, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Help_prints_every_option_and_succeeds()
    {
        var (exit, output, _) = Run(["--help"]);
        Assert.Equal(0, exit);
        // An option added to the parser has to be added to this list by hand for its help text to
        // be checked.
        foreach (var option in new[] { "--scene", "--data-dir", "--width", "--height", "--fullscreen", "--headless", "--frames",
                     "--script", "--screenshot", "--dump", "--stats", "--settings", "--today", "--help" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// The rows are no DISPLAY at all, one that names no running display, and a malformed one whose
    /// ESC must be escaped in the message.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "the display ':4711' (from DISPLAY) cannot be opened")]
    [InlineData("no such:display\u001b", "the display 'no such:display\\u001B' (from DISPLAY) cannot be opened")]
    public void Without_a_display_the_window_is_not_opened_and_the_hint_names_the_ways_out(string? display, string problem)
    {
        using var folder = new TempFolder();
        var (exit, _, err) = Run(["--data-dir", folder.Path], display);
        // A missing display is a failure of the run, reported with ExitFailure, whereas the usage
        // errors above exit with 2.
        Assert.Equal(GameHost.ExitFailure, exit);
        Assert.Contains(problem, err);
        Assert.Contains("xvfb-run", err);
        // The command it names is one that runs: this very executable.
        Assert.Contains($"{Path.Combine(AppContext.BaseDirectory, "coaster.dll")} --headless ...", err);
    }

    /// <summary>
    /// Passing null for display stands for an unset variable. Any variable other than DISPLAY reads
    /// as unset too.
    /// </summary>
    static (int Exit, string Out, string Err) Run(string[] args, string? display = ":99")
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = GameHost.Run(args, stdout, stderr, name => name == "DISPLAY" ? display : null);
        return (exit, stdout.ToString(), stderr.ToString());
    }
}
