/*
 * Checks rigid bodies: forces and torque, gravity, landing, friction, stacking, sleep and
 * collision reports. The worlds and objects come from the helpers of PhysicsFixture, imported
 * statically, and Floating adds a body that only the applied force moves. Tests of a single force
 * run one frame as long as one physics step, so the velocity can be worked out by hand; the others
 * run for seconds and check ranges. Resting positions are compared exactly once a body sleeps,
 * because a sleeping body must not creep.
 */
using System.Numerics;
using Coaster.Engine.Physics;
using static Coaster.Engine.Tests.Physics.PhysicsFixture;

namespace Coaster.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity and angular drag are off, so the velocities read afterwards come from the force or
    /// torque the test applied.
    /// </summary>
    static Body Floating(World w, Vector3 position, float mass = 1f)
    {
        var b = Dynamic(w, "Piece", position);
        b.Mass = mass;
        b.UseGravity = false;
        b.AngularDrag = 0;
        return b;
    }

    /// <summary>
    /// With 10 along X and a mass of 2, Impulse gives 10 / 2 = 5, Acceleration gives 10 × 0.02 =
    /// 0.2 whatever the mass, and VelocityChange gives the 10 itself.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)] // 10 N / 2 kg over 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_by_their_rule(ForceMode mode, float expected)
    {
        var w = NewWorld();
        var b = Floating(w, new Vector3(0, 10, 0), mass: 2f);
        b.AddForce(new Vector3(10, 0, 0), mode);
        // The frame lasts exactly one physics step, so the force acts once. A longer frame could
        // hold more steps and a shorter one none.
        w.Frame(Clock.PhysicsStep);
        Assert.Equal(expected, b.Velocity.X, 4);
        Assert.Equal(0f, b.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // turned right: forward is +X
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)] // turned round: forward is -Z
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]  // nose up: forward is +Y
    public void A_force_in_local_axes_pushes_along_the_turned_axes(float rx, float ry, float rz, float fx, float fy, float fz)
    {
        var w = NewWorld();
        var b = Floating(w, new Vector3(0, 10, 0));
        b.Owner.EulerAngles = new Vector3(rx, ry, rz);
        // VelocityChange leaves mass and step length out, so the result is the turned forward axis
        // times 4.
        b.AddRelativeForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);
        w.Frame(Clock.PhysicsStep);
        var v = b.Velocity;
        Assert.Equal(new Vector3(fx, fy, fz) * 4, v, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_derail_kick_in_local_axes_sends_the_piece_up_and_forward_of_its_own_frame()
    {
        // The derail force (−50, 150, 150) × forceValue on a car turned to face +X: forward is world +X, right is −Z.
        var w = NewWorld();
        var b = Floating(w, new Vector3(0, 10, 0));
        b.Owner.EulerAngles = new Vector3(0, 90, 0);
        b.AddRelativeForce(new Vector3(-50, 150, 150));
        w.Frame(Clock.PhysicsStep);
        // Mass 1 over 0.02 s turns the force into (-1, 3, 3) in local axes. Forward 3 becomes +X,
        // up stays +Y, and -1 along right, which is -Z, becomes +1 along Z.
        Assert.Equal(new Vector3(3, 3, 1), b.Velocity, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Torque_spins_the_body_about_that_axis_and_turns_it()
    {
        var w = NewWorld();
        var b = Floating(w, new Vector3(0, 10, 0));
        // VelocityChange sets 2 rad/s whatever the inertia, and without angular drag that speed
        // still holds after half a second.
        b.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Run(w, 0.5f);
        Assert.Equal(new Vector3(0, 2, 0), b.AngularVelocity, new Vector3Comparer(1e-3f));
        // About 1 radian in half a second, about +Y.
        var yaw = b.Owner.EulerAngles.Y * MathF.PI / 180f;
        Assert.InRange(yaw, 0.9f, 1.1f);
    }

    [Fact]
    public void Gravity_pulls_down_at_9_81()
    {
        var w = NewWorld();
        w.Physics.GroundHeight = null;
        var b = Dynamic(w, "Piece", new Vector3(0, 100, 0));
        Run(w, 1f);
        Assert.Equal(-9.81f, b.Velocity.Y, 1);
        // Free fall over 1 s covers 9.81 / 2 ≈ 4.9 m; the range leaves room for the error of fixed
        // steps.
        Assert.InRange(b.Owner.Position.Y, 100 - 5.5f, 100 - 4.5f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity()
    {
        var w = NewWorld();
        var b = Dynamic(w, "Car", new Vector3(0, 5, 0));
        b.IsKinematic = true;
        b.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        Run(w, 1f);
        // Compared without a tolerance: a kinematic body must not drift at all.
        Assert.Equal(new Vector3(0, 5, 0), b.Owner.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 20f, 10f)]
    [InlineData(45f, 0f, 45f)]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_stays_still(float rx, float ry, float rz)
    {
        var w = NewWorld();
        var b = Dynamic(w, "Crate", new Vector3(0, 4, 0), new Vector3(1, 0.6f, 1.4f));
        b.Owner.EulerAngles = new Vector3(rx, ry, rz);
        var lowest = float.MaxValue;
        for (var i = 0; i < 6 * 60; i++)
        {
            w.Step();
            // The lowest corner is tracked in every frame, because a box that sinks on impact and
            // is pushed out again would look right at the end.
            lowest = MathF.Min(lowest, LowestCorner(b.Owner));
        }
        Assert.True(lowest > -0.05f, $"sank to {lowest}");
        Assert.True(b.IsSleeping, "still moving after 6 s");
        var rest = b.Owner.Position;
        var restRotation = b.Owner.Rotation;
        Assert.InRange(LowestCorner(b.Owner), -0.02f, 0.02f);
        // Resting on a face: one of the box's axes points straight up.
        var up = MathF.Max(MathF.Abs(b.Owner.Up.Y), MathF.Max(MathF.Abs(b.Owner.Right.Y), MathF.Abs(b.Owner.Forward.Y)));
        // The value is the cosine of the tilt, so 0.999 allows about 2.6 degrees away from lying
        // flat.
        Assert.True(up > 0.999f, $"not flat: {up}");

        Run(w, 60f);
        // Exact equality over another minute: solver jitter, however small, would show here.
        Assert.Equal(rest, b.Owner.Position);
        Assert.Equal(restRotation, b.Owner.Rotation);
    }

    [Fact]
    public void A_fast_fall_does_not_pass_through_the_ground()
    {
        var w = NewWorld();
        var b = Dynamic(w, "Bolt", new Vector3(0, 3, 0), new Vector3(0.2f), Shape.Sphere);
        // At 150 m/s the ball covers 3 m in a step of 0.02 s, fifteen times its own size, so
        // looking for overlap only at the end of a step could miss the ground.
        b.Velocity = new Vector3(0, -150, 0);
        var lowest = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, LowestCorner(b.Owner));
        }
        Assert.True(lowest > -0.05f, $"went down to {lowest}");
    }

    [Fact]
    public void A_ball_bounces_a_little_and_settles()
    {
        var w = NewWorld();
        var b = Dynamic(w, "Ball", new Vector3(0, 5, 0), new Vector3(1), Shape.Sphere);
        b.Owner.GetComponent<Collider>()!.Bounciness = 0.5f;
        var bouncedUp = false;
        var peakAfterBounce = 0f;
        for (var i = 0; i < 8 * 60; i++)
        {
            w.Step();
            // The peak is recorded only after the ball has moved upward, or the drop height of 5 m
            // would count as the peak.
            if (b.Velocity.Y > 0.5f) bouncedUp = true;
            if (bouncedUp) peakAfterBounce = MathF.Max(peakAfterBounce, b.Owner.Position.Y);
        }
        Assert.True(bouncedUp);
        // If the bounce keeps half the speed, the 4.5 m drop gives a rise of a quarter, about 1.1
        // m, and the centre peaks near 1.6.
        Assert.InRange(peakAfterBounce, 0.7f, 3f);
        Assert.InRange(b.Owner.Position.Y, 0.48f, 0.52f);
        Assert.True(b.IsSleeping);
    }

    [Fact]
    public void A_box_sliding_on_the_ground_stops_by_friction()
    {
        var w = NewWorld();
        var b = Dynamic(w, "Crate", new Vector3(0, 0.5f, 0));
        b.Velocity = new Vector3(5, 0, 0);
        Run(w, 4f);
        // Friction 0.6 stops 5 m/s in about 25 / (2 × 0.6 × 9.81) ≈ 2.1 m.
        Assert.InRange(b.Owner.Position.X, 1.5f, 3f);
        Assert.True(b.IsSleeping);
        Assert.InRange(b.Owner.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void A_train_breaking_into_twenty_pieces_lands_and_settles_in_slow_motion()
    {
        var w = NewWorld();
        w.Clock.Scale = 0.4f;
        // The fixed seed gives the same kicks and spins on each run, so a failure can be repeated.
        var random = new Random(7);
        var pieces = new List<Body>();
        for (var car = 0; car < 5; car++)
        {
            for (var part = 0; part < 4; part++)
            {
                var size = part == 0 ? new Vector3(1.6f, 1.2f, 2.6f) : new Vector3(0.5f + part * 0.2f, 0.3f, 0.5f);
                // Neighbouring parts of a car overlap from the start: part 0 reaches up to 2.1 m
                // while part 1 begins at 1.75 m. The solver has to push them apart without
                // flinging them away, which the height limit below checks.
                var b = Dynamic(w, $"Car{car}Part{part}", new Vector3(part * 0.3f - 0.5f, 1.5f + part * 0.4f, car * 3f), size);
                b.Owner.EulerAngles = new Vector3(0, 90, 0);
                b.Mass = part == 0 ? 4 : 1;
                pieces.Add(b);
            }
        }
        Run(w, 0.05f);
        foreach (var b in pieces)
        {
            var forceValue = 1f + (float)random.NextDouble();
            // The factor lies between 1 and 2. This is a force, so the part of mass 4 gains a
            // quarter of the speed a part of mass 1 gets.
            b.AddRelativeForce(new Vector3(-50, 150, 150) * forceValue);
            b.AddTorque(new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 4f, ForceMode.VelocityChange);
        }

        var lowest = float.MaxValue;
        var maxHeight = 0f;
        // 60 seconds of frames at a scale of 0.4 are 24 seconds of game time for the pieces to
        // settle.
        for (var i = 0; i < 60 * 60; i++)
        {
            w.Step();
            foreach (var b in pieces)
            {
                lowest = MathF.Min(lowest, LowestCorner(b.Owner));
                maxHeight = MathF.Max(maxHeight, b.Owner.Position.Y);
            }
        }

        Assert.True(lowest > -0.1f, $"a piece sank to {lowest}");
        Assert.True(maxHeight < 30f, $"a piece flew up to {maxHeight}");
        Assert.All(pieces, b => Assert.True(b.IsSleeping, $"{b.Owner.Name} still moves at {b.Velocity.Length()}"));
        Assert.All(pieces, b => Assert.True(b.Owner.Position.Length() < 80f, $"{b.Owner.Name} flew to {b.Owner.Position}"));

        // Minutes later nothing has crept.
        var rest = pieces.Select(b => b.Owner.Position).ToList();
        Run(w, 180f);
        for (var i = 0; i < pieces.Count; i++) Assert.Equal(rest[i], pieces[i].Owner.Position);
    }

    [Fact]
    public void A_stack_of_boxes_stands_and_sleeps()
    {
        var w = NewWorld();
        var boxes = new List<Body>();
        // The boxes are 1 m high but placed 1.02 m apart, so small gaps have to close before the
        // stack can rest.
        for (var i = 0; i < 4; i++) boxes.Add(Dynamic(w, "Box" + i, new Vector3(0, 0.5f + i * 1.02f, 0)));
        Run(w, 5f);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(boxes[i].IsSleeping, $"box {i} still moving");
            Assert.InRange(boxes[i].Owner.Position.Y, 0.45f + i, 0.55f + i);
            Assert.InRange(MathF.Abs(boxes[i].Owner.Position.X), 0, 0.05f);
        }
    }

    [Fact]
    public void A_sleeping_box_falls_when_what_it_rests_on_is_switched_off()
    {
        var w = NewWorld();
        // The table top is at 1.5 + 0.5 = 2, so a unit crate rests with its centre at 2.5.
        var table = Solid(w, "Table", new Vector3(0, 1.5f, 0), Shape.Box, new Vector3(3, 1, 3));
        var b = Dynamic(w, "Crate", new Vector3(0, 2.5f, 0));
        Run(w, 3f);
        Assert.True(b.IsSleeping);
        Assert.InRange(b.Owner.Position.Y, 2.45f, 2.55f);
        // The crate is asleep and nothing touches it, so losing its support has to wake it, or it
        // would hang in the air.
        table.SetActive(false);
        Run(w, 3f);
        Assert.InRange(b.Owner.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Without_ground_a_body_falls_for_ever()
    {
        var w = NewWorld();
        w.Physics.GroundHeight = null;
        var b = Dynamic(w, "Crate", new Vector3(0, 0.5f, 0));
        Run(w, 2f);
        // Two seconds of free fall are about 19.6 m, so -15 proves that nothing caught the body
        // and still leaves slack.
        Assert.True(b.Owner.Position.Y < -15f);
    }

    [Fact]
    public void A_moving_kinematic_car_pushes_a_box_out_of_its_way()
    {
        var w = NewWorld();
        var crate = Dynamic(w, "Crate", new Vector3(0, 0.5f, 3));
        var car = Solid(w, "Car", new Vector3(0, 0.6f, 0), Shape.Box, new Vector3(1.5f, 1, 2));
        car.AddComponent<Body>().IsKinematic = true;
        Run(w, 1f);
        for (var i = 0; i < 60; i++)
        {
            // The car is moved by its position alone, 0.1 m a frame and 6 m in total, which takes
            // it past the crate's starting place at Z = 3.
            car.Position += new Vector3(0, 0, 0.1f);
            w.Step();
        }
        // Half the car's length plus half the crate's is 1.5 m; 1.4 allows a slight overlap while
        // pushing.
        Assert.True(crate.Owner.Position.Z > car.Position.Z + 1.4f, $"crate at {crate.Owner.Position}, car at {car.Position}");
    }

    [Fact]
    public void Collisions_begin_and_end_once_for_both_objects()
    {
        var w = NewWorld();
        var table = Solid(w, "Table", new Vector3(0, 1.5f, 0), Shape.Box, new Vector3(3, 1, 3));
        table.GetComponent<Collider>()!.Bounciness = 0;
        var tableLog = table.AddComponent<CallLog>();
        var b = Dynamic(w, "Crate", new Vector3(0, 4f, 0));
        // Neither side bounces, so the crate does not hop and start a second collision.
        b.Owner.GetComponent<Collider>()!.Bounciness = 0;
        var crateLog = b.Owner.AddComponent<CallLog>();
        Run(w, 3f);
        Assert.Equal(["began Crate"], tableLog.Calls);
        Assert.Equal(["began Table"], crateLog.Calls);

        // The crate is placed elsewhere instead of sliding off, and the end of the contact must
        // still be reported to both. Touching the ground adds no entry to its log.
        b.Owner.Position = new Vector3(10, 0.5f, 0);
        Run(w, 1f);
        Assert.Equal(["began Crate", "ended Crate"], tableLog.Calls);
        Assert.Equal(["began Table", "ended Table"], crateLog.Calls);
    }

    [Fact]
    public void Two_bodies_meeting_report_their_collision_once()
    {
        var w = NewWorld();
        var a = Dynamic(w, "A", new Vector3(-3, 0.5f, 0));
        var b = Dynamic(w, "B", new Vector3(3, 0.5f, 0));
        var logA = a.Owner.AddComponent<CallLog>();
        var logB = b.Owner.AddComponent<CallLog>();
        a.Velocity = new Vector3(6, 0, 0);
        b.Velocity = new Vector3(-6, 0, 0);
        Run(w, 4f);
        Assert.Equal("began B", logA.Calls[0]);
        Assert.Equal("began A", logB.Calls[0]);
        // Bounces may add further meetings, so the rule is that begins and ends pair up, with one
        // more begin if the log ends in contact: began, ended, began gives 2 = 1 + 1.
        Assert.True(logA.Calls.Count(c => c == "began B") == logA.Calls.Count(c => c == "ended B") + (logA.Calls[^1] == "began B" ? 1 : 0));
        Assert.True(a.Owner.Position.X < b.Owner.Position.X - 0.9f, "they passed through each other");
    }

    [Fact]
    public void A_box_gets_a_collider_that_fits_its_mesh()
    {
        var w = NewWorld();
        var o = w.Create("Wheel");
        var mesh = new Rendering.Mesh { Vertices = [new Vector3(-0.2f, 0, -1), new Vector3(0.2f, 0.8f, 1)] };
        o.AddComponent<Rendering.MeshRenderer>().Mesh = mesh;
        var box = o.AddComponent<BoxCollider>();
        // The size is the largest minus the smallest vertex, (0.4, 0.8, 2), and the centre is
        // their midpoint, (0, 0.4, 0).
        Assert.Equal(new Vector3(0.4f, 0.8f, 2f), box.Size, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(0, 0.4f, 0), box.Center, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var w = NewWorld();
        // Zones stand 4 m apart and the car moves 0.2 m a step, so it enters and leaves about ten
        // of them in the measured 200 steps.
        for (var i = 0; i < 50; i++) Solid(w, "Zone" + i, new Vector3(0, 1, i * 4), Shape.Box, new Vector3(2), trigger: true);
        var car = Solid(w, "Car", new Vector3(0, 1, 0));
        car.AddComponent<Body>().IsKinematic = true;
        for (var i = 0; i < 10; i++) Dynamic(w, "Crate" + i, new Vector3(i * 1.5f, 3, 0)).AngularVelocity = new Vector3(0, 0, 1);
        Run(w, 1f);
        // Same work as the measured loop, run first so that one-time costs such as growing lists
        // are paid before counting starts.
        for (var i = 0; i < 200; i++) { car.Position += new Vector3(0, 0, 0.2f); w.Physics.Step(Clock.PhysicsStep); }

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) { car.Position += new Vector3(0, 0, 0.2f); w.Physics.Step(Clock.PhysicsStep); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Equality means a distance of at most the tolerance, and the constant hash keeps vectors that
/// compare equal from getting different hash codes.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
