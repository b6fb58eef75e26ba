/*
 * Checks how a capture takes keys, pointer and gamepad away from the rest of a world and gives
 * them back when it is released. Scene builds the common stage: a button under a second canvas,
 * and a list that records clicks and the Back event in order. KeyWatcher plays ordinary game code
 * that reads World.Input in OnFrame, while the holder asks the capture object itself. Input
 * reaches components only when a frame runs, so the tests set input, step, and then assert.
 */
using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class InputCaptureTests
{
    sealed class KeyWatcher : Component
    {
        public int Presses;
        public bool SawPointer;
        public override void OnFrame()
        {
            if (World.Input.WasPressed(GameKey.Confirm)) Presses++;
            // SawPointer latches and is not reset, so one frame that leaks pointer, axis or scroll
            // input fails the assertion made later.
            if (World.Input.PointerPressed || World.Input.SpeedAxis != 0f || World.Input.Scroll != 0f) SawPointer = true;
        }
    }

    static (UiFixture ui, Button under, Canvas overlay, Button close, KeyWatcher watcher, List<string> heard) Scene()
    {
        var ui = new UiFixture();
        ui.Canvas.KeyboardNavigation = true;
        var heard = new List<string>();
        var under = ui.Button("Play", 100, 100);
        under.Clicked.AddListener(() => heard.Add("play"));
        ui.Canvas.Back.AddListener(() => heard.Add("back"));
        var overlay = ui.World.CreateCanvas("Ad", sortOrder: 50);
        var close = overlay.Owner.CreateButton("Close", UiKit.At(Anchor.TopRight, -20, 20, 80, 80), "X");
        close.Clicked.AddListener(() => heard.Add("close"));
        var watcher = ui.World.Create("Watcher").AddComponent<KeyWatcher>();
        return (ui, under, overlay, close, watcher, heard);
    }

    [Fact]
    public void While_an_overlay_holds_the_input_nothing_under_it_sees_keys_pointer_or_gamepad()
    {
        var (ui, under, overlay, close, watcher, heard) = Scene();
        var capture = ui.World.Input.Capture("ad", overlay);

        ui.Tap(GameKey.Confirm);
        ui.Tap(GameKey.Back);
        ui.World.Input.SetSpeedAxis(1f);
        ui.World.Input.AddScroll(2f);
        ui.ClickAt(UiFixture.CentreOf(under));
        // The axis stayed at 1 through the click, so a frame run in between would have shown it to
        // the watcher.
        ui.World.Input.SetSpeedAxis(0f);
        Assert.Equal(0, watcher.Presses);
        Assert.False(watcher.SawPointer);
        Assert.False(ui.World.Ui.Click(under.Owner));     // a script cannot reach under it either
        Assert.Empty(heard);
        Assert.Null(ui.World.Ui.Focused);

        // The overlay's own UI and the holder still get everything.
        ui.ClickAt(UiFixture.CentreOf(close));
        Assert.Equal(new[] { "close" }, heard);
        // The key is set by hand and stepped once, so WasPressed is asked while the press still
        // belongs to the current frame.
        ui.World.Input.SetKey(GameKey.Confirm, true);
        ui.World.Step();
        Assert.True(capture.WasPressed(GameKey.Confirm));
        // The key goes up while the capture still holds the input, so the Tap after the release is
        // the one press the watcher counts.
        ui.World.Input.SetKey(GameKey.Confirm, false);
        ui.World.Step();

        capture.Release();
        capture.Release();                                 // twice is harmless
        ui.Tap(GameKey.Confirm);
        Assert.Equal(1, watcher.Presses);
        ui.ClickAt(UiFixture.CentreOf(under));
        Assert.Equal(new[] { "close", "play" }, heard);
    }

    sealed class CloseOnConfirm : Component
    {
        public InputCapture? Capture;
        public override void OnFrame()
        {
            // Reads the key through the capture, because World.Input shows nothing while it is
            // held. The release happens in the middle of the frame, before components that run
            // later have had their OnFrame.
            if (Capture is { } c && c.WasPressed(GameKey.Confirm)) c.Release();
        }
    }

    [Fact]
    public void The_key_that_closes_an_overlay_does_not_also_reach_the_screen_under_it()
    {
        var world = new World();
        var closer = world.Create("Overlay").AddComponent<CloseOnConfirm>();   // runs before the screen's component
        var watcher = world.Create("Screen").AddComponent<KeyWatcher>();
        closer.Capture = world.Input.Capture("ad");
        world.Step();

        // Press and release both arrive before the step, so the press has to survive until the
        // frame reads it.
        world.Input.PressKey(GameKey.Confirm);
        world.Input.ReleaseKey(GameKey.Confirm);
        world.Step();
        Assert.True(closer.Capture.IsReleased);
        // The capture was already released when the watcher ran in this frame, yet the press stays
        // hidden from it until the frame is over.
        Assert.Equal(0, watcher.Presses);

        world.Input.PressKey(GameKey.Confirm);                // the next press is the screen's again
        world.Input.ReleaseKey(GameKey.Confirm);
        world.Step();
        Assert.Equal(1, watcher.Presses);
    }

    [Fact]
    public void Taking_the_input_lets_go_of_a_held_button_under_the_overlay()
    {
        var (ui, under, overlay, _, _, _) = Scene();
        var ups = 0;
        under.PointerUp.AddListener(() => ups++);
        ui.Press(UiFixture.CentreOf(under));
        Assert.Same(under, ui.World.Ui.Pressed);

        using (ui.World.Input.Capture("ad", overlay))
        {
            ui.World.Step();
            Assert.Null(ui.World.Ui.Pressed);
            Assert.Equal(1, ups);
        }
        // The button was let go when the capture began, so the real pointer release must not raise
        // PointerUp a second time.
        ui.Release(UiFixture.CentreOf(under));
        Assert.Equal(1, ups);
    }

    [Fact]
    public void A_capture_whose_overlay_is_destroyed_gives_the_input_back_with_a_warning()
    {
        var (ui, _, overlay, _, watcher, _) = Scene();
        var capture = ui.World.Input.Capture("ad", overlay);
        ui.World.Destroy(overlay.Owner);
        ui.World.Step(2);                                   // gone at the end of the first frame, noticed in the next
        Assert.True(capture.IsReleased);
        ui.Tap(GameKey.Confirm);
        Assert.Equal(1, watcher.Presses);
        Assert.Contains(ui.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'ad' released"));
    }

    [Fact]
    public void Captures_nest_and_only_the_newest_holds_the_input()
    {
        var world = new World();
        var first = world.Input.Capture("first");
        var second = world.Input.Capture("second");
        world.Input.SetKey(GameKey.Left, true);
        world.Step();
        Assert.False(first.IsKeyHeld(GameKey.Left));
        Assert.True(second.IsKeyHeld(GameKey.Left));
        // No step follows the releases: the key is down throughout, and who may see it changes at
        // once.
        second.Release();
        Assert.True(first.IsKeyHeld(GameKey.Left));
        Assert.False(world.Input.IsHeld(GameKey.Left));
        first.Release();
        Assert.True(world.Input.IsHeld(GameKey.Left));
    }
}
