using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Scenes;

/// <summary>
/// The developer test scene seen in side-by-side stereo: one head with a left and a right eye camera, each
/// drawing its half of the window, and the UI (and the loading screen, with "Reload") drawn once per eye.
/// </summary>
public static class StereoTestScene
{
    public const string Name = "StereoTestScene";

    /// <summary>The distance between the eyes, in metres.</summary>
    public const float EyeSeparation = 0.064f;

    public static void Build(World world)
    {
        DevTestScene.Build(world);
        var mono = world.Find("Camera")!;
        mono.SetActive(false);

        var head = world.Create("Head");
        head.Position = mono.Position;
        head.Rotation = mono.Rotation;
        Eye(head, -EyeSeparation / 2f, new Vector4(0f, 0f, 0.5f, 1f));
        Eye(head, EyeSeparation / 2f, new Vector4(0.5f, 0f, 0.5f, 1f));
        head.AddComponent<StereoUi>();
    }

    static void Eye(SceneObject head, float x, Vector4 viewport)
    {
        var eye = head.AddComponent<Camera>();
        eye.FieldOfView = 70f;
        eye.EyeOffset = new Vector3(x, 0f, 0f);
        eye.Viewport = viewport;
    }
}

/// <summary>Draws the UI once per eye while it is enabled, as the viewer rig will in stereo.</summary>
public sealed class StereoUi : Component
{
    public override void OnEnabled() => World.Ui.PerEye = true;

    public override void OnDisabled() => World.Ui.PerEye = false;

    public override void OnDestroyed() => World.Ui.PerEye = false;
}
