/*
 * Checks FollowCamera in worlds that hold just a target, a rig and a camera: its trailing must
 * depend on elapsed time and not on the number of frames, and it must stop following once taken
 * off its rig. Chase returns the end positions of one run, so that runs at two frame rates can be
 * compared.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class FollowCameraTests
{
    /// <summary>A chase view behind a target that drives along +Z at 10 units a second, run at one frame rate.</summary>
    static (Vector3 Camera, Vector3 Target) Chase(int framesPerSecond, float seconds)
    {
        var world = new World();
        SceneObject target = null!;
        FollowCamera camera = null!;
        world.Build(w =>
        {
            target = w.Create("Target");
            var rig = w.Create("Rig");
            camera = w.Create("Camera", rig).AddComponent<FollowCamera>();
            camera.Target = target;
            camera.Offset = new Vector3(0f, 8f, -20f);
            camera.LookOffset = new Vector3(0f, 2f, 10f);
            camera.Sharpness = 3f;
        });
        var dt = 1f / framesPerSecond;
        // Rounding keeps a product that lands just under a whole number from losing a frame. Two
        // seconds give 60 frames at 30 and 288 at 144, and the target covers 20 units in both.
        for (var i = 0; i < (int)MathF.Round(seconds * framesPerSecond); i++)
        {
            // The target moves before the frame runs, so the camera reacts to this frame's
            // position.
            target.Position += new Vector3(0f, 0f, 10f * dt);
            world.Frame(dt);
        }
        return (camera.Owner.Position, target.Position);
    }

    [Fact]
    public void ChaseViewTrailsTheSameWayAtAnyFrameRate()
    {
        var slow = Chase(30, 2f);
        var fast = Chase(144, 2f);
        Assert.Equal(slow.Target.Z, fast.Target.Z, 3);
        Assert.True(Vector3.Distance(slow.Camera, fast.Camera) < 0.25f, $"{slow.Camera} against {fast.Camera}");
        // It lags a little behind its place, 20 behind and 8 above, while the target moves.
        Assert.InRange(fast.Target.Z - fast.Camera.Z, 20.5f, 26f);
        // The target never changes height, so the lag shows along z alone.
        Assert.Equal(8f, fast.Camera.Y, 2);
    }

    [Fact]
    public void ACameraTakenOffItsRigStaysWhereItWasLeft()
    {
        var world = new World();
        SceneObject target = null!;
        FollowCamera camera = null!;
        world.Build(w =>
        {
            target = w.Create("Target");
            camera = w.Create("Camera", w.Create("Rig")).AddComponent<FollowCamera>();
            camera.Target = target;
            camera.Offset = new Vector3(0f, 8f, -20f);
            camera.Sharpness = 3f;
        });
        world.Step();
        // Keeping the world pose means that the detaching itself does not move the camera; only
        // continued following could, and the target's jump would make that plain.
        camera.Owner.SetParent(null, keepWorldPose: true);
        var left = camera.Owner.Position;
        target.Position = new Vector3(50f, 0f, 50f);
        world.Step(30);
        Assert.Equal(left, camera.Owner.Position);
    }
}
