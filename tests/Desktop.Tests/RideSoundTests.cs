using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The ride as a player hears it: the real executable in a window plays into a virtual sound card whose output is
/// recorded, and the recording is checked at the moments the script marks. Each mark is a state dump whose file time
/// says when it was written; a button click at the quiet station, found in the recording, lines the two clocks up.
/// Without a display or the sound packages these skip, except under CI, where they must run.
/// </summary>
[Collection("window")]
public class RideSoundTests(DisplayFixture display, ITestOutputHelper output)
{
    static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "coaster.dll");

    /// <summary>Click the view button twice at the station (back to the first view), with a mark after each click.</summary>
    const string Calibration = """
        wait 3
        click Canvas/Controls/Camera
        dump marks/click.json
        wait 1
        click Canvas/Controls/Camera
        wait 1
        """;

    static void Require(string? reason)
    {
        if (reason is null) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Assert.Fail($"CI needs the sound tests, but {reason}");
        Skip.If(true, reason);
    }

    /// <summary>The marks' times on the recording's clock, and the recording.</summary>
    sealed record Heard(Recording Sound, IReadOnlyDictionary<string, double> Marks);

    Heard Ride(TempFolder folder, SoundServer sound, string script)
    {
        Directory.CreateDirectory(folder.File("marks"));
        File.WriteAllText(folder.File("ride.txt"), script.Replace("marks/", folder.File("marks") + "/", StringComparison.Ordinal));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder.Path,
        };
        foreach (var a in new[] { Executable, "--data-dir", folder.File("data"), "--script", folder.File("ride.txt") }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        sound.Connect(start);

        var recordingStarted = DateTime.UtcNow;
        sound.StartRecording(folder.File("ride.wav"));
        using (var game = Process.Start(start)!)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(TimeSpan.FromMinutes(4)))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the ride did not finish within four minutes");
            }
            Assert.True(game.ExitCode == 0, stderr.Result + stdout.Result);
        }
        sound.StopRecording();

        var recording = Recording.Load(folder.File("ride.wav"));
        var marks = Directory.GetFiles(folder.File("marks"), "*.json").ToDictionary(
            f => Path.GetFileNameWithoutExtension(f), f => (File.GetLastWriteTimeUtc(f) - recordingStarted).TotalSeconds);

        // The click is the first sound at the station; the recorder's start-up delay is what its mark is ahead of it by.
        var click = recording.FirstPeak(0, marks["click"] + 1, 0.3f);
        Assert.True(click is not null, "the button click at the station was not heard");
        var shift = click!.Value - marks["click"];
        output.WriteLine($"recorded {Seconds(recording.Seconds)} s; the click at {Seconds(click.Value)} s, its mark {Seconds(-shift)} s later");
        return new Heard(recording, marks.ToDictionary(m => m.Key, m => m.Value + shift));
    }

    static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void A_ride_is_silent_at_the_station_rumbles_once_it_runs_louder_and_higher_at_speed_and_crashes_when_it_derails()
    {
        Require(display.SkipReason);
        using var sound = new SoundServer();
        Require(sound.SkipReason);
        using var folder = new TempFolder();
        var heard = Ride(folder, sound, $"""
            set-int ModeValue 1
            set-int LevelNo 1
            load GamePlay
            {Calibration}
            dump marks/station.json
            wait 2
            dump marks/still.json
            slide Canvas/Controls/Speed 0.25
            wait 8
            dump marks/slow.json
            slide Canvas/Controls/Speed 1
            wait 4
            dump marks/fast.json
            wait-until ChaseView active 60
            dump marks/crash.json
            wait 2
            """);
        var (rec, at) = (heard.Sound, heard.Marks);

        var still = rec.Rms(at["station"], at["still"]);
        Assert.True(still < 0.003f, $"the station is not quiet: rms {still} from {Seconds(at["station"])} s");

        var slow = rec.Rms(at["slow"] - 3, at["slow"]);
        var fast = rec.Rms(at["fast"] - 2, at["fast"]);
        Assert.True(slow > 0.03f, $"the running train is hardly heard: rms {slow}");
        Assert.True(fast > slow * 1.15f, $"not louder at speed: rms {fast} against {slow} slowly");
        var slowPitch = rec.Crossings(at["slow"] - 3, at["slow"]);
        var fastPitch = rec.Crossings(at["fast"] - 2, at["fast"]);
        Assert.True(fastPitch > slowPitch * 1.5f, $"not higher at speed: {fastPitch} crossings a second against {slowPitch}");

        // The crash's ringing metal, slowed with the wreck's slow motion, stands out of the ride's noise: its partials
        // against tones just above them, summed, in quarter seconds.
        var rate = Coaster.Game.Gameplay.TrainManager.WreckTimeScale;
        double[] partials = [317, 523, 741, 1187, 1633, 2291];
        float Metal(double t) => partials.Sum(f => rec.Tone(t, t + 0.25, f * rate)) / (partials.Sum(f => rec.Tone(t, t + 0.25, f * rate * 1.13)) + 0.002f);
        var before = Enumerable.Range(0, 12).Select(i => Metal(at["crash"] - 6 + i * 0.4)).Order().ElementAt(6);
        var after = Enumerable.Range(0, 12).Max(i => Metal(at["crash"] - 0.5 + i * 0.25));
        output.WriteLine($"crash metal {after} against {before}");
        Assert.True(after > before * 3f, $"no crash heard at {Seconds(at["crash"])} s: metal {after} against {before} before");
    }

    [SkippableFact]
    public void A_coin_chimes_as_the_train_takes_it()
    {
        Require(display.SkipReason);
        using var sound = new SoundServer();
        Require(sound.SkipReason);
        using var folder = new TempFolder();
        var heard = Ride(folder, sound, $"""
            set-int ModeValue 2
            load GamePlay
            {Calibration}
            slide Canvas/Controls/Speed 0.5
            wait-until Canvas/CoinEffect active 120
            dump marks/coin.json
            wait 1
            """);
        var (rec, at) = (heard.Sound, heard.Marks);
        // The chime's two notes against two tones between and above them, in 50 ms steps round the moment.
        float Chime(double t) => (rec.Tone(t, t + 0.05, 987.8) + rec.Tone(t, t + 0.05, 1318.5)) /
            (rec.Tone(t, t + 0.05, 1150) + rec.Tone(t, t + 0.05, 1500) + 0.002f);
        var around = Enumerable.Range(0, 16).Max(i => Chime(at["coin"] - 0.3 + i * 0.05));
        var earlier = Enumerable.Range(0, 16).Max(i => Chime(at["coin"] - 3 + i * 0.05));
        output.WriteLine($"chime {around} against {earlier}");
        Assert.True(around > 4f && around > earlier * 2f, $"no chime at {Seconds(at["coin"])} s: {around} against {earlier} before");
    }
}
