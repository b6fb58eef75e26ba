/*
 * Starts the built program as a child process with a script file, then judges it by its exit code,
 * its state dump and the pixels of its screenshots. The tests that draw call RequireDisplay first
 * and then hand the fixture's display name to Run, which returns the exit code and the joined
 * output. Screenshots are decoded in the test process with Raylib's image functions, which need no
 * window, and their native memory must be unloaded by the test. The collection shares one
 * DisplayFixture and keeps its tests from running at the same time. The theory about a missing
 * display passes its own names to Run and needs no working display.
 */
using System.Diagnostics;
using System.Text.Json;
using Coaster.Desktop.Scenes;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The real executable in a real window: a scripted click and slide on the developer test scene, a screenshot
/// and a state dump. Without a display or Xvfb these skip, except under CI, where they must run.
/// </summary>
[Collection("window")]
public class WindowTests(DisplayFixture display)
{
    /// <summary>
    /// Run hands this to the dotnet host, so the program's dll must lie beside the test assembly.
    /// </summary>
    static readonly string Executable = Path.Combine(AppContext.BaseDirectory, "coaster.dll");

    /// <summary>
    /// Returns when there is a display, fails when CI has a non-empty value, and otherwise skips.
    /// Skip.If skips by throwing, which the SkippableFact and SkippableTheory attributes turn into
    /// a skipped result, so the callers carry one of those.
    /// </summary>
    void RequireDisplay()
    {
        if (display.SkipReason is null) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail($"CI needs the window tests, but {display.SkipReason}");
        Skip.If(true, display.SkipReason);
    }

    /// <summary>
    /// A null displayName means a child without DISPLAY, not one that inherits it. Err holds stderr
    /// followed by stdout, so callers can use it as a failure message or search it without knowing
    /// which stream was written to.
    /// </summary>
    internal static (int Exit, string Err) Run(string? displayName, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child's environment begins as a copy of the test's own, so the variable has to be
        // taken out for the child to see none.
        if (displayName is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = displayName;
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If they were read after the wait, a child
        // that filled a pipe would block on its write and run into the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree goes, so that processes started by the child do not keep the display
            // or the output pipes open.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within two minutes");
        }
        return (process.ExitCode, stderr.Result + stdout.Result);
    }

    [SkippableFact]
    public unsafe void A_scripted_click_and_slide_show_in_the_screenshot_and_the_dump()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        // Two clicks lead to "Clicks: 2" and the slider at 0.8 to "Speed: 80" in the dump below.
        File.WriteAllText(folder.File("run.txt"),
            $"click {DevTestScene.ButtonPath}\nclick {DevTestScene.ButtonPath}\nslide {DevTestScene.SliderPath} 0.8\nframes 5\n");
        // The shots folder is not made here, so the program has to create it for the screenshot to
        // load.
        var (exit, err) = Run(display.Display, "--scene", DevTestScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--screenshot", folder.File("shots/window.png"), "--dump", folder.File("state.json"));
        // Checked before the files are opened, so a failed run reports the program's own output
        // and not a missing file.
        Assert.True(exit == 0, err);

        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        Assert.Equal(DevTestScene.Name, dump.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal("Clicks: 2", dump.GetProperty("texts").GetProperty(DevTestScene.ClicksPath).GetString());
        Assert.Equal("Speed: 80", dump.GetProperty("texts").GetProperty(DevTestScene.SpeedLabelPath).GetString());

        var image = Raylib.LoadImage(folder.File("shots/window.png"));
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The span below takes four bytes per pixel, so the image must be converted first; a
            // picture loaded with three would be read past its end.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // The span points into the image's native memory and is valid until UnloadImage, which
            // is why the checks stay inside the try.
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            var counts = new Dictionary<uint, int>();
            foreach (var p in pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            // A drawn scene: lit shapes and smooth text give thousands of colours, and no colour covers the screen.
            Assert.True(counts.Count > 2000, $"only {counts.Count} colours");
            // Of 1280 x 720 = 921,600 pixels, the commonest colour must have fewer than 230,400.
            Assert.True(counts.Values.Max() < pixels.Length / 4, "one colour covers a quarter of the picture");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public unsafe void A_full_screen_ad_covers_the_window_with_its_card_and_art_over_the_banner_layer()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        // The first wait gives the scene time before the click, and the second lets the ad come up
        // before the closing screenshot.
        File.WriteAllText(folder.File("run.txt"), "wait 2.5\nclick Canvas/ShowAppLovinRewarded\nwait 0.5\n");
        var (exit, err) = Run(display.Display, "--scene", AdsDevScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--screenshot", folder.File("ad.png"));
        Assert.True(exit == 0, err);

        var image = Raylib.LoadImage(folder.File("ad.png"));
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Copied to an array because the local function At captures it, and a span cannot be
            // captured.
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height).ToArray();
            var width = image.Width;
            (int R, int G, int B) At(int x, int y)
            {
                // Pixels lie row by row from the top left: (901, 212) in a picture 1280 wide is
                // index 212 * 1280 + 901 = 272,261. Red is the lowest byte.
                var p = pixels[y * width + x];
                return ((int)(p & 0xff), (int)((p >> 8) & 0xff), (int)((p >> 16) & 0xff));
            }
            // The art's sun sits in the card's picture: bright yellow, not the dimmed screen behind.
            var sun = At(901, 212);
            Assert.True(sun.R > 220 && sun.G > 160 && sun.B < 90, $"sun pixel {sun}");
            // Outside the card the backdrop dims the screen.
            var corner = At(40, 680);
            Assert.True(corner.R + corner.G + corner.B < 120, $"backdrop pixel {corner}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public unsafe void In_stereo_each_half_of_the_window_shows_the_scene_and_the_ui_for_one_eye()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        // Two pictures come from one run: the script takes eyes.png after five frames, and the
        // command line's screenshot takes loading.png at the end, two frames after the click on
        // Reload.
        File.WriteAllText(folder.File("run.txt"), "frames 5\nscreenshot " + folder.File("eyes.png") + "\nclick Canvas/Reload\nframes 2\n");
        var (exit, err) = Run(display.Display, "--scene", StereoTestScene.Name, "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--screenshot", folder.File("loading.png"));
        Assert.True(exit == 0, err);

        // The share is the part of a half's 460,800 pixels that must match the other half: more
        // than 276,480 for the scene, where the eyes' views differ, and more than 456,192 for the
        // loading picture.
        foreach (var (file, sameShare) in new[] { ("eyes.png", 0.6), ("loading.png", 0.99) })
        {
            var image = Raylib.LoadImage(folder.File(file));
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var px = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
                // The eyes are 6.4 cm apart, so the halves nearly match, pixel for pixel.
                var same = 0;
                for (var y = 0; y < 720; y++)
                    for (var x = 0; x < 640; x++)
                        if (Close(px[y * 1280 + x], px[y * 1280 + x + 640])) same++;
                Assert.True(same > sameShare * 640 * 720, $"{file}: only {same} of {640 * 720} pixels match across the halves");
            }
            finally { Raylib.UnloadImage(image); }
        }

        var eyes = Raylib.LoadImage(folder.File("eyes.png"));
        try
        {
            Raylib.ImageFormat(ref eyes, PixelFormat.UncompressedR8G8B8A8);
            var px = new ReadOnlySpan<uint>(eyes.Data, 1280 * 720);
            // Each eye's canvas is 640 x 360 in the middle of its half: its title bar (dark blue) starts at y = 180,
            // and above it the 3D view's sky shows.
            foreach (var x in new[] { 320, 960 })
            {
                // x is the middle of a half, and y = 190 lies ten pixels below the canvas's top
                // edge, inside the title bar.
                Assert.True(Blue(px[190 * 1280 + x]) < 110, $"no title bar at ({x}, 190)");
                Assert.True(Blue(px[100 * 1280 + x]) > 180, $"no sky at ({x}, 100)");
            }
        }
        finally { Raylib.UnloadImage(eyes); }

    }

    [SkippableFact]
    public unsafe void The_carousel_in_stereo_shows_both_eyes_with_the_ride_button_in_each()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        // The dump is written by a script command after ten frames, not by the --dump option.
        File.WriteAllText(folder.File("run.txt"), "frames 10\ndump " + folder.File("state.json") + "\n");
        var (exit, err) = Run(display.Display, "--scene", "VrCarousel", "--stereo", "--data-dir", folder.Path,
            "--script", folder.File("run.txt"), "--screenshot", folder.File("carousel.png"));
        Assert.True(exit == 0, err);
        var dump = File.ReadAllText(folder.File("state.json"));
        // The quotes are part of the search, so the path must stand as a whole JSON string and not
        // as the start of a longer one.
        Assert.Contains("\"Viewer/Head/LeftEye\"", dump);
        Assert.Contains("\"Viewer/Head/RightEye\"", dump);

        var image = Raylib.LoadImage(folder.File("carousel.png"));
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var px = new ReadOnlySpan<uint>(image.Data, 1280 * 720);
            var same = 0;
            for (var y = 0; y < 720; y++)
                for (var x = 0; x < 640; x++)
                    if (Close(px[y * 1280 + x], px[y * 1280 + x + 640])) same++;
            Assert.True(same > 0.6 * 640 * 720, $"only {same} of {640 * 720} pixels match across the halves");
            // The RIDE button sits near the bottom of each eye's 640 x 360 canvas (from y 180, at half the
            // 1280 x 720 layout), green; the dusk sky is above it.
            var rideY = 180 + (int)((720 - 124 - 42) * 0.5f);
            // rideY comes to 180 + (int)(554 * 0.5) = 457.
            foreach (var x in new[] { 320, 960 })
            {
                // Left of the caption, on the button's face.
                var ride = px[rideY * 1280 + x - 55];
                // The sampled columns are 265 and 905, the same spot in either half. In the
                // message the hex word reads alpha, blue, green, red from left to right.
                Assert.True(Green(ride) > 150 && Red(ride) < 120, $"no RIDE button at ({x - 55}, {rideY}): {ride:x8}");
                // y = 40 is above the canvas band, which starts at 180, so the 3D view shows
                // there.
                Assert.True(Blue(px[40 * 1280 + x]) > 110, $"no sky at ({x}, 40)");
            }
        }
        finally { Raylib.UnloadImage(image); }

    }

    [SkippableFact]
    public unsafe void The_lean_shader_draws_the_small_scene_as_the_full_one_does()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), "frames 5\n");
        var shots = new List<string>();
        // The runs differ in their settings file and use separate data folders, so nothing saved
        // by the first can change the second. The order matters: shots[0] is read as full and
        // shots[1] as lean.
        foreach (var shading in new[] { "full", "lean" })
        {
            // With two dollar signs single braces are literal text and double ones insert a value,
            // giving { "Shading": "full" } the first time.
            File.WriteAllText(folder.File(shading + ".json"), $$"""{ "Shading": "{{shading}}" }""");
            var shot = folder.File(shading + ".png");
            var (exit, err) = Run(display.Display, "--scene", DevTestScene.Name, "--data-dir", folder.File("data-" + shading),
                "--settings", folder.File(shading + ".json"), "--script", folder.File("run.txt"), "--screenshot", shot);
            Assert.True(exit == 0, err);
            shots.Add(shot);
        }

        var full = Raylib.LoadImage(shots[0]);
        var lean = Raylib.LoadImage(shots[1]);
        try
        {
            Raylib.ImageFormat(ref full, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref lean, PixelFormat.UncompressedR8G8B8A8);
            var a = new ReadOnlySpan<uint>(full.Data, full.Width * full.Height);
            var b = new ReadOnlySpan<uint>(lean.Data, lean.Width * lean.Height);
            long total = 0;
            var far = 0;
            // One index walks both pictures, so they must have the same size.
            for (var i = 0; i < a.Length; i++)
            {
                // The total gathers the differences of the three channels, while worst keeps the
                // largest. Differences of 10, 30 and 0 add 40 to the total and, as 30 is above 24,
                // count the pixel as far.
                var worst = 0;
                // Shifts 0, 8 and 16 cover red, green and blue; alpha at 24 is left out.
                for (var shift = 0; shift < 24; shift += 8)
                {
                    var d = Math.Abs((int)((a[i] >> shift) & 0xFF) - (int)((b[i] >> shift) & 0xFF));
                    total += d;
                    worst = Math.Max(worst, d);
                }
                if (worst > 24) far++;
            }
            // Per vertex the light differs a little across curved faces and the lamp's highlight goes; the
            // picture as a whole stays the same.
            var mean = (double)total / (a.Length * 3);
            // Two limits work together: the mean catches a slight shift of the whole picture, and
            // the far count catches a small area that is badly wrong. At 1280 x 720 fewer than
            // 9,216 pixels may be far.
            Assert.True(mean < 3.0, $"the lean picture differs by {mean:F2} levels on average");
            Assert.True(far < a.Length / 100, $"{far} pixels differ by more than 24 levels");
        }
        finally
        {
            Raylib.UnloadImage(full);
            Raylib.UnloadImage(lean);
        }
    }

    [SkippableFact]
    public void The_window_takes_the_size_asked_for()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        var (exit, err) = Run(display.Display, "--scene", DevTestScene.Name, "--data-dir", folder.Path, "--width", "960",
            "--height", "540", "--frames", "3", "--screenshot", folder.File("small.png"));
        Assert.True(exit == 0, err);
        var image = Raylib.LoadImage(folder.File("small.png"));
        // The picture's size stands for the window's, so the pixels need no converting or reading
        // here.
        Assert.Equal((960, 540), (image.Width, image.Height));
        Raylib.UnloadImage(image);
    }

    [SkippableFact]
    public void Fullscreen_covers_the_whole_screen_whatever_size_was_asked_for()
    {
        RequireDisplay();
        using var folder = new TempFolder();
        var (exit, err) = Run(display.Display, "--scene", DevTestScene.Name, "--data-dir", folder.Path, "--fullscreen", "--width", "640",
            "--height", "480", "--frames", "3", "--screenshot", folder.File("full.png"));
        Assert.True(exit == 0, err);
        var image = Raylib.LoadImage(folder.File("full.png"));
        // This is the size of the screen that DisplayFixture gives its Xvfb; a display taken over
        // from DISPLAY must have the same size for this to hold.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// The common start of the ride scripts. The saved numbers are set before GamePlay loads, and
    /// the wait holds back the following commands until the controls they use are active. It ends
    /// in a newline so that more commands can be appended directly.
    /// </summary>
    const string MissionOne = "set-int ModeValue 1\nset-int LevelNo 1\nload GamePlay\nwait-until Canvas/Controls active 30\n";

    /// <summary>
    /// The moments of a ride where the UI shrinks shapes to a pixel or less: a throttle fill walked down by the
    /// hand brake from half throttle, a throttle eased to almost nothing, the finish bar growing from 0 px at a
    /// finish at 0.6, and a window of 64 x 64. Each one used to end the game in the drawing (exit 134).
    /// </summary>
    [SkippableTheory]
    [InlineData("brake-and-ease", 1280, 720,
        MissionOne + "slide Canvas/Controls/Speed 0.5\nwait 1\nhold Canvas/Controls/Brake 1.5\n"
        + "slide Canvas/Controls/Speed 0.003\nframes 20\nkey Down 0.5\nframes 10\n")]
    [InlineData("finish", 1280, 720,
        MissionOne + "slide Canvas/Controls/Speed 0.6\nskip 96\nwait-until Canvas/LevelComplete active 30\nwait 1\n")]
    [InlineData("tiny-window", 64, 64, MissionOne + "slide Canvas/Controls/Speed 0.5\nwait 1\nhold Canvas/Controls/Brake 0.5\n")]
    public void The_ride_draws_through_its_shrinking_moments_without_crashing(string name, int width, int height, string script)
    {
        RequireDisplay();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("ride.txt"), script);
        // No --scene is passed, because the script itself loads GamePlay.
        var (exit, err) = Run(display.Display, "--data-dir", folder.Path, "--width", width.ToString(), "--height", height.ToString(),
            "--script", folder.File("ride.txt"), "--screenshot", folder.File(name + ".png"));
        Assert.True(exit == 0, $"exit {exit}: {err}");
        // The picture's content is not judged; that it exists shows the run came through to its
        // closing screenshot.
        Assert.True(File.Exists(folder.File(name + ".png")), err);
    }

    /// <summary>
    /// A plain Theory, since it must run on machines without a display too. The cases are no
    /// DISPLAY at all, a well-formed display name, and text that is not a display name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    [InlineData("garbage")]
    public void Without_a_display_the_program_says_so_and_exits_at_once(string? displayName)
    {
        using var folder = new TempFolder();
        var (exit, err) = Run(displayName, "--data-dir", folder.Path);
        // An exit code of exactly 1 tells an orderly refusal from a crash, which would end with
        // another code.
        Assert.Equal(1, exit);
        Assert.Contains("xvfb-run", err);
    }

    // Channels of an R8G8B8A8 pixel read as one little-endian word, and whether two pixels are alike.
    static int Red(uint p) => (int)(p & 0xFF);
    /// <summary>
    /// For example 0xFF204080 has red 0x80 = 128, green 0x40 = 64 and blue 0x20 = 32.
    /// </summary>
    static int Green(uint p) => (int)((p >> 8) & 0xFF);
    static int Blue(uint p) => (int)((p >> 16) & 0xFF);

    /// <summary>
    /// Alike means that red, green and blue each differ by 24 levels or less, with alpha ignored:
    /// 100 against 124 passes, 100 against 125 does not. One channel too far apart is enough to
    /// fail the pair.
    /// </summary>
    static bool Close(uint a, uint b)
    {
        for (var shift = 0; shift < 24; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > 24) return false;
        return true;
    }
}
