using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Services.Vr;

/// <summary>
/// The head-mounted viewer on the desktop. There is no head tracking here: the player looks around by dragging
/// with the mouse (or with the gamepad's right stick), and the viewer's back control is Backspace, Esc or the
/// gamepad's B. The rig, made by <see cref="Build"/>:
/// <c>Viewer</c> (this) with <c>LookYaw</c>, where the look is set at once, and <c>Head</c>, which eases after it
/// and carries the eyes: <c>Head/Eye</c> in a window, <c>Head/LeftEye</c> and <c>Head/RightEye</c> in stereo, each
/// drawing one half of the window, with the UI drawn once per eye.
/// </summary>
public sealed class VrViewer : Component, IStateFields
{
    /// <summary>Degrees of turn per reference pixel dragged.</summary>
    public const float DegreesPerPixel = 1f / 5f;

    /// <summary>How far the player can look up or down, in degrees.</summary>
    public const float PitchLimit = 60f;

    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public const float StickDegreesPerSecond = 120f;

    /// <summary>How quickly the head follows the look (a fraction of the way per second, capped at 1 a frame).</summary>
    public const float Easing = 10f;

    Vector2 dragFrom;
    bool dragging;

    public SceneObject LookYaw { get; private set; } = null!;
    public SceneObject Head { get; private set; } = null!;

    /// <summary>The eyes: one in a window, left then right in stereo.</summary>
    public IReadOnlyList<Camera> Eyes { get; private set; } = [];

    public bool Stereo { get; private set; }

    /// <summary>Heading of the look, degrees to the right of the viewer's forward.</summary>
    public float Yaw { get; private set; }

    /// <summary>Pitch of the look, degrees up (positive) or down, within <see cref="PitchLimit"/>.</summary>
    public float Pitch { get; private set; }

    /// <summary>Raised once per press of the viewer's back control; any number of handlers, no arguments.</summary>
    public event Action? BackPressed;

    /// <summary>How many presses of the back control it has raised, for the dump.</summary>
    public int BackPresses { get; private set; }

    /// <summary>
    /// Makes the rig "Viewer" at a local pose under <paramref name="parent"/> (a ride car, or the scene root), mono
    /// or stereo as <see cref="World.Viewing"/> says.
    /// </summary>
    public static VrViewer Build(World world, SceneObject? parent, Vector3 localPosition, float yawDegrees = 0f)
    {
        var root = world.Create("Viewer", parent);
        root.LocalPosition = localPosition;
        root.LocalRotation = Rotations.FromEuler(0f, yawDegrees, 0f);
        var viewer = root.AddComponent<VrViewer>();
        viewer.LookYaw = world.Create("LookYaw", root);
        viewer.Head = world.Create("Head", root);
        var viewing = world.Viewing;
        viewer.Stereo = viewing.Stereo;
        if (viewing.Stereo)
        {
            var half = viewing.EyeSeparation / 2f;
            viewer.Eyes =
            [
                Eye(world, viewer.Head, "LeftEye", viewing.StereoFieldOfView, new Vector3(-half, 0f, 0f), new Vector4(0f, 0f, 0.5f, 1f)),
                Eye(world, viewer.Head, "RightEye", viewing.StereoFieldOfView, new Vector3(half, 0f, 0f), new Vector4(0.5f, 0f, 0.5f, 1f)),
            ];
        }
        else viewer.Eyes = [Eye(world, viewer.Head, "Eye", viewing.MonoFieldOfView, Vector3.Zero, new Vector4(0f, 0f, 1f, 1f))];
        return viewer;
    }

    static Camera Eye(World world, SceneObject head, string name, float fov, Vector3 offset, Vector4 viewport)
    {
        var eye = world.Create(name, head);
        eye.LocalPosition = offset;
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Viewport = viewport;
        cam.Near = 0.1f;
        return cam;
    }

    public override void OnEnabled()
    {
        // The UI is drawn once per eye only while a stereo viewer is in the scene.
        if (Stereo) World.Ui.PerEye = true;
    }

    public override void OnDisabled()
    {
        if (Stereo) World.Ui.PerEye = false;
    }

    public override void OnDestroyed()
    {
        if (Stereo) World.Ui.PerEye = false;
    }

    /// <summary>Turns the look to a heading and pitch at once (the head still eases after it).</summary>
    public void LookAt(float yaw, float pitch)
    {
        Yaw = Wrap(yaw);
        Pitch = Math.Clamp(pitch, -PitchLimit, PitchLimit);
        LookYaw.LocalRotation = Rotations.FromEuler(-Pitch, Yaw, 0f);
    }

    public override void OnFrame()
    {
        var input = World.Input;
        // Viewer scenes have no pause menu: Esc (Pause) is the back control there as well.
        if (input.WasPressed(GameKey.Back) || input.WasPressed(GameKey.Pause))
        {
            BackPresses++;
            BackPressed?.Invoke();
        }

        var yaw = Yaw;
        var pitch = Pitch;
        // A press that lands on a button is for the button, not a look.
        if (input.PointerPressed)
        {
            dragging = !World.Ui.IsPointerOverUi;
            dragFrom = input.Pointer;
        }
        else if (input.PointerHeld && dragging)
        {
            var moved = input.Pointer - dragFrom;
            yaw += moved.X * DegreesPerPixel;
            pitch -= moved.Y * DegreesPerPixel;
            dragFrom = input.Pointer;
        }
        else dragging = false;

        var stick = input.LookAxis;
        var dt = World.Clock.RealFrameTime;
        yaw += stick.X * StickDegreesPerSecond * dt;
        pitch += stick.Y * StickDegreesPerSecond * dt;
        if (yaw != Yaw || pitch != Pitch) LookAt(yaw, pitch);

        // The head eases after the look in the viewer's own space, so a turning ride carries it along.
        Head.LocalRotation = Quaternion.Slerp(Head.LocalRotation, LookYaw.LocalRotation, MathF.Min(1f, dt * Easing));
    }

    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["stereo"] = Stereo;
        fields["yaw"] = Yaw;
        fields["pitch"] = Pitch;
        fields["backPresses"] = BackPresses;
    }
}

/// <summary>Where the viewing mode comes from: the <c>--stereo</c> option, or <c>"ViewMode": "stereo"</c> in the settings.</summary>
public static class ViewerMode
{
    public const string SettingKey = "ViewMode";

    public static void Apply(World world, bool stereoOption)
    {
        var setting = world.Services.TryGet<ISettings>(out var settings) ? settings.GetString(SettingKey, "mono") : "mono";
        world.Viewing.Stereo = stereoOption || string.Equals(setting, "stereo", StringComparison.OrdinalIgnoreCase);
    }
}
