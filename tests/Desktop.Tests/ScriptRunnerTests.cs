/*
 * Plays scripts against real scenes without a window and checks what they do to the world: clicks,
 * drags, keys, saves, scene loads, waits and the errors that stop a script. Each test builds a
 * world, and a Play helper parses the text and drives a ScriptRunner through the same cycle for
 * each frame: BeforeFrame, the world's own frame, AfterFrame. Frames have the fixed length
 * GameHost.FixedStep, so script seconds turn into exact frame counts at 60 a second. FakeHost,
 * shared by both test classes, records screenshots and dumps instead of writing files.
 */
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Scenes;
using Coaster.Desktop.Scripting;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Tests;

/// <summary>Scripts against the real developer test scene, headless, frame by frame.</summary>
public class ScriptRunnerTests
{
    /// <summary>
    /// The window flag is what CanScreenshot reports, so one class covers both a windowed and a
    /// headless host.
    /// </summary>
    internal sealed class FakeHost(bool window = false) : IScriptHost
    {
        public readonly List<string> Screenshots = new();
        public readonly List<string> Dumps = new();
        /// <summary>
        /// Has to be set before a dump step runs, because Dump reads it without a check. Both Play
        /// helpers set it.
        /// </summary>
        public World? World;
        public bool CanScreenshot => window;
        public void RequestScreenshot(string path, int line) => Screenshots.Add(path);
        /// <summary>
        /// The state is written out at the moment of the call, so a test can look at the world as
        /// it was in the middle of a script.
        /// </summary>
        public void Dump(string path) => Dumps.Add(path + "=" + StateDump.Write(World!));
    }

    /// <summary>
    /// Builds a world with the test scene loaded and stepped once. "Other" exists so that load
    /// steps have somewhere to go, and the order of registration shows in the message that lists
    /// the scenes.
    /// </summary>
    static World SceneWorld()
    {
        var world = new World();
        world.Scenes.Register("Other", w => w.Create("OtherRoot"));
        world.Scenes.Register(DevTestScene.Name, DevTestScene.Build);
        world.Scenes.Load(DevTestScene.Name);
        world.Step();
        return world;
    }

    /// <summary>Runs the script the way the host does, calling back after each frame; returns the frames it took.</summary>
    static int Play(World world, string script, FakeHost? host = null, Action<int>? afterFrame = null)
    {
        host ??= new FakeHost();
        host.World = world;
        // The name test.txt is what the tests expect at the start of warnings and errors, followed
        // by the line number.
        var runner = new ScriptRunner(ScriptParser.Parse(script), world, host, "test.txt");
        // The cap turns a script that hangs into a failure instead of an endless test run.
        for (var frames = 0; frames < 10_000; frames++)
        {
            // The runner acts before the world's frame, so input it sets is seen in that same
            // frame. IsDone is checked right after, so steps that need no frame cost none: a
            // script of such steps alone returns 0.
            runner.BeforeFrame();
            if (runner.IsDone) return frames;
            world.Frame(GameHost.FixedStep);
            runner.AfterFrame(GameHost.FixedStep);
            // The callback gets the number of finished frames, counting from 1.
            afterFrame?.Invoke(frames + 1);
        }
        throw new TimeoutException("the script did not end");
    }

    static string Text(World w, string path) => w.Find(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Clicks_go_through_the_pointer_to_the_button()
    {
        var world = SceneWorld();
        var frames = Play(world, "click Canvas/Panel/PressMe\nclick Canvas/Panel/PressMe\nclick Canvas/Panel/PressMe");
        Assert.Equal("Clicks: 3", Text(world, DevTestScene.ClicksPath));
        Assert.Equal(6, frames); // a press frame and a release frame each
    }

    [Fact]
    public void A_click_on_a_disabled_button_does_nothing_and_says_why()
    {
        var world = SceneWorld();
        Play(world, "click Canvas/Panel/Locked");
        // A button that cannot be pressed is only a warning and the script goes on, unlike a
        // missing object, which throws.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("test.txt line 1") && l.Text.Contains("not active and interactable"));
    }

    [Theory]
    [InlineData(0.8f, 80f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 100f)]
    [InlineData(0.25f, 25f)]
    public void Slide_drags_the_handle_to_the_fraction(float fraction, float value)
    {
        var world = SceneWorld();
        // The number is written with a point whatever the machine's language is, since a decimal
        // comma would not match the script's format.
        Play(world, $"slide Canvas/Panel/Speed {fraction.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Assert.Equal(value, world.Find(DevTestScene.SliderPath)!.GetComponent<Slider>()!.Value);
        Assert.Equal($"Speed: {value:0}", Text(world, DevTestScene.SpeedLabelPath));
        // Nothing is still pressed, so the step let go of the handle after dragging it.
        Assert.Null(world.Ui.Pressed);
    }

    [Fact]
    public void Drag_presses_moves_along_the_line_in_time_and_lets_go_at_the_end()
    {
        var world = SceneWorld();
        var slider = world.Find(DevTestScene.SliderPath)!.GetComponent<Slider>()!;
        // PointFor gives the pointer position for a fraction of the slider, so the drag runs
        // exactly from its low end to its high end.
        var (from, to) = (slider.PointFor(0f), slider.PointFor(1f));
        var seen = new List<(System.Numerics.Vector2 At, bool Down)>();
        var frames = Play(world, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"drag {from.X} {from.Y} {to.X} {to.Y} 0.25"),
            afterFrame: _ => seen.Add((world.Input.Pointer, world.Input.PointerHeld)));

        Assert.Equal(100f, slider.Value);
        Assert.Null(world.Ui.Pressed);
        Assert.Equal(from, seen[0].At);
        // The pointer is down in each recorded frame but the last, where it is up yet still at the
        // end point. Releasing anywhere else would leave the drag short of its target.
        Assert.All(seen.SkipLast(1), s => Assert.True(s.Down));
        Assert.False(seen[^1].Down);
        Assert.Equal(to, seen[^1].At);
        var xs = seen.Select(s => s.At.X).ToList();
        // Comparing the positions with their sorted copy shows that the pointer never moves
        // backwards.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.True(xs.Distinct().Count() >= 10, "the pointer moves a little each frame");
        Assert.InRange(frames, 15, 18); // 0.25 s at 60 frames a second, plus the press and the release
    }

    sealed class LateLogger : Component
    {
        public int After;
        int frames;
        public override void OnFrame()
        {
            // The equality holds in one frame only, so the line is logged once, during frame
            // number After.
            if (++frames == After) World.Log.Info("Reward Received: 50 coins");
        }
    }

    /// <summary>
    /// An expected count of -1 means the step must time out. The logger writes in frame 30, so
    /// waiting 0.25 s, or 15 frames, ends too early. After "frames 40" the line is already there
    /// and the wait adds no frame. In the third row the first wait takes the only matching line, so
    /// the second runs out.
    /// </summary>
    [Theory]
    [InlineData("wait-log \"Reward Received\" 2", 30, 30)]
    [InlineData("frames 40\nwait-log Reward 2", 30, 40)] // a line that came during an earlier step counts
    [InlineData("wait-log Reward 2\nwait-log Reward 0.5", 30, -1)] // each line is taken once
    [InlineData("wait-log Reward 0.25", 30, -1)]
    [InlineData("wait-log \"before the script\" 0", 30, 0)] // the run's earlier lines count too
    public void Wait_log_waits_for_a_line_containing_the_text_and_fails_on_time_out(string script, int logAt, int expectedFrames)
    {
        var world = SceneWorld();
        world.Create("Logger").AddComponent<LateLogger>().After = logAt;
        world.Log.Info("a line from before the script");
        if (expectedFrames < 0)
        {
            var e = Assert.Throws<ScriptException>(() => Play(world, script));
            // The pattern has to fit either line number and either time limit, 0.25 or 0.5, since
            // both failing rows come through here.
            Assert.Matches(@"test\.txt line \d: wait-log ""Reward"": gave up after 0\.[25]+ s: no log line contains it", e.Message);
            return;
        }
        Assert.Equal(expectedFrames, Play(world, script));
    }

    [Fact]
    public void Hold_keeps_the_pointer_down_for_the_time_then_lets_go()
    {
        var world = SceneWorld();
        var button = world.Find(DevTestScene.ButtonPath)!.GetComponent<Button>()!;
        var downs = 0;
        var ups = 0;
        button.PointerDown.AddListener(() => downs++);
        button.PointerUp.AddListener(() => ups++);
        var heldFrames = 0;
        Play(world, "hold Canvas/Panel/PressMe 0.5", afterFrame: _ => heldFrames += world.Ui.Pressed == button ? 1 : 0);
        Assert.Equal((1, 1), (downs, ups));
        // Half a second at 60 frames a second is 30 frames. The frame of the release is not
        // counted, because nothing is pressed any more when the callback looks.
        Assert.Equal(30, heldFrames);
        Assert.Equal("Clicks: 1", Text(world, DevTestScene.ClicksPath));
    }

    [Fact]
    public void Key_holds_the_action_for_real_seconds_even_while_the_game_is_paused()
    {
        var world = SceneWorld();
        // With the clock's scale at 0 no game time passes, yet the steps must still end: 60 frames
        // for the key and 30 for the wait make 90.
        world.Clock.Scale = 0f;
        var held = 0;
        var frames = Play(world, "key Space 1.0\nwait 0.5", afterFrame: _ => held += world.Input.IsHeld(GameKey.Brake) ? 1 : 0);
        Assert.Equal(60, held);
        Assert.Equal(90, frames);
        Assert.False(world.Input.IsHeld(GameKey.Brake));
    }

    [Fact]
    public void Saves_loads_and_dumps_happen_in_order()
    {
        var world = SceneWorld();
        var host = new FakeHost();
        // The dump stands between the two loads, so it must name "Other" although the world ends
        // in the developer scene. The saved values are read after both scene changes and must have
        // outlived them.
        Play(world, "set-int Amount 500\nset-float SoundSet 0.25\nset-string a \"hello there\"\nload Other\ndump mid.json\nload DevTestScene\nframes 3", host);
        Assert.Equal(500, world.Saves.GetInt("Amount"));
        Assert.Equal(0.25f, world.Saves.GetFloat("SoundSet"));
        Assert.Equal("hello there", world.Saves.GetString("a"));
        var dump = Assert.Single(host.Dumps);
        Assert.StartsWith("mid.json=", dump);
        Assert.Contains("\"name\": \"Other\"", dump);
        Assert.Equal(DevTestScene.Name, world.Scenes.Current.Name);
    }

    [Fact]
    public void Wait_until_ends_as_soon_as_the_object_changes()
    {
        var world = SceneWorld();
        var locked = world.Find("Canvas/Panel/Locked")!;
        var frames = Play(world, "wait-until Canvas/Panel/Locked inactive 5", afterFrame: n =>
        {
            if (n == 20) locked.SetActive(false);
        });
        // The object changes after frame 20, and the runner notices in the next BeforeFrame,
        // before another frame is run.
        Assert.Equal(20, frames);
    }

    /// <summary>
    /// A wait that times out says what it found, so an object that is still active and one that
    /// does not exist give different messages.
    /// </summary>
    [Theory]
    [InlineData("frames 2\nclick Canvas/Panel/Nothing", "test.txt line 2: click: there is no object 'Canvas/Panel/Nothing' in the scene 'DevTestScene'")]
    [InlineData("slide Canvas/Panel/PressMe 0.5", "test.txt line 1: slide: 'Canvas/Panel/PressMe' has no slider")]
    [InlineData("click Sun", "test.txt line 1: click: 'Sun' is not a UI element")]
    [InlineData("load Nowhere", "test.txt line 1: load: there is no scene 'Nowhere' (scenes: Other, DevTestScene)")]
    [InlineData("wait-until Canvas/Panel/Locked inactive 0.5", "test.txt line 1: wait-until Canvas/Panel/Locked inactive: gave up after 0.5 s: the object is still active")]
    [InlineData("wait-until Canvas/Later active 0.25", "gave up after 0.25 s: the object does not exist")]
    public void A_step_that_cannot_be_done_stops_the_script_with_its_line(string script, string message)
    {
        var world = SceneWorld();
        var e = Assert.Throws<ScriptException>(() => Play(world, script));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Screenshots_wait_for_a_drawn_frame_and_are_skipped_without_a_window()
    {
        var world = SceneWorld();
        var window = new FakeHost(window: true);
        // With a window the step takes one frame, so that there is a drawn picture to capture. The
        // headless run below skips it at no cost in frames and leaves a warning.
        Assert.Equal(1, Play(world, "screenshot a.png", window));
        Assert.Equal(["a.png"], window.Screenshots);

        var headless = new FakeHost();
        Assert.Equal(0, Play(world, "screenshot b.png", headless));
        Assert.Empty(headless.Screenshots);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("screenshot skipped"));
    }
}

/// <summary>
/// Plays scripts on the screen that shows the UI kit, mainly to check dialogs and the Esc key. A
/// test may play several scripts on one world, each with a runner of its own, and look at the
/// screen in between.
/// </summary>
public class UiKitScreenScriptTests
{
    static World KitWorld()
    {
        var world = new World();
        world.Scenes.Register(UiKitTestScene.Name, UiKitTestScene.Build);
        world.Scenes.Load(UiKitTestScene.Name);
        world.Step();
        return world;
    }

    static void Play(World world, string script)
    {
        var host = new ScriptRunnerTests.FakeHost { World = world };
        var runner = new ScriptRunner(ScriptParser.Parse(script), world, host, "test.txt");
        for (var frames = 0; frames < 10_000 && !runner.IsDone; frames++)
        {
            runner.BeforeFrame();
            // The script may have ended in BeforeFrame, and then no further frame is run for it
            // inside the loop.
            if (runner.IsDone) break;
            world.Frame(GameHost.FixedStep);
            runner.AfterFrame(GameHost.FixedStep);
        }
        world.Frame(GameHost.FixedStep); // the last key's release is seen before the next script's press
    }

    static string Text(World w, string path) => w.Find(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Esc_closes_the_dialogs_of_a_menu_one_by_one_then_runs_the_screens_back()
    {
        var world = KitWorld();
        // Opens one dialog and then a second from within it, so that two are stacked.
        Play(world, "click Canvas/Open\nclick Canvas/Confirm/Card/More");
        Assert.True(world.Input.EscapeMeansBack);
        Assert.Equal(2, world.Ui.Dialogs.Count);
        Play(world, "key Esc 0.1");
        Assert.Single(world.Ui.Dialogs);
        Assert.False(world.Find("Canvas/Confirm/Really")!.ActiveInHierarchy);
        Assert.True(world.Find("Canvas/Confirm")!.ActiveInHierarchy);
        // The first press closes the remaining dialog. The second finds none open and so reaches
        // the screen's own back action, which writes the status text checked below.
        Play(world, "key Esc 0.1\nframes 1\nkey Esc 0.1");
        Assert.Empty(world.Ui.Dialogs);
        Assert.False(world.Find("Canvas/Confirm")!.ActiveInHierarchy);
        Assert.Equal("Back: the screen's own", Text(world, "Canvas/Status"));
    }

    [Fact]
    public void Key_steps_one_after_another_are_each_a_press_of_their_own()
    {
        var world = KitWorld();
        Play(world, "click Canvas/Open\nclick Canvas/Confirm/Card/More");
        Assert.Equal(2, world.Ui.Dialogs.Count);
        // No frame step stands between the two keys. If the first ran straight into the second,
        // the game would see one long press and close only one dialog.
        Play(world, "key Esc 0.1\nkey Esc 0.1");
        Assert.Empty(world.Ui.Dialogs);
    }

    [Fact]
    public void The_kit_screen_runs_with_every_part_in_use_and_logs_no_warning()
    {
        var world = KitWorld();
        // The second click on AddCoins follows the one on Capture directly and must be swallowed.
        // The third comes after a wait of 4 seconds and is expected to count again.
        Play(world, """
            click Canvas/AddCoins
            click Canvas/Levels/Content/Item0
            key Down 0.1
            key Down 0.1
            click Canvas/Music
            click Canvas/Capture
            click Canvas/AddCoins
            wait 4
            click Canvas/AddCoins
            frames 300
            """);
        Assert.Equal("200", Text(world, "Canvas/CoinBadge/Amount"));  // the click under the overlay did not count
        Assert.True(world.Find("Canvas/Music")!.GetComponent<Toggle>()!.IsOn);
        // A click that lands on the overlay is expected to warn that it did not reach its target,
        // so that wording is let through. Any other warning or error fails the test.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning && !l.Text.Contains("did not reach"));
    }
}
