using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Gameplay;

/// <summary>
/// A value from −1 to 1 that drifts smoothly over game time: a point moving diagonally through the
/// engine's gradient noise, from a random start, at its own speed.
/// </summary>
public sealed class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed, EngineRandom random)
    {
        seed = new Vector2(random.Value, random.Value);
        this.speed = speed;
    }

    /// <summary>Moves on by one frame of that many scaled seconds and returns the new value.</summary>
    public float Advance(float frameTime)
    {
        seed += Vector2.One * (speed * frameTime);
        return 2f * GradientNoise.Sample(seed.X, seed.Y) - 1f;
    }
}
