using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Scenery;

#pragma warning disable CS8981 // the bar's own name, lower case as the game has always called it
/// <summary>
/// A bar that fills towards <see cref="endpoint"/> percent at 60 % of its length a second, stopping at the first
/// frame at or past it. <see cref="SetEndpoint"/> empties it and fills it again towards a new mark; disabling empties it.
/// </summary>
public sealed class filled : Component, IStateFields
#pragma warning restore CS8981
{
    public float stratpoint;
    public float endpoint = 50f;
    public UiImage? image;

    bool warned;

    public override void OnEnabled()
    {
        image = GetComponent<UiImage>();
        if (image is null && !warned) warned = !SceneRefs.Check(this, image, nameof(image));
    }

    public void SetEndpoint(float value)
    {
        endpoint = value;
        stratpoint = 0f;
        if (image is not null) image.FillAmount = 0f;
    }

    public override void OnFrame()
    {
        if (image is null || stratpoint >= endpoint) return;
        var dt = World.Clock.FrameTime;
        stratpoint += dt * 60f;
        image.FillAmount += dt * 60f / 100f;
    }

    public override void OnDisabled()
    {
        if (image is not null) image.FillAmount = 0f;
        stratpoint = 0f;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(stratpoint)] = stratpoint;
        fields[nameof(endpoint)] = endpoint;
        fields["fill"] = image?.FillAmount;
    }
}

/// <summary>
/// Look-around by dragging: the camera eases towards its target's rotation every frame (a tenth of a second to
/// settle), and dragging the pointer sideways turns the target about its own vertical, a degree per 5 reference
/// pixels. A press that begins over the screen's buttons turns nothing.
/// </summary>
public sealed class CamRotate : Component, IStateFields
{
    public const float PixelsPerDegree = 5f;

    public SceneObject? camObj;
    public SceneObject? target;

    /// <summary>Carried for the scene; nothing reads it.</summary>
    public float speed;

    /// <summary>The pointer position of the previous frame, in reference pixels.</summary>
    public Vector3 prevPos;

    bool ready;
    bool pressOverUi;

    public override void OnStarted() =>
        ready = SceneRefs.Check(this, camObj, nameof(camObj)) & SceneRefs.Check(this, target, nameof(target));

    public override void OnFrame()
    {
        if (!ready || !camObj!.IsAlive || !target!.IsAlive) return;
        camObj.Rotation = Quaternion.Slerp(camObj.Rotation, target.Rotation, MathF.Min(1f, World.Clock.FrameTime * 10f));
        var input = World.Input;
        var pointer = new Vector3(input.Pointer, 0f);
        if (input.PointerPressed)
        {
            pressOverUi = World.Ui.IsPointerOverUi;
            prevPos = pointer;
        }
        else if (input.PointerHeld && !pressOverUi)
        {
            target.Rotation = Quaternion.CreateFromAxisAngle(target.Up, (pointer.X - prevPos.X) / PixelsPerDegree * MathF.PI / 180f) * target.Rotation;
            prevPos = pointer;
        }
    }

    public void AddFields(IDictionary<string, object?> fields) => fields[nameof(prevPos)] = new[] { prevPos.X, prevPos.Y };
}
