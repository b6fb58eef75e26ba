using System.Numerics;
using Coaster.Engine;

namespace Coaster.Game.Gameplay;

/// <summary>
/// Makes its object (a hovering camera) wander about the world position it started at: a slow, wide
/// wobble with a fast, small jitter on top, across x and y only.
/// </summary>
/// <remarks>
/// It writes the world position every frame, so the object stays anchored where it started even when
/// its parent moves.
/// </remarks>
public sealed class CameraShake : Component
{
    public SceneObject? myTransform;
    public Vector3 initPos;
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;
    public Noise? noiseBigX, noiseBigY;
    public Noise? noiseSmallX, noiseSmallY;

    public override void OnStarted()
    {
        myTransform = Owner;
        initPos = Owner.Position;
        var random = World.Random;
        noiseBigX = new Noise(bigSpeed, random);
        noiseBigY = new Noise(bigSpeed, random);
        noiseSmallX = new Noise(smallSpeed, random);
        noiseSmallY = new Noise(smallSpeed, random);
    }

    public override void OnFrame()
    {
        if (myTransform is null || noiseBigX is null || noiseSmallX is null || noiseBigY is null || noiseSmallY is null) return;
        var dt = World.Clock.FrameTime;
        var bigX = noiseBigX.Advance(dt);
        var smallX = noiseSmallX.Advance(dt);
        var bigY = noiseBigY.Advance(dt);
        var smallY = noiseSmallY.Advance(dt);
        myTransform.Position = initPos + new Vector3(bigX * bigRadius + smallX * smallRadius, bigY * bigRadius + smallY * smallRadius, 0f);
    }
}
