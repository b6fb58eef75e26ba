using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;

namespace Coaster.Game.Scenery;

/// <summary>
/// The ride sound of a ride car from how far the car is from a fixed point: every sample period the distance
/// from <see cref="FirstPosition"/> becomes a speed value that drives the ride's sounds. The value is a distance
/// scaled by a frame rate, not a true speed, so a car far from the point sounds louder and higher; the scene
/// places the point so that the ride stays within a useful band of it.
/// </summary>
/// <remarks>
/// Every frame, in order: a sample once the clock has passed <see cref="delayTime"/> (strictly), the member's
/// per-frame output with the current speed, then the end-of-ride sounds of the members that have them.
/// The speed is computed against a nominal 1/60 s frame, so that the ride sounds the same on a slow machine
/// as at 60 frames a second. A missing reference is reported once and the component then does nothing; a car
/// that is destroyed later stops the sampling and the sounds keep their last values.
/// </remarks>
public abstract class PositionSpeedSound : Component, IStateFields
{
    /// <summary>The frame the speed value is scaled by, whatever the frame rate.</summary>
    public const float NominalFrameTime = 1f / 60f;

    /// <summary>The distance that counts as one unit of speed per frame.</summary>
    public const float DistanceScale = 500f;

    /// <summary>The last sampled speed value.</summary>
    public float speed;

    /// <summary>The world point the distance is measured from; set in the scene and never changed.</summary>
    public Vector3 FirstPosition;

    /// <summary>The ride car whose world position is sampled.</summary>
    public SceneObject? car;

    /// <summary>The ride sound.</summary>
    public AudioSource? Train;

    /// <summary>Game-clock time after which the next sample is taken.</summary>
    public float delayTime;

    bool ready;

    /// <summary>Seconds between samples.</summary>
    protected abstract float SamplePeriod { get; }

    /// <summary>Whether each sample writes the speed to the log.</summary>
    protected virtual bool LogsSpeed => true;

    /// <summary>What a sample changes besides the speed.</summary>
    protected virtual void ApplySample() { }

    /// <summary>What every frame changes, with the current speed.</summary>
    protected abstract void ApplyEveryFrame();

    /// <summary>The end-of-ride sounds, with the seconds since the scene was built.</summary>
    protected virtual void EndOfRide(float sceneSeconds) { }

    /// <summary>Checks the member's own references; each missing one is reported.</summary>
    protected virtual bool CheckReferences() => true;

    public override void OnStarted()
    {
        ready = SceneRefs.Check(this, car, nameof(car)) & SceneRefs.Check(this, Train, nameof(Train)) & CheckReferences();
    }

    public override void OnFrame()
    {
        if (!ready) return;
        var now = World.Clock.Time;
        if (now > delayTime && car is { IsAlive: true })
        {
            delayTime = now + SamplePeriod;
            var d = Vector3.Distance(car.Position, FirstPosition);
            speed = d / DistanceScale / NominalFrameTime;
            ApplySample();
            if (LogsSpeed) World.Log.Info(speed.ToString(CultureInfo.InvariantCulture));
        }
        ApplyEveryFrame();
        EndOfRide((float)World.Clock.SceneTime);
    }

    public virtual void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(speed)] = speed;
        fields[nameof(FirstPosition)] = new[] { FirstPosition.X, FirstPosition.Y, FirstPosition.Z };
        fields[nameof(delayTime)] = delayTime;
        fields[nameof(car)] = car?.Path;
        fields[nameof(Train)] = Train?.Owner.Path;
    }
}

/// <summary>A position-speed sound with a second sound whose volume follows each sample (speed / 30).</summary>
public abstract class MixedSpeedSound : PositionSpeedSound
{
    /// <summary>The sound whose volume follows the speed at each sample.</summary>
    public AudioSource? audioFile;

    protected override void ApplySample() => audioFile!.Volume = speed / 30f;

    protected override bool CheckReferences() => SceneRefs.Check(this, audioFile, nameof(audioFile));

    public override void AddFields(IDictionary<string, object?> fields)
    {
        base.AddFields(fields);
        fields[nameof(audioFile)] = audioFile?.Owner.Path;
    }
}

/// <summary>
/// A mixed position-speed sound that hands over to a crowd's cheer at the end of the ride: from 79 s after the
/// scene was built the ride sound is stopped once, and from 77 s the cheer starts again whenever it ends.
/// </summary>
public abstract class CheeringSpeedSound : MixedSpeedSound
{
    /// <summary>Seconds into the scene from which the cheer plays.</summary>
    public const float CheersFrom = 77f;

    /// <summary>Seconds into the scene from which the ride sound is stopped.</summary>
    public const float RideSoundUntil = 79f;

    /// <summary>The crowd's cheer at the end of the ride.</summary>
    public AudioSource? Cheers;

    /// <summary>Set once the ride sound has been stopped at the end.</summary>
    public bool CheersStop;

    protected override bool CheckReferences() => base.CheckReferences() & SceneRefs.Check(this, Cheers, nameof(Cheers));

    protected override void EndOfRide(float sceneSeconds)
    {
        if (sceneSeconds >= RideSoundUntil && Train!.IsPlaying && !CheersStop)
        {
            CheersStop = true;
            Train.Stop();
        }
        if (sceneSeconds >= CheersFrom && !Cheers!.IsPlaying) Cheers.Play();
    }

    public override void AddFields(IDictionary<string, object?> fields)
    {
        base.AddFields(fields);
        fields[nameof(CheersStop)] = CheersStop;
    }
}

/// <summary>A roller coaster: samples every second; the ride sound's pitch is speed / 5.</summary>
public sealed class VelocityPositionRC : CheeringSpeedSound
{
    protected override float SamplePeriod => 1f;
    protected override void ApplyEveryFrame() => Train!.Pitch = speed / 5f;
}

/// <summary>Bumper cars: samples five times a second, does not log; the ride sound's pitch is the speed.</summary>
public sealed class VelocityPositionBumperCars : CheeringSpeedSound
{
    protected override float SamplePeriod => 0.2f;
    protected override bool LogsSpeed => false;
    protected override void ApplyEveryFrame() => Train!.Pitch = speed;
}

/// <summary>A flat ride that spins: samples every second; the ride sound's pitch is the speed.</summary>
public sealed class VelocityPositionTrumbleBug : CheeringSpeedSound
{
    protected override float SamplePeriod => 1f;
    protected override void ApplyEveryFrame() => Train!.Pitch = speed;
}

/// <summary>A dark ride: samples every second; the ride sound's volume is speed / 100; no cheer.</summary>
public sealed class HorroVelocityPositionRC : PositionSpeedSound
{
    protected override float SamplePeriod => 1f;
    protected override void ApplyEveryFrame() => Train!.Volume = speed / 100f;
}

/// <summary>Any other ride: samples twice a second; the ride sound's pitch is speed / 5; no cheer.</summary>
public sealed class VelocityPosition : MixedSpeedSound
{
    /// <summary>Whole seconds the scene carries for the ride; nothing depends on it.</summary>
    public int StopSoundTime;

    protected override float SamplePeriod => 0.5f;
    protected override void ApplyEveryFrame() => Train!.Pitch = speed / 5f;

    public override void AddFields(IDictionary<string, object?> fields)
    {
        base.AddFields(fields);
        fields[nameof(StopSoundTime)] = StopSoundTime;
    }
}
