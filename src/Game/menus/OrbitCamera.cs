using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>Circles slowly round a point, looking at it from above: the view behind a menu.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Centre;
    public float Radius = 120f;
    public float Height = 45f;

    /// <summary>Degrees per real second.</summary>
    public float Speed = 4f;

    public float Angle;

    /// <summary>How far the view looks above the centre.</summary>
    public float LookHeight = 8f;

    public override void OnStarted() => Place();

    public override void OnFrame()
    {
        Angle = (Angle + Speed * World.Clock.RealFrameTime) % 360f;
        Place();
    }

    void Place()
    {
        var a = Angle * MathF.PI / 180f;
        // The height swings a little, so the view rises and dips as it circles.
        var bob = MathF.Sin(a * 2f) * Height * 0.12f;
        Owner.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height + bob, MathF.Cos(a) * Radius);
        Owner.LookAt(Centre + new Vector3(0, LookHeight, 0));
    }
}
