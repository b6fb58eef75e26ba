/*
 * Steps small worlds to pin down how CameraShake moves its object: around the world position it
 * held at the first step, by a bounded offset on x and y, differently for two shakes in one world,
 * and not at all while the clock's scale is 0. The last test drives Noise alone from a seeded
 * EngineRandom and checks its range and smoothness sample by sample.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class CameraShakeTests
{
    [Fact]
    public void The_shake_stays_within_both_radii_on_x_and_y_and_never_moves_z()
    {
        var world = new World();
        var rig = world.Create("Rig");
        var camera = world.Create("Drone", rig);
        camera.LocalPosition = new Vector3(10f, 20f, 30f);
        var shake = camera.AddComponent<CameraShake>();
        world.Step();
        // The rig has not moved yet, so the camera's world position still equals its local one.
        var home = shake.initPos;
        Assert.Equal(new Vector3(10f, 20f, 30f), home);

        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            // The rig drifting away must not carry the camera: the shake anchors its world position.
            rig.LocalPosition += new Vector3(0.5f, 0.25f, -1f);
            // A camera carried along by the rig would leave the 3.5 range on x within eight
            // frames, as 8 × 0.5 = 4.
            world.Step();
            var offset = camera.Position - home;
            Assert.InRange(offset.X, -3.5f, 3.5f);
            Assert.InRange(offset.Y, -3.5f, 3.5f);
            Assert.Equal(0f, offset.Z, 3);
            minX = MathF.Min(minX, offset.X); maxX = MathF.Max(maxX, offset.X);
            minY = MathF.Min(minY, offset.Y); maxY = MathF.Max(maxY, offset.Y);
        }
        // Two minutes of wobble cover a good part of the range, so it really moves.
        Assert.True(maxX - minX > 1.5f, $"x only spans {minX}..{maxX}");
        Assert.True(maxY - minY > 1.5f, $"y only spans {minY}..{maxY}");
    }

    [Fact]
    public void Two_shakes_started_together_move_differently()
    {
        var world = new World();
        var a = world.Create("A").AddComponent<CameraShake>();
        var b = world.Create("B").AddComponent<CameraShake>();
        world.Step(30);
        Assert.NotEqual(a.Owner.Position, b.Owner.Position);
    }

    [Fact]
    public void A_paused_shake_holds_its_offset()
    {
        var world = new World();
        var shake = world.Create("Drone").AddComponent<CameraShake>();
        world.Step(30);
        var held = shake.Owner.Position;
        world.Clock.Scale = 0f;
        // The steps still run at scale 0, so the shake has to follow the scaled clock to stay put.
        world.Step(30);
        Assert.Equal(held, shake.Owner.Position);
    }

    [Fact]
    public void Noise_drifts_smoothly_within_minus_one_to_one()
    {
        var noise = new Noise(2f, new EngineRandom(5));
        var last = float.NaN;
        for (var i = 0; i < 10_000; i++)
        {
            var v = noise.Advance(1f / 60f);
            Assert.InRange(v, -1f, 1f);
            // NaN marks that there is no earlier sample, so the first value is checked for range
            // only.
            if (!float.IsNaN(last)) Assert.True(MathF.Abs(v - last) < 0.25f, $"jumped from {last} to {v}");
            last = v;
        }
    }
}
