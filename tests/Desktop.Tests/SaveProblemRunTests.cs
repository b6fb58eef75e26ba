/*
 * Runs the whole game headless against data folders that are blocked, read-only, already held or
 * never reached, and checks the exit code, the standard error text and the JSON state dump. A test
 * first builds its obstacle inside a TempFolder, then runs the game, then reads what the run left
 * there. Plain runs go through HeadlessRunTests.Run, while cases that need another user, other
 * environment variables or two copies alive at once start coaster.dll as a separate process. Both
 * process helpers give the child 60 seconds and hand back its exit code and both output streams.
 */
using System.Diagnostics;
using System.Text.Json;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Scenes;
using Coaster.Engine;

namespace Coaster.Desktop.Tests;

/// <summary>The whole program when the saved progress cannot be written, or its folder is taken.</summary>
public class SaveProblemRunTests
{
    static (int Exit, string Out, string Err) Run(params string[] args) => HeadlessRunTests.Run(args);

    [Fact]
    public void A_run_whose_saves_fail_plays_on_shows_the_notice_and_exits_3()
    {
        using var folder = new TempFolder();
        // A folder holding the name of the temporary save file makes each attempt to create that
        // file fail. Unlike permission bits, this also stops a privileged user.
        Directory.CreateDirectory(folder.File("saves.json.tmp"));
        // The wait lets a save be tried, and fail, before the dump is taken, so that the notice is
        // already in it. The click comes after the dump and shows that the script still runs with
        // the save failing.
        File.WriteAllText(folder.File("run.txt"), $"set-int Amount 7\nwait 1.5\ndump {folder.File("state.json")}\nclick {DevTestScene.ButtonPath}\n");

        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path, "--script", folder.File("run.txt"));

        Assert.Equal(GameHost.ExitNotSaved, exit);
        // The same reason must reach both places: standard error for whoever started the program,
        // and the notice in the dump for the player.
        Assert.Contains("could not be saved: a folder named saves.json.tmp is in the way", err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        // Assert.Single returns the one element, so this also proves that failed saves do not pile
        // up several notices.
        var notice = Assert.Single(dump.GetProperty("notices").EnumerateArray()).GetString();
        // Only the start and the end are pinned, which leaves the text between them free to
        // change.
        Assert.StartsWith("Progress can't be saved: a folder named saves.json.tmp is in the way", notice);
        Assert.EndsWith(". It will be saved as soon as that is fixed.", notice);
        // The value set by the script lives on in memory although it never reached the disk.
        Assert.Equal(7, dump.GetProperty("saves").GetProperty("Amount").GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_run_whose_saves_work_has_no_notice()
    {
        using var folder = new TempFolder();
        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", folder.Path, "--dump", folder.File("state.json"));

        // Passing err as the message makes a failed run show the game's own error output instead
        // of a bare "expected true".
        Assert.True(exit == 0, err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        Assert.Empty(dump.GetProperty("notices").EnumerateArray());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_costs_one_warning_not_the_start()
    {
        using var folder = new TempFolder();
        // A plain file already has the name "cache", so no folder of that name can be created
        // there.
        File.WriteAllText(folder.File("cache"), "a file where the cache folder should be");

        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", folder.Path, "--dump", folder.File("state.json"));

        Assert.True(exit == 0, err);
        var log = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement.GetProperty("log");
        // With a predicate, Assert.Single demands exactly one matching log line: none would mean a
        // silent failure, two a repeated warning. Other log lines are ignored.
        Assert.Single(log.EnumerateArray(), l => l.GetString()!.Contains("the cache folder"));
    }

    /// <summary>
    /// A data folder the player may read but not write: the game starts (a copy of it running as
    /// an ordinary user, since root may write anywhere), plays, says that progress cannot be
    /// saved, keeps the old save as it was and exits 3.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_data_folder_without_a_cache_folder_starts_plays_and_says_progress_cannot_be_saved()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        // The script and the dump live outside the read-only folder, otherwise the game could not
        // write the dump the test reads.
        string output = folder.File("out");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(output);
        // The old save has to be written while the folder is still writable, so this comes before
        // the modes are changed.
        var before = new SaveStore(new Log(), Path.Combine(data, "saves.json"));
        before.SetInt("Amount", 100);
        before.Save();
        string state = Path.Combine(output, "state.json");
        File.WriteAllText(Path.Combine(output, "run.txt"), $"set-int Amount 150\nwait 1.5\ndump {state}\n");
        // The bits are read, write and enter for owner, group and others. All nine set (octal 777)
        // let the ordinary user write state.json here, even when a privileged user made the
        // folder.
        File.SetUnixFileMode(output, (UnixFileMode)0b111_111_111);
        // Read and enter without write (octal 555): the old save can be read, but no file or
        // folder can be created, renamed or deleted inside. That blocks the save and the cache
        // folder alike.
        File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);
        try
        {
            string[] args = ["--headless", "--scene", DevTestScene.Name, "--data-dir", data, "--script", Path.Combine(output, "run.txt")];
            // An unprivileged test process is bound by the mode bits itself, so it needs no change
            // of user.
            var (exit, _, err) = Environment.IsPrivilegedProcess ? RunAsOrdinaryUser(args) : Run(args);

            Assert.True(exit == GameHost.ExitNotSaved, $"exit {exit}: {err}");
            var dump = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
            Assert.Equal($"Progress can't be saved: the folder {data} cannot be written to. It will be saved as soon as that is fixed.",
                Assert.Single(dump.GetProperty("notices").EnumerateArray()).GetString());
            Assert.Equal(150, dump.GetProperty("saves").GetProperty("Amount").GetProperty("value").GetInt32());
            Assert.Single(dump.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("the cache folder"));
            // A fresh SaveStore reads the file from disk, so 100 here beside 150 in the dump shows
            // that the failed save left the old file whole.
            Assert.Equal(100, new SaveStore(new Log(), Path.Combine(data, "saves.json")).GetInt("Amount"));
        }
        finally
        {
            // Gives the owner write access back (octal 755). The finally block runs before the
            // TempFolder is disposed, and an ordinary user cannot delete entries from a folder
            // without write permission.
            File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        }
    }

    /// <summary>Runs the game as user nobody; skips, saying why, where that cannot be done.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static (int Exit, string Out, string Err) RunAsOrdinaryUser(string[] args)
    {
        string? setpriv = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);
        // Skip.If ends the test by throwing, so setpriv is not null below. Tests that call this
        // method have to be skippable facts for the throw to count as a skip.
        Skip.If(setpriv is null, "running as an ordinary user needs setpriv (util-linux), which is not installed here");
        var start = new ProcessStartInfo(setpriv!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The "--" ends setpriv's own options. Without it, the game's options that follow could be
        // read as setpriv's.
        foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", DotnetHost(), GameDll })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child would otherwise inherit the HOME of the user running the tests, which nobody
        // may have no right to enter.
        start.Environment["HOME"] = Path.GetTempPath();
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read only after it ended, a
        // child that filled one pipe would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        // A refusal that does not mention coaster is taken as the machine keeping nobody from
        // starting the program at all. One that does mention it goes back to the caller, whose
        // assertions judge it.
        Skip.If(error.Result.Contains("Permission denied") && !error.Result.Contains("coaster"),
            $"user nobody cannot run the game here: {error.Result.Trim()}");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_which_process_holds_it_and_exits_4()
    {
        using var folder = new TempFolder();
        // One limit of 60 seconds covers both the wait for the first copy's message and the wait
        // for its end.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count is far beyond what the test waits for, so the first copy keeps running
        // until it is killed.
        foreach (var a in new[] { GameDll, "--headless", "--scene", DevTestScene.Name, "--frames", "1000000000", "--data-dir", folder.Path })
            start.ArgumentList.Add(a);
        using var first = Process.Start(start)!;
        try
        {
            // The second copy may start only once the first has reported that it holds the folder.
            // ReadLineAsync gives null at the end of the stream, which also ends the loop, and the
            // next line then catches a first copy that died early.
            while (await first.StandardError.ReadLineAsync(timeout.Token) is { } line && !line.Contains("held by this copy of the game")) { }
            Assert.False(first.HasExited, "the first copy ended before the second one started");

            var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", folder.Path);

            Assert.Equal(GameHost.ExitFolderInUse, exit);
            Assert.Contains($"the data folder '{folder.Path}' is in use by another copy of the game (process {first.Id})", err);
            Assert.Contains("--data-dir", err);
            // A run on another folder succeeds while the first copy is still alive, so the hold is
            // on the data folder and not on the game as a whole.
            using var elsewhere = new TempFolder();
            Assert.Equal(0, Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", elsewhere.Path).Exit);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end. Without this wait, the run below could find the folder
            // still held.
            await first.WaitForExitAsync(timeout.Token);
        }

        // Even killed, the first copy let go of the folder.
        var (again, _, againErr) = Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", folder.Path);
        Assert.True(again == 0, againErr);
    }

    [Theory]
    [InlineData("unknown scene", "--scene|Nope", "option --scene names an unknown scene")]
    [InlineData("settings not JSON", "--settings|{bad}", "settings are not valid JSON")]
    [InlineData("settings missing", "--settings|{missing}", "settings cannot be read")]
    [InlineData("bad option value", "--frames|many", "--frames")]
    public void A_usage_error_exits_2_before_any_data_folder_is_made_or_taken(string what, string extra, string message)
    {
        using var home = new TempFolder();
        File.WriteAllText(home.File("bad.json"), "{ not json");
        var args = new List<string> { "--headless" };
        // Arguments are packed in one string with '|' between them, because the paths are known
        // only at run time: "--settings|{bad}" becomes "--settings" and the path of bad.json. The
        // file behind {missing} is never created.
        args.AddRange(extra.Replace("{bad}", home.File("bad.json")).Replace("{missing}", home.File("none.json")).Split('|'));
        // Taken after bad.json is written, so only what the game adds can make a difference. The
        // names are sorted because the listing comes in no guaranteed order.
        var before = Directory.GetFileSystemEntries(home.Path).Select(Path.GetFileName).Order().ToArray();

        // Both with the default folder (under HOME or XDG_DATA_HOME) and with one named on the command line.
        foreach (var xdg in new[] { false, true })
        {
            // The xdg folder does not exist beforehand and lies inside home, so if the game made
            // it, the comparison at the end would show it.
            var (exit, _, err) = RunGame(args, home.Path, xdg ? home.File("xdg") : null);
            Assert.True(exit == GameHost.ExitUsage, $"{what}: exit {exit}: {err}");
            Assert.Contains(message, err);
        }
        var (named, _, namedErr) = RunGame([.. args, "--data-dir", home.File("named")], home.Path, null);
        Assert.True(named == GameHost.ExitUsage, $"{what} with --data-dir: exit {named}: {namedErr}");

        Assert.Equal(before, Directory.GetFileSystemEntries(home.Path).Select(Path.GetFileName).Order().ToArray());
    }

    static (int Exit, string Out, string Err) RunGame(IEnumerable<string> args, string home, string? xdgDataHome)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // The child starts with a copy of this process's environment, so a value set on the test
        // machine has to be removed for HOME alone to decide.
        if (xdgDataHome is null) start.Environment.Remove("XDG_DATA_HOME");
        else start.Environment["XDG_DATA_HOME"] = xdgDataHome;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The game's assembly is expected in the test's own output folder.
    /// </summary>
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "coaster.dll");

    static string DotnetHost()
    {
        // Set by the dotnet CLI for the processes it runs, tests included.
        var host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Falls back to the plain name, looked up on the PATH, when the variable is unset, empty
        // or names a file that is gone.
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
