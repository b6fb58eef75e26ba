/*
 * Drives a VrViewer inside a real World, with input set by hand and time moved by world.Step.
 * Scene registers the viewer's builder as a scene, loads it and steps once, so that each test
 * begins with a finished rig. Input set through world.Input is seen by the viewer in the steps
 * that follow, so a test sets it, steps, and then reads Yaw, Pitch or the event count.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Services;
using Coaster.Services.Vr;

namespace Coaster.Services.Tests;

/// <summary>The viewer stand-in: its rig in a window and in stereo, its look controls and its back control.</summary>
public class VrViewerTests
{
    static (World World, VrViewer Viewer) Scene(bool stereo)
    {
        var world = new World();
        // Stereo is set before the scene is loaded because the builder chooses between one eye and
        // two when it runs.
        world.Viewing.Stereo = stereo;
        VrViewer? viewer = null;
        world.Scenes.Register("View", w => viewer = VrViewer.Build(w, null, new Vector3(0f, 1.8f, 0f)));
        world.Scenes.Register("Other", w => w.Create("Nothing"));
        world.Scenes.Load("View");
        world.Step(1);
        // The builder assigns viewer while the scene is being loaded, so it is set by now.
        return (world, viewer!);
    }

    [Fact]
    public void In_a_window_the_rig_has_one_eye_filling_the_window()
    {
        var (world, viewer) = Scene(stereo: false);
        Assert.NotNull(world.Find("Viewer/LookYaw"));
        var eye = world.Find("Viewer/Head/Eye")!.GetComponent<Camera>()!;
        Assert.Single(viewer.Eyes);
        Assert.Equal(70f, eye.FieldOfView);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), eye.Viewport);
        Assert.False(world.Ui.PerEye);
    }

    [Fact]
    public void In_stereo_two_parallel_eyes_6_4_cm_apart_each_draw_one_half_and_the_ui_is_drawn_per_eye()
    {
        var (world, viewer) = Scene(stereo: true);
        var left = world.Find("Viewer/Head/LeftEye")!;
        var right = world.Find("Viewer/Head/RightEye")!;
        Assert.Null(world.Find("Viewer/Head/Eye"));
        // Each eye sits half of the 0.064 m distance from the head's middle, hence -0.032 for the
        // left one below.
        Assert.Equal(0.064f, Vector3.Distance(left.Position, right.Position), 4);
        Assert.Equal(-0.032f, left.LocalPosition.X, 4);
        Assert.Equal(left.Forward, right.Forward);
        var (l, r) = (left.GetComponent<Camera>()!, right.GetComponent<Camera>()!);
        // A viewport is x, y, width and height as fractions of the window, so the right eye starts
        // at 0.5 and is 0.5 wide.
        Assert.Equal((new Vector4(0f, 0f, 0.5f, 1f), new Vector4(0.5f, 0f, 0.5f, 1f)), (l.Viewport, r.Viewport));
        Assert.Equal((90f, 90f), (l.FieldOfView, r.FieldOfView));
        Assert.Equal(l.Depth, r.Depth);
        Assert.True(world.Ui.PerEye);
        Assert.Equal(2, viewer.Eyes.Count);

        // Leaving the scene leaves the UI as every other scene has it.
        world.Scenes.Load("Other");
        world.Step(1);
        Assert.False(world.Ui.PerEye);
    }

    [Theory]
    [InlineData(GameKey.Back)]
    [InlineData(GameKey.Pause)] // Esc: viewer scenes have no pause menu
    public void The_back_event_is_raised_once_per_press(GameKey key)
    {
        var (world, viewer) = Scene(stereo: false);
        var raised = 0;
        viewer.BackPressed += () => raised++;
        // A second handler must neither replace the first nor make it run twice.
        viewer.BackPressed += () => { };
        world.Input.SetKey(key, true);
        // The key stays down for 20 frames and still counts as one press.
        world.Step(20);
        Assert.Equal(1, raised);
        world.Input.SetKey(key, false);
        world.Step(1);
        world.Input.SetKey(key, true);
        // Both back keys go down in the same frame, which must raise the event once: the count
        // goes from 1 to 2, not 3.
        world.Input.SetKey(key == GameKey.Back ? GameKey.Pause : GameKey.Back, true);
        world.Step(1);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Dragging_turns_the_look_and_the_head_eases_after_it()
    {
        var (world, viewer) = Scene(stereo: false);
        world.Input.SetPointer(new Vector2(600f, 360f), true);
        // This frame sets the starting point of the drag; only movement after it turns the look.
        world.Step(1);
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 10 px right and 5 px up, as y grows downwards, add up to 100 and 50 px.
            world.Input.SetPointer(new Vector2(600f + 10f * i, 360f - 5f * i), true);
            world.Step(1);
        }
        // The release is at the last dragged point, so it adds no turn of its own.
        world.Input.SetPointer(new Vector2(700f, 310f), false);
        world.Step(1);
        // 100 px right is 20 degrees of yaw; 50 px up is 10 degrees up.
        Assert.Equal(20f, viewer.Yaw, 3);
        Assert.Equal(10f, viewer.Pitch, 3);
        var head = viewer.Head.Forward;
        // The head is still catching up here, so only its direction is checked; 60 more frames
        // bring it onto the look.
        Assert.True(head.X > 0f && head.Y > 0f, $"head looks {head}");
        world.Step(60);
        var look = viewer.LookYaw.Forward;
        Assert.True(Vector3.Distance(look, viewer.Head.Forward) < 1e-3f);
        // Yaw 20 and pitch 10 give x = sin 20 * cos 10, about 0.342 * 0.985 = 0.337.
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f) * MathF.Cos(10f * MathF.PI / 180f), look.X, 3);
    }

    [Fact]
    public void The_right_stick_turns_the_look_and_the_pitch_stops_at_sixty_degrees()
    {
        var (world, viewer) = Scene(stereo: false);
        world.Input.SetLookAxis(new Vector2(0.5f, 1f));
        world.Step(60);
        // Half deflection for 60 steps turns about one degree a step; yaw is compared to the whole
        // degree, while the pitch must equal its limit exactly.
        Assert.Equal(60f, viewer.Yaw, 0);
        Assert.Equal(VrViewer.PitchLimit, viewer.Pitch);
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, "stereo", true)]
    [InlineData(false, "Stereo", true)]
    [InlineData(false, "mono", false)]
    public void The_option_or_the_setting_turns_stereo_on(bool option, string? setting, bool stereo)
    {
        var world = new World();
        var values = setting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [ViewerMode.SettingKey] = setting };
        // The settings must be registered before Apply, which reads the viewer mode from them.
        // Either the option or the text "stereo" in any case is enough; "mono" leaves stereo off.
        world.Services.Set<ISettings>(Settings.FromValues(values, world.Log));
        ViewerMode.Apply(world, option);
        Assert.Equal(stereo, world.Viewing.Stereo);
    }
}
