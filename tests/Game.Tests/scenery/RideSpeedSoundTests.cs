/*
 * Tests the sounds that follow a moving car or train: the position-speed family, the rotation
 * sound, the steering wheel and the velocity mixer. Each test builds a small scene inside
 * World.Build, steps the clock through SceneryFixture, then reads pitch, volume or play state back
 * from the audio sources. SpeedRig.Build wires up one family member for the speed tests, and the
 * Mixer helper does the same for the train mixer. References are assigned in the same build
 * callback that adds the component, so they are in place before the first frame is stepped.
 */
using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Game.Scenery;

namespace Coaster.Game.Tests.Scenery;

public class RideSpeedSoundTests
{
    /// <summary>One member of the position-speed family with its car, ride sound, second sound and cheer, built as a scene would.</summary>
    sealed class SpeedRig
    {
        public required SceneryFixture Fx;
        public required PositionSpeedSound Sound;
        public required SceneObject Car;
        public required AudioSource Train;
        public required AudioSource Wind;
        public required AudioSource Cheer;
        public World World => Fx.World;

        /// <summary>
        /// Pass an existing fixture to build the rig into a world that is already running, as a
        /// scene loader needs; without one the rig gets a fresh world at time zero.
        /// </summary>
        public static SpeedRig Build(Type member, float distance, SceneryFixture? fx = null)
        {
            fx ??= new SceneryFixture();
            SpeedRig? rig = null;
            fx.World.Build(_ =>
            {
                var car = fx.Object("Car", new Vector3(distance, 0, 0));
                var train = fx.Sound(ClipNames.Rumble, loop: true);
                train.PlayOnEnable = true;
                var wind = fx.Sound(ClipNames.Wind, loop: true);
                var cheer = fx.Sound(ClipNames.Cheer);
                // The member is known only as a Type, so the generic AddComponent is closed over
                // it by reflection. GetMethod looks it up by name alone and throws if SceneObject
                // has more than one public overload of it.
                var sound = (PositionSpeedSound)typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent))!
                    .MakeGenericMethod(member).Invoke(fx.Object("Sounds"), null)!;
                sound.car = car;
                sound.Train = train;
                // Wind and cheer sources exist in every rig but are connected only when the member
                // derives from the class that uses them. For other members they stay silent, which
                // lets a test read them without checking the type first.
                if (sound is MixedSpeedSound mixed) mixed.audioFile = wind;
                if (sound is CheeringSpeedSound cheering) cheering.Cheers = cheer;
                rig = new SpeedRig { Fx = fx, Sound = sound, Car = car, Train = train, Wind = wind, Cheer = cheer };
            });
            return rig!;
        }
    }

    /// <summary>
    /// The factor turns speed into output: a speed of 1.2 with factor 1/5 must give pitch 0.24, and
    /// with factor 1/100 volume 0.012.
    /// </summary>
    public static TheoryData<Type, float, string, float, bool, bool> Members => new()
    {
        // member, sample period, what follows the speed, its factor, cheers at the end, logs the speed
        { typeof(VelocityPositionRC), 1.0f, "pitch", 1f / 5f, true, true },
        { typeof(VelocityPositionBumperCars), 0.2f, "pitch", 1f, true, false },
        { typeof(VelocityPositionTrumbleBug), 1.0f, "pitch", 1f, true, true },
        { typeof(HorroVelocityPositionRC), 1.0f, "volume", 1f / 100f, false, true },
        { typeof(VelocityPosition), 0.5f, "pitch", 1f / 5f, false, true },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_member_samples_the_distance_at_its_period_and_drives_its_sounds(Type member, float period, string output, float factor,
        bool cheers, bool logs)
    {
        // The first frame already takes a sample: 10 / 500 = 0.02 per frame, times 60 frames a
        // second, gives 1.2. The car's distance sets the speed, not its movement, so a car
        // standing still at 10 units still reads 1.2.
        var rig = SpeedRig.Build(member, 10f);
        rig.Fx.Step();
        // 10 units at 1/500 per nominal 1/60 s frame.
        Assert.Equal(1.2f, rig.Sound.speed, 4);
        float Output() => output == "pitch" ? rig.Train.Pitch : rig.Train.Volume;
        Assert.Equal(1.2f * factor, Output(), 4);
        if (rig.Sound is MixedSpeedSound) Assert.Equal(1.2f / 30f, rig.Wind.Volume, 4);

        // Moved further, the car is not sampled again until the period has passed: the output moves in steps.
        rig.Car.Position = new Vector3(20f, 0, 0);
        var firstSample = rig.World.Clock.Time;
        var frames = 0;
        // The limit 2 lies between the old speed 1.2 and the new 2.4, so the loop ends on the
        // frame of the second sample. The cap of 200 frames is over three seconds, beyond the
        // longest period, so a sample that never comes fails the next assertion instead of
        // hanging.
        while (rig.Sound.speed < 2f && frames < 200)
        {
            Assert.Equal(1.2f * factor, Output(), 4);
            rig.Fx.Step();
            frames++;
        }
        Assert.Equal(2.4f, rig.Sound.speed, 4);
        Assert.Equal(2.4f * factor, Output(), 4);
        // Sampling can happen only on a frame, so the gap may overshoot the period; one and a half
        // frames, 0.025 s, are allowed.
        Assert.InRange(rig.World.Clock.Time - firstSample, period, period + 1.5f / 60f);

        // Counts only lines that are wholly a number within 0.0001 of 2.4, so other log text and a
        // line for the earlier 1.2 do not count.
        var logged = rig.World.Log.Lines.Count(l =>
            float.TryParse(l.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && MathF.Abs(v - 2.4f) < 1e-4f);
        Assert.Equal(logs ? 1 : 0, logged);

        // 80 s is past both the cheer at 77 s and the stop at 79 s. PlayCount is read because it
        // still shows a cheer that has already ended.
        rig.Fx.StepTo(80f);
        Assert.Equal(cheers, rig.Cheer.PlayCount > 0);
        Assert.Equal(!cheers, rig.Train.IsPlaying);
    }

    [Fact]
    public void The_speed_does_not_depend_on_the_frame_rate_and_a_still_clock_takes_no_sample()
    {
        var rig = SpeedRig.Build(typeof(VelocityPositionRC), 10f);
        // One frame of double length must give the same 1.2 that a 1/60 s frame gives.
        rig.World.Frame(1f / 30f);
        Assert.Equal(1.2f, rig.Sound.speed, 4);

        // With the scale at zero the clock stands still, so the period never runs out however many
        // frames pass. A sample at 50 units would read 6.0. The finite check on the pitch would
        // expose a division by a zero frame time.
        rig.World.Clock.Scale = 0f;
        rig.Car.Position = new Vector3(50f, 0, 0);
        for (var i = 0; i < 200; i++) rig.World.Frame(1f / 60f);
        Assert.Equal(1.2f, rig.Sound.speed, 4);
        Assert.True(float.IsFinite(rig.Train.Pitch));
    }

    [Theory]
    [InlineData(76.9f, false, false)]
    [InlineData(77.05f, true, false)]
    [InlineData(78.9f, true, false)]
    [InlineData(79.05f, true, true)]
    public void At_the_end_of_the_ride_the_cheer_starts_at_77_s_and_the_ride_sound_stops_at_79_s(float at, bool cheering, bool stopped)
    {
        // The rows bracket each threshold closely: 76.9 and 77.05 around the cheer, 78.9 and 79.05
        // around the stop. CheersStop must turn true together with the stop of the ride sound.
        var rig = SpeedRig.Build(typeof(VelocityPositionRC), 10f);
        rig.Fx.StepTo(at);
        Assert.Equal(cheering, rig.Cheer.IsPlaying);
        Assert.Equal(stopped, !rig.Train.IsPlaying);
        Assert.Equal(stopped, ((CheeringSpeedSound)rig.Sound).CheersStop);
    }

    [Fact]
    public void The_cheer_restarts_whenever_it_ends_and_a_ride_sound_started_after_79_s_is_stopped_once()
    {
        var rig = SpeedRig.Build(typeof(VelocityPositionBumperCars), 10f);
        // Disabled, the ride sound is not playing when 79 s passes, so there is nothing to stop
        // and CheersStop stays false even at 80 s.
        rig.Train.Enabled = false;
        rig.Fx.StepTo(80f);
        Assert.False(((CheeringSpeedSound)rig.Sound).CheersStop);

        // Switched on late, the ride sound is found playing and stopped in that frame; the next start is left alone.
        rig.Train.Enabled = true;
        rig.Fx.Step();
        Assert.False(rig.Train.IsPlaying);
        Assert.True(((CheeringSpeedSound)rig.Sound).CheersStop);
        rig.Train.Play();
        rig.Fx.Step(10);
        Assert.True(rig.Train.IsPlaying);

        // The clock stands near 80.2 s here and runs on to 91 s, in which the cheer must start
        // exactly three more times. The end time depends on the length of the cheer clip, so
        // change them together.
        var starts = rig.Cheer.PlayCount;
        rig.Fx.StepTo(80f + 3 * 3.5f + 0.5f);
        Assert.Equal(starts + 3, rig.Cheer.PlayCount);
    }

    [Fact]
    public void The_end_of_the_ride_counts_from_the_scene_not_from_the_start_of_the_game()
    {
        var fx = new SceneryFixture();
        SpeedRig? rig = null;
        // The loader builds into the same fixture, so the rig shares a clock that already reads
        // 100 s. Time counted from the start of the game would be past 77 s at once and the cheer
        // would sound in the first frame.
        fx.World.Scenes.Register("Ride", _ => rig = SpeedRig.Build(typeof(VelocityPositionRC), 10f, fx));
        fx.StepTo(100f);
        fx.World.Scenes.Load("Ride");
        fx.Step();
        fx.StepTo(100f + 10f);
        Assert.Equal(0, rig!.Cheer.PlayCount);
        Assert.True(rig.Train.IsPlaying);
        fx.StepTo(100f + 77.1f);
        Assert.True(rig.Cheer.IsPlaying);
    }

    [Fact]
    public void A_missing_car_is_reported_once_and_the_sounds_are_left_alone()
    {
        var rig = SpeedRig.Build(typeof(VelocityPositionRC), 10f);
        // Cleared after the build but before any frame, so the sound meets the missing car on its
        // first frame. 120 frames cover two sampling periods, yet only one warning may appear.
        rig.Sound.car = null;
        rig.Train.Pitch = 1f;
        rig.Fx.Step(120);
        Assert.Equal(1, rig.Fx.Warnings("VelocityPositionRC on Sounds: 'car' is not set"));
        Assert.Equal(1f, rig.Train.Pitch);
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_car_destroyed_during_the_ride_keeps_the_last_sounds()
    {
        var rig = SpeedRig.Build(typeof(VelocityPosition), 10f);
        rig.Fx.Step();
        // The destroyed car has already been sampled once. Over the next 2 s, four periods of 0.5
        // s, speed 1.2 and pitch 1.2 / 5 = 0.24 must hold.
        rig.World.Destroy(rig.Car);
        rig.Fx.Step(120);
        Assert.Equal(1.2f, rig.Sound.speed, 4);
        Assert.Equal(0.24f, rig.Train.Pitch, 4);
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A turn about the vertical axis has quaternion y = sin(heading / 2), so 90 degrees gives 10 *
    /// 0.7071 and 300 degrees gives 10 * sin(150°) = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 7.0711f)]
    [InlineData(180f, 10f)]
    [InlineData(300f, 5f)]
    public void The_rotation_sound_follows_ten_times_the_quaternion_y_of_the_car(float heading, float expected)
    {
        var fx = new SceneryFixture();
        VelocityRotation1? sound = null;
        AudioSource? creak = null;
        SceneObject? car = null;
        fx.World.Build(_ =>
        {
            car = fx.Object("Car");
            car.Rotation = Rotations.FromEuler(0, heading, 0);
            creak = fx.Sound(ClipNames.Creak);
            sound = fx.Add<VelocityRotation1>("Hub");
            sound.car = car;
            sound.audioFile = creak;
        });
        fx.Step();
        Assert.Equal(expected, sound!.speed, 3);
        Assert.Equal(Math.Min(expected, 1f), creak!.Volume, 3);
        Assert.InRange(sound.speed, 0f, 10f);

        // Sampled five times a second.
        car!.Rotation = Rotations.FromEuler(0, heading + 60f, 0);
        var before = sound.speed;
        // 11 frames are 0.183 s, short of the 0.2 s period; two more make 0.217 s and must bring a
        // new sample.
        fx.Step(11);
        Assert.Equal(before, sound.speed);
        fx.Step(2);
        Assert.NotEqual(before, sound.speed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(200f)]
    [InlineData(359.9f)]
    public void The_wheel_rolls_against_its_targets_heading(float heading)
    {
        var fx = new SceneryFixture();
        WheelRotation? wheel = null;
        SceneObject? target = null;
        fx.World.Build(_ =>
        {
            target = fx.Object("Car");
            target.Rotation = Rotations.FromEuler(10f, heading, 0);
            wheel = fx.Object("SteeringWheel", parent: target).AddComponent<WheelRotation>();
            wheel.target = target;
        });
        fx.Step();
        var expected = Rotations.FromEuler(0, 0, -heading);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // target's pitch of 10 degrees must not show in the wheel's local roll.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel!.Owner.LocalRotation)) > 0.9999f, $"{wheel.Owner.LocalEulerAngles}");
    }

    /// <summary>
    /// Lets tests wait for a number of physics steps, which need not match the number of frames.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int Steps;
        public override void OnPhysicsStep() => Steps++;
    }

    /// <summary>A train object with the mixer, two sounds and a lift sound.</summary>
    static (SceneryFixture Fx, AudioVelocityControl Mixer, AudioSource[] Sources, StepCounter Steps) Mixer(int arrays = 2)
    {
        var fx = new SceneryFixture();
        AudioVelocityControl? mixer = null;
        AudioSource[] sources = [];
        StepCounter? steps = null;
        fx.World.Build(_ =>
        {
            var train = fx.Object("Train");
            sources = [fx.Sound(ClipNames.Rumble, true, train), fx.Sound(ClipNames.Wind, true, fx.Object("Wind", parent: train))];
            var lift = fx.Sound(ClipNames.Lift, true, fx.Object("Lift", parent: train));
            lift.PlayOnEnable = true;
            // Disabled during the build so that PlayOnEnable has no effect until EnableLift
            // switches the source on.
            lift.Enabled = false;
            mixer = train.AddComponent<AudioVelocityControl>();
            mixer.a_sources = sources;
            mixer.lift_sound = lift;
            // The slices shorten the per-source lists while the sources stay two; arrays may be 0
            // to 2, and more would throw.
            mixer.min_pitch = new[] { 0.6f, 0.8f }[..arrays];
            mixer.min_volume = new[] { 0f, 0.1f }[..arrays];
            mixer.pitch_per_velocity = new[] { 0.05f, 0.03f }[..arrays];
            steps = train.AddComponent<StepCounter>();
        });
        return (fx, mixer!, sources, steps!);
    }

    [Fact]
    public void The_mixer_moves_four_percent_of_the_way_each_physics_step_and_settles_on_the_standstill_values()
    {
        var (fx, mixer, sources, steps) = Mixer();
        fx.World.RunUntil(() => steps.Steps >= 1, 10);
        // From pitch 1 and volume 1 towards 0.6 and 0: one step.
        Assert.Equal(1f + (0.6f - 1f) * 0.04f, sources[0].Pitch, 4);
        Assert.Equal(1f + (0f - 1f) * 0.04f, sources[0].Volume, 4);
        Assert.Equal(1f + (0.1f - 1f) * 0.04f, sources[1].Volume, 4);
        // After 300 steps 0.96^300 of the gap is left, about 0.000005, well inside the three
        // decimals checked.
        fx.World.RunUntil(() => steps.Steps >= 300, 1000);
        Assert.Equal(0.6f, sources[0].Pitch, 3);
        Assert.Equal(0.8f, sources[1].Pitch, 3);
        Assert.Equal(0f, sources[0].Volume, 3);
        Assert.Equal(0.1f, sources[1].Volume, 3);
        Assert.Equal(0f, mixer.Velocity);
    }

    [Fact]
    public void At_speed_the_pitch_rises_with_the_true_velocity_and_the_volume_gate_opens()
    {
        var (fx, mixer, sources, steps) = Mixer();
        var x = 0f;
        for (var i = 0; i < 600; i++)
        {
            // 20 units a second.
            x += 20f / 60f;
            mixer.Owner.Position = new Vector3(0, 0, x);
            fx.Step();
        }
        // The train moves once a frame while the mixer works in physics steps, so a single
        // velocity reading gets a wide range. The smoothed pitches are the closer check: 20 units
        // a second must give about 1.6 and 1.4.
        Assert.InRange(mixer.Velocity, 16f, 34f);
        Assert.Equal(0.6f + 20f * 0.05f, sources[0].Pitch, 1);
        Assert.Equal(0.8f + 20f * 0.03f, sources[1].Pitch, 1);
        Assert.Equal(1f, sources[0].Volume, 3);
        Assert.Equal(1f, sources[1].Volume, 3);
        Assert.True(steps.Steps > 400);
    }

    [Fact]
    public void The_lift_sound_is_switched_from_outside()
    {
        var (fx, mixer, _, _) = Mixer();
        fx.Step();
        Assert.False(mixer.lift_sound!.IsPlaying);
        // No frame is stepped between the calls and the checks: both switches must act at once.
        mixer.EnableLift();
        Assert.True(mixer.lift_sound.Enabled);
        Assert.True(mixer.lift_sound.IsPlaying);
        mixer.DisableLift();
        Assert.False(mixer.lift_sound.IsPlaying);
    }

    [Fact]
    public void Lists_shorter_than_the_sources_mix_only_the_sources_they_cover_and_say_so_once()
    {
        var (fx, _, sources, _) = Mixer(arrays: 1);
        fx.Step(400);
        Assert.Equal(1, fx.Warnings("cover 1 of its 2 sounds"));
        Assert.Equal(0.6f, sources[0].Pitch, 2);
        // The second source has no list entry and must keep its untouched pitch of exactly 1.
        Assert.Equal(1f, sources[1].Pitch);
        Assert.DoesNotContain(fx.World.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
