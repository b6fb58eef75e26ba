/*
 * Starts the program through GameHost.Run with real command-line arguments and judges it by what a
 * caller would see: exit code, output, error text and the files left in the data folder. A test
 * usually writes a script into a fresh TempFolder, runs it and reads the JSON dump back. Frame
 * counts are exact because headless time advances in fixed steps, 60 to the second. The cases
 * cover normal ends, a quit from the game, frame limits and scripts that fail.
 */
using System.Text.Json;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Scenes;

namespace Coaster.Desktop.Tests;

/// <summary>The whole program without a window: command line, script, dump, stats, exit codes.</summary>
public class HeadlessRunTests
{
    /// <summary>Runs the whole program in this process, as its command line would.</summary>
    internal static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Both writers belong to this call, so text from one run cannot turn up in the assertions
        // of another.
        var exit = GameHost.Run(args, stdout, stderr, _ => null);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_scripted_run_ends_with_its_script_and_dumps_what_changed()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), "click Canvas/Panel/PressMe\nslide Canvas/Panel/Speed 0.8\nset-int Amount 7\nwait 1\n");
        var (exit, output, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--dump", folder.File("out/state.json"), "--stats");
        Assert.True(exit == 0, err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("out/state.json"))).RootElement;
        Assert.Equal("Clicks: 1", dump.GetProperty("texts").GetProperty(DevTestScene.ClicksPath).GetString());
        // The label shows the slider's value as a percentage: sliding to 0.8 reads 80.
        Assert.Equal("Speed: 80", dump.GetProperty("texts").GetProperty(DevTestScene.SpeedLabelPath).GetString());
        // One frame brings the scene in, then 2 for the click, 4 for the slide and 60 for the second.
        Assert.Equal(67, dump.GetProperty("frame").GetInt32());
        Assert.Matches(@"stats: frames 67, mean [0-9.]+ ms, p95 [0-9.]+ ms, p99 [0-9.]+ ms, [0-9.]+ fps", output);
        // The save store reached the data folder.
        Assert.Contains("Amount", File.ReadAllText(Path.Combine(folder.Path, "saves.json")));
    }

    [Fact]
    public void A_quit_asked_for_by_the_game_ends_the_run_at_the_frame_boundary_with_saves_and_dump_and_exit_0()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), $"set-int Amount 9\nclick {DevTestScene.QuitPath}\nwait 30\n");
        // This second settings file is expected to be named in the log line after settings.json,
        // which is how the last assertion sees that --settings was taken up.
        File.WriteAllText(folder.File("mine.json"), """{ "StoreAddress": "http://127.0.0.1:9/details" }""");
        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path, "--script", folder.File("run.txt"),
            "--dump", folder.File("state.json"), "--settings", folder.File("mine.json"), "--today", "2024-02-29");
        Assert.True(exit == 0, err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        // One frame brings the scene in and two make the click; the 30 s wait never runs.
        Assert.Equal(3, dump.GetProperty("frame").GetInt32());
        Assert.Contains("Amount", File.ReadAllText(Path.Combine(folder.Path, "saves.json")));
        Assert.Contains(dump.GetProperty("log").EnumerateArray(),
            l => l.GetString() == $"Settings: settings.json + {folder.File("mine.json")}; today is 2024-02-29");
    }

    [Fact]
    public void A_seed_makes_the_free_ride_draw_the_same_level_every_run()
    {
        string RandLine(int seed)
        {
            // A folder per call keeps saves of one ride from reaching the next, so two calls with
            // the same number differ in nothing they are given but the folder's path.
            using var folder = new TempFolder();
            File.WriteAllText(folder.File("ride.txt"), "set-int ModeValue 2\nload GamePlay\nwait-log Rand= 1\n");
            var (exit, _, err) = Run("--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", folder.Path, "--script", folder.File("ride.txt"), "--dump", folder.File("s.json"));
            Assert.True(exit == 0, err);
            // Single makes the test fail both when the ride logs no Rand= line and when it logs
            // more than one.
            return JsonDocument.Parse(File.ReadAllText(folder.File("s.json"))).RootElement.GetProperty("log")
                .EnumerateArray().Select(l => l.GetString()!).Single(l => l.StartsWith("Rand=", StringComparison.Ordinal));
        }

        var first = Enumerable.Range(1, 6).Select(RandLine).ToList();
        // The six rides are run again and compared in order, so seed 1 must repeat its own line,
        // seed 2 its own, and so on.
        Assert.Equal(first, Enumerable.Range(1, 6).Select(RandLine));
        // Without this check a draw that ignored the seed and gave one constant level would pass
        // the comparison above.
        Assert.True(first.Distinct().Count() > 1, "different seeds draw different levels");
    }

    [Fact]
    public void Frames_stop_a_run_without_a_script()
    {
        using var folder = new TempFolder();
        // With no script to end the run, --frames is the limit that does. The dump must say
        // exactly 12, so the frame that brings the first scene in counts towards the limit.
        var (exit, _, err) = Run("--headless", "--frames", "12", "--data-dir", folder.Path, "--dump", folder.File("s.json"));
        Assert.True(exit == 0, err);
        Assert.Equal(12, JsonDocument.Parse(File.ReadAllText(folder.File("s.json"))).RootElement.GetProperty("frame").GetInt32());
    }

    [Theory]
    [InlineData("wait 1\nwait later\n", "line 2: expected a number, got 'later'")]
    [InlineData("frames 1\nclick Canvas/Panel/Missing\n", "line 2: click: there is no object 'Canvas/Panel/Missing'")]
    [InlineData("wait-until Canvas/Never active 0.1\n", "line 1: wait-until Canvas/Never active: gave up after 0.1 s")]
    public void A_broken_script_exits_1_with_the_line_at_fault(string script, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("bad.txt"), script);
        var (exit, _, err) = Run("--headless", "--data-dir", folder.Path, "--script", folder.File("bad.txt"));
        Assert.Equal(1, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_missing_script_exits_1_naming_the_file()
    {
        using var folder = new TempFolder();
        var (exit, _, err) = Run("--headless", "--data-dir", folder.Path, "--script", folder.File("none.txt"));
        Assert.Equal(1, exit);
        // Only the file name is looked for, which leaves the rest of the message free to change.
        Assert.Contains("none.txt", err);
    }

    [Fact]
    public void A_script_that_is_a_folder_says_so()
    {
        using var folder = new TempFolder();
        // The path exists but is a directory, so a check for mere existence would not tell this
        // case from a good script; the message has to name the real cause.
        Directory.CreateDirectory(folder.File("steps"));
        var (exit, _, err) = Run("--headless", "--data-dir", folder.Path, "--script", folder.File("steps"));
        Assert.Equal(1, exit);
        Assert.Contains("is a folder, not a script file", err);
    }

    [Fact]
    public void A_failed_script_still_leaves_its_dump()
    {
        using var folder = new TempFolder();
        // The save is changed before the line that fails, so finding 7 in the dump shows that
        // state from before the failure is kept.
        File.WriteAllText(folder.File("bad.txt"), "set-int Amount 7\nwait-until Canvas/Never active 0.5\n");
        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("bad.txt"), "--dump", folder.File("state.json"));
        Assert.Equal(1, exit);
        Assert.Contains("gave up after 0.5 s", err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        Assert.Equal(7, dump.GetProperty("saves").GetProperty("Amount").GetProperty("value").GetInt32());
        // The reason for the failure has to be in the dump's log as well as in the error text, so
        // the dump explains itself when read alone.
        Assert.Contains(dump.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("gave up after 0.5 s"));
    }

    [Theory]
    [InlineData("wait 10\n", true)]
    [InlineData("frames 2\n", false)]
    public void A_frame_limit_that_cuts_a_script_short_says_so(string script, bool cut)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), script);
        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--frames", "30");
        // Being stopped by --frames is not a failure: the exit code is 0 in both rows, and only
        // the error text tells them apart.
        Assert.Equal(0, exit);
        Assert.Equal(cut, err.Contains("--frames 30 stopped the script " + folder.File("run.txt") + " at line 1, before its end"));
    }
}
