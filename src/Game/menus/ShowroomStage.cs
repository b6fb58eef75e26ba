using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>
/// The train screen's 3D stage: a turntable that turns slowly with the train on show, which slides in from the side
/// it was browsed from, and a camera that keeps the whole train in the picture. Each train object (<see cref="Cars"/>)
/// stands at the stage's centre; its "Model" child turns with the table, and its lock stays facing the camera.
/// </summary>
public sealed class ShowroomStage : Component, IShowroom, IStateFields
{
    /// <summary>The table, which slides with the train; its <see cref="TurntableTop"/> turns.</summary>
    public SceneObject? Turntable;
    public SceneObject? TurntableTop;
    public SceneObject?[] Cars = [];

    /// <summary>How far each train reaches from the centre, and how tall it is, by position.</summary>
    public (float Radius, float Height)[] Extents = [];

    public SceneObject? Camera;

    /// <summary>The camera's vertical field of view, degrees, and the screen's width over its height.</summary>
    public float FieldOfView = 40f;
    public float Aspect = 16f / 9f;

    /// <summary>How far above the floor the camera looks down on the train, degrees.</summary>
    public float Elevation = 22f;

    /// <summary>Shares of the screen's width and height the train may fill, leaving room for the screen's buttons.</summary>
    public float FillWidth = 0.8f;
    public float FillHeight = 0.56f;

    /// <summary>The picture's centre sits this far below the train's middle (world units per unit of distance), so the train rides high above the buttons.</summary>
    public float AimDrop = 0.08f;

    public float DegreesPerSecond = 14f;
    public float SlideDistance = 70f;

    /// <summary>Where each train's padlock ("Lock/Padlock") hangs at rest; it sways gently about it.</summary>
    SceneObject?[] padlocks = [];
    Vector3[] padlockRest = [];
    float sway;

    float angle = 200f;
    float spinBoost;
    float slide;
    int shown;
    float distance;

    public override void OnStarted()
    {
        padlocks = new SceneObject?[Cars.Length];
        padlockRest = new Vector3[Cars.Length];
        for (var i = 0; i < Cars.Length; i++)
        {
            padlocks[i] = Cars[i]?.Find("Lock/Padlock");
            padlockRest[i] = padlocks[i]?.LocalPosition ?? Vector3.Zero;
        }
        distance = FramingDistance(shown);
        Apply();
    }

    public void Present(int position, int direction)
    {
        if (position < 0 || position >= Cars.Length) return;
        shown = position;
        slide = direction * SlideDistance;
    }

    public void Unlocked(int position) => spinBoost = 360f;

    public override void OnFrame()
    {
        var dt = World.Clock.RealFrameTime;
        sway += dt;
        angle = (angle + (DegreesPerSecond + spinBoost) * dt) % 360f;
        spinBoost *= MathF.Max(0f, 1f - 2.5f * dt);
        if (spinBoost < 1f) spinBoost = 0f;
        // Eases in: fast at first, settling gently on the centre.
        slide *= MathF.Max(0f, 1f - 7f * dt);
        if (MathF.Abs(slide) < 0.01f) slide = 0f;
        distance += (FramingDistance(shown) - distance) * MathF.Min(1f, 4f * dt);
        Apply();
    }

    void Apply()
    {
        var spin = Rotations.FromEuler(0f, angle, 0f);
        var offset = new Vector3(slide, 0f, 0f);
        if (Turntable is { } table) table.LocalPosition = offset;
        if (TurntableTop is { } top) top.LocalRotation = spin;
        for (var i = 0; i < Cars.Length; i++)
        {
            if (Cars[i] is not { ActiveSelf: true } car) continue;
            car.LocalPosition = offset;
            for (var c = 0; c < car.ChildCount; c++)
                if (car.Child(c).Name == "Model") car.Child(c).LocalRotation = spin;
            if (i < padlocks.Length && padlocks[i] is { ActiveInHierarchy: true } padlock)
            {
                padlock.LocalPosition = padlockRest[i] + new Vector3(0f, MathF.Sin(sway * 1.6f) * 0.25f, 0f);
                padlock.LocalRotation = Rotations.FromEuler(0f, 0f, MathF.Sin(sway * 1.1f) * 6f);
            }
        }
        PlaceCamera();
    }

    /// <summary>
    /// The distance at which the train fits the share of the screen left for it: its ring across, and its ring seen
    /// from above plus its height up and down.
    /// </summary>
    public float FramingDistance(int position)
    {
        var (radius, height) = position >= 0 && position < Extents.Length ? Extents[position] : (14f, 5f);
        var halfV = FieldOfView * 0.5f * MathF.PI / 180f;
        var halfH = MathF.Atan(MathF.Tan(halfV) * Aspect);
        var elevation = Elevation * MathF.PI / 180f;
        var across = radius / (MathF.Tan(halfH) * FillWidth);
        var tall = 2f * radius * MathF.Sin(elevation) + height * MathF.Cos(elevation);
        var up = tall / (2f * MathF.Tan(halfV) * FillHeight);
        return MathF.Max(across, up) + radius * MathF.Cos(elevation) * 0.5f;
    }

    void PlaceCamera()
    {
        if (Camera is null) return;
        var height = shown < Extents.Length ? Extents[shown].Height : 5f;
        var elevation = Elevation * MathF.PI / 180f;
        var target = new Vector3(0f, height * 0.45f - distance * AimDrop, 0f);
        var from = target + new Vector3(0f, MathF.Sin(elevation), -MathF.Cos(elevation)) * distance;
        Camera.LocalPosition = from;
        Camera.LookAt(Owner.Position + target);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["shown"] = shown;
        fields["angle"] = angle;
        fields["distance"] = distance;
    }
}
