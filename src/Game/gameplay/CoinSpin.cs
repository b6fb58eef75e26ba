using Coaster.Engine;

namespace Coaster.Game.Gameplay;

/// <summary>Turns a coin about its upright axis and bobs it gently, in game time.</summary>
public sealed class CoinSpin : Component
{
    public float DegreesPerSecond = 150f;
    public float BobHeight = 0.25f;
    public float BobPerSecond = 0.8f;

    System.Numerics.Vector3 home;
    float phase;

    public override void OnStarted()
    {
        home = Owner.LocalPosition;
        // Neighbouring coins must not bob in step.
        phase = home.X * 0.37f + home.Z * 0.11f;
    }

    public override void OnFrame()
    {
        var dt = World.Clock.FrameTime;
        phase += dt * BobPerSecond * MathF.Tau;
        Owner.LocalPosition = home + new System.Numerics.Vector3(0f, BobHeight * MathF.Sin(phase), 0f);
        Owner.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * dt, 0f));
    }
}
