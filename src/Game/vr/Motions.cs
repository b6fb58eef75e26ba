using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Vr;

/// <summary>Turns its object about its own vertical axis at a steady rate (a decorative spinner).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 30f;

    public override void OnFrame() => Owner.LocalRotation = Rotations.FromEuler(0f, (float)(World.Clock.SceneTime * DegreesPerSecond % 360.0), 0f);
}

/// <summary>A smooth start and stop: 0 at 0, 1 at 1, with no jerk at either end.</summary>
public static class Easing
{
    public static float Smoother(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * (t * (t * 6f - 15f) + 10f);
    }
}

/// <summary>
/// A big wheel's turn: the rim stands still for the boarding, then makes one slow revolution (easing in and out)
/// and stops with the viewer's cabin back at the bottom; the cabins hang level all the way round.
/// </summary>
public sealed class WheelTurn : Component, IStateFields
{
    public SceneObject? Rim;
    public SceneObject[] Cabins = [];
    public float StartAt = 4f;
    public float EndAt = 76f;
    public float Turns = 1f;

    /// <summary>The rim's heading before it starts, in degrees about its axle.</summary>
    public float Offset;

    public float Angle { get; private set; }

    public override void OnFrame()
    {
        var t = ((float)World.Clock.SceneTime - StartAt) / (EndAt - StartAt);
        Angle = 360f * Turns * Easing.Smoother(t) % 360f;
        if (Rim is null) return;
        Rim.LocalRotation = Rotations.FromEuler(Angle + Offset, 0f, 0f);
        // Against the rim's turn, so each cabin keeps the wheel's upright.
        foreach (var cabin in Cabins) cabin.LocalRotation = Rotations.FromEuler(-(Angle + Offset), 0f, 0f);
    }

    public void AddFields(IDictionary<string, object?> fields) => fields["angle"] = Angle;
}

/// <summary>
/// A tumble bug: the hub carries its arms round, faster and faster up to one turn in six seconds, holds, and
/// slows to a stop at the end; each car rides the undulating track under it, rising and falling three times a turn.
/// </summary>
public sealed class TumbleBugRide : Component, IStateFields
{
    public SceneObject? Hub;
    public SceneObject[] Cars = [];
    public float Radius = 8f;
    public float TopSpeed = 60f;
    public float SpinUpFrom = 4f;
    public float SpinUpTo = 14f;
    public float SlowFrom = 70f;
    public float StopAt = 76f;

    /// <summary>Height of the track above its base at a heading (degrees): three hills a turn.</summary>
    public static float TrackHeight(float degrees) => 1.1f + 0.9f * MathF.Sin(3f * degrees * MathF.PI / 180f);

    public float Angle { get; private set; }
    public float Speed { get; private set; }

    public float SpeedAt(float t)
    {
        if (t <= SpinUpFrom || t >= StopAt) return 0f;
        if (t < SpinUpTo) return TopSpeed * Easing.Smoother((t - SpinUpFrom) / (SpinUpTo - SpinUpFrom));
        if (t < SlowFrom) return TopSpeed;
        return TopSpeed * (1f - Easing.Smoother((t - SlowFrom) / (StopAt - SlowFrom)));
    }

    public override void OnFrame()
    {
        Speed = SpeedAt((float)World.Clock.SceneTime);
        Angle = (Angle + Speed * World.Clock.FrameTime) % 360f;
        if (Hub is not null) Hub.LocalRotation = Rotations.FromEuler(0f, Angle, 0f);
        for (var i = 0; i < Cars.Length; i++)
        {
            var heading = Angle + i * 360f / Cars.Length;
            var h = TrackHeight(heading);
            // The car's nose follows the track up and down: the slope of the hills under it.
            var slope = 0.9f * 3f * MathF.Cos(3f * heading * MathF.PI / 180f) / Radius;
            Cars[i].LocalPosition = new Vector3(0f, h, Radius);
            Cars[i].LocalRotation = Rotations.FromEuler(-MathF.Atan(slope) * 180f / MathF.PI, 90f, 0f);
        }
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["angle"] = Angle;
        fields["speed"] = Speed;
    }
}
