/*
 * Checks pieces of the desktop host one at a time, without starting the program: where its data
 * folder lies, what the shipped settings allow, how the UI is scaled to a window, and how frame
 * times are summed up. Inputs are handed in directly, such as a lookup function in place of the
 * real environment, so results do not depend on the machine's own variables. The FrameStats tests
 * feed made-up frame times whose mean, percentiles and speed can be worked out by hand or by
 * sorting.
 */
using System.Numerics;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Coaster.Services;
using Coaster.Services.Store;
using Coaster.Services.Web;

namespace Coaster.Desktop.Tests;

public class HostPartsTests
{
    /// <summary>
    /// A folder from the command line is used as it stands, while one from XDG_DATA_HOME gets
    /// coaster added. A relative XDG_DATA_HOME is passed over in favour of the home folder, as the
    /// third row shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/coaster")]
    [InlineData(null, "/data", "/home/ann", "/data/coaster")]
    [InlineData(null, "relative/dir", "/home/ann", "/home/ann/.local/share/coaster")]
    [InlineData("/tmp/run1", "/data", "/home/ann", "/tmp/run1")]
    public void The_data_folder_follows_the_command_line_then_xdg_then_home(string? dataDir, string? xdg, string home, string expected)
    {
        var folders = DataFolders.Resolve(dataDir, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folders.Root);
        Assert.Equal(Path.Combine(expected, "saves.json"), folders.SaveFile);
        Assert.Equal(Path.Combine(expected, "coaster.log"), folders.LogFile);
    }

    [Fact]
    public void The_shipped_settings_file_reaches_nothing_outside_the_machine()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, Settings.FileName);
        Assert.True(File.Exists(shipped), "settings.json is copied beside the executable");
        var log = new Log();
        var settings = Settings.Load(shipped, log);
        // The fallback given here is true, so the assertion holds only if the file itself sets the
        // value to false; a missing key would fail.
        Assert.False(settings.GetBool(LoopbackGuard.AllowOutsideSetting, true));
        Assert.False(settings.GetBool(StorePages.InBrowserSetting, true));
        foreach (var key in settings.Keys.Where(k => k.EndsWith("Address", StringComparison.Ordinal)))
        {
            // An address setting passes if it is empty, is a loopback address, or is allowed by
            // the guard with outside access off. The key and value are put in the failure message.
            var value = settings.GetString(key);
            Assert.True(value.Length == 0 || LoopbackGuard.LoopbackAddressOf(value) is not null
                || LoopbackGuard.Allows(value, allowOutside: false, out _), $"{key} = {value}");
        }
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 1000 x 1000 that is min(0.78125, 1.389) = 0.78125, which gives a canvas
    /// of 1280 x 1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(1920, 720, 1f, 1920f, 720f)]
    [InlineData(1000, 1000, 0.78125f, 1280f, 1280f)]
    [InlineData(640, 480, 0.5f, 1280f, 960f)]
    [InlineData(64, 64, 0.05f, 1280f, 1280f)]
    public void The_ui_is_scaled_to_fit_and_its_canvas_stretched_to_the_window(int w, int h, float scale, float cw, float ch)
    {
        var ui = UiScale.Of(w, h);
        Assert.Equal(scale, ui.Scale, 4);
        Assert.Equal(cw, ui.Canvas.X, 2);
        Assert.Equal(ch, ui.Canvas.Y, 2);
        // The canvas covers the window exactly: no bars, nothing off screen.
        Assert.Equal(w, ui.ToScreen(ui.Canvas).X, 2);
        Assert.Equal(h, ui.ToScreen(ui.Canvas).Y, 2);
        var p = new Vector2(640, 700);
        Assert.Equal(p.X, ui.ToReference(ui.ToScreen(p)).X, 3);
        Assert.Equal(p.Y, ui.ToReference(ui.ToScreen(p)).Y, 3);
    }

    [Fact]
    public void Stats_report_mean_percentiles_and_rate()
    {
        var stats = new FrameStats();
        // With the times 1 to 100 ms the answers are plain: the mean is 5050 / 100 = 50.5, and the
        // 95th of the hundred sorted values is 95.
        for (var i = 1; i <= 100; i++) stats.Add(i);
        Assert.Equal(50.5, stats.Mean, 6);
        Assert.Equal(95, stats.Percentile(95));
        Assert.Equal(99, stats.Percentile(99));
        Assert.Equal(1000 / 50.5, stats.FramesPerSecond, 6);
        Assert.StartsWith("frames 0, mean 0.00 ms, p95 0.00 ms, p99 0.00 ms, 0.0 fps;", new FrameStats().Report());

        // A headless ride's figures: frames of 1/60 s of game time that took 0.1 ms, one of them allocating.
        var ride = new FrameStats();
        for (var i = 0; i < 8; i++) ride.Add(0.1, allocated: i == 4 ? 4096 : 0, gameStepSeconds: 1.0 / 60.0);
        Assert.Equal(1000.0 / 60.0 / 0.1, ride.TimesRealTime, 3);
        Assert.Contains("median 100 µs, 1 frames allocated (the median one nothing)", ride.Report());
        Assert.Contains("166.7 x real time", ride.Report());
        // That makes 17 frames: seven without allocation, nine of 32 bytes and one of 4096. The
        // middle one, the ninth in order, is now a 32-byte frame, so the median is no longer
        // nothing.
        for (var i = 0; i < 9; i++) ride.Add(0.1, allocated: 32);
        Assert.Contains("10 frames allocated (the median one under 64 B)", ride.Report());
    }

    [Fact]
    public void Stats_give_the_last_scene_its_own_figures_without_its_build()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 30; i++) stats.Add(2.0, gameStepSeconds: 1.0 / 60.0);
        Assert.DoesNotContain("scene", stats.Report());

        // The frame that built the scene goes into the whole run only; the scene's frames from the next one on.
        stats.Add(500.0, allocated: 1 << 20, gameStepSeconds: 1.0 / 60.0);
        stats.SceneStarted("GamePlay");
        for (var i = 0; i < 600; i++) stats.Add(0.05, gameStepSeconds: 1.0 / 60.0);

        var scene = stats.LastScene!;
        Assert.Equal(600, scene.Count);
        Assert.Equal(1000.0 / 60.0 / 0.05, scene.TimesRealTime, 3);
        Assert.Equal(631, stats.Count);
        // The whole run took 60 + 500 + 30 = 590 ms for about 10,517 ms of game time, roughly 18
        // times real time. The slow build drags this figure down while the scene's own stays at
        // 333.3.
        Assert.True(stats.TimesRealTime < 100);
        Assert.EndsWith("; scene GamePlay after its build: frames 600, mean 50 µs, median 50 µs, p99 50 µs, 0 frames allocated, 333.3 x real time",
            stats.Report());

        // A later load starts the figures again.
        stats.SceneStarted("MainMenu");
        stats.Add(0.1, gameStepSeconds: 1.0 / 60.0);
        Assert.Contains("; scene MainMenu after its build: frames 1,", stats.Report());
    }

    [Fact]
    public void Frame_stats_keep_constant_memory_however_long_the_run()
    {
        var stats = new FrameStats();
        stats.Add(16.6);
        // A first long run lets the runtime finish compiling the loop at its higher tiers, which may
        // allocate once; the second shows what the statistics themselves keep.
        void Run() { for (var i = 0; i < 1_000_000; i++) stats.Add(5 + i % 997 * 0.05); }
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        // The counter covers managed allocations of this thread only, and equality means that a
        // million further frames allocated not a single byte.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(2_000_001, stats.Count);
    }

    [Theory]
    [InlineData(95)]
    [InlineData(99)]
    [InlineData(50)]
    public void Frame_stat_percentiles_are_within_half_a_percent_of_the_exact_ones(double p)
    {
        // The fixed seed gives the same times on each run. Multiplying two random numbers makes
        // short frames common and long ones rare, between 2 and 62 ms.
        var random = new Random(7);
        var times = Enumerable.Range(0, 20_000).Select(_ => 2 + random.NextDouble() * random.NextDouble() * 60).ToArray();
        var stats = new FrameStats();
        foreach (var t in times) stats.Add(t);
        var sorted = times.Order().ToArray();
        // This is the nearest-rank percentile: for 50 and 20,000 values the rank is 10,000, which
        // is index 9,999 of the sorted array.
        var exact = sorted[(int)Math.Ceiling(p / 100 * sorted.Length) - 1];
        // The range is one-sided: the reported percentile may lie up to half a percent above the
        // exact one, but not below it.
        Assert.InRange(stats.Percentile(p), exact, exact * 1.005);
        // The mean gets no such allowance and must agree to six decimals.
        Assert.Equal(times.Average(), stats.Mean, 6);
    }
}
