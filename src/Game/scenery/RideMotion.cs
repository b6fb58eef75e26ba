using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;

namespace Coaster.Game.Scenery;

/// <summary>
/// A sound whose volume follows how a car is turned: five times a second, the y component of the car's rotation
/// quaternion (−1 to 1, not an angle) less <see cref="FirstRotation"/> per nominal frame, times 10.
/// </summary>
/// <remarks>Only <see cref="FirstRotation"/> is divided by the frame time, as the ride was tuned; with 0 the
/// volume is 10 × |q.y|, full except near heading 0. Keep <see cref="FirstRotation"/> 0: q and −q are the same turn.</remarks>
public sealed class VelocityRotation1 : Component, IStateFields
{
    public const float SamplePeriod = 0.2f;

    public float speed;
    public float FirstRotation;
    public SceneObject? car;
    public AudioSource? audioFile;
    public float delayTime;

    bool ready;

    public override void OnStarted() =>
        ready = SceneRefs.Check(this, car, nameof(car)) & SceneRefs.Check(this, audioFile, nameof(audioFile));

    public override void OnFrame()
    {
        if (!ready || car is not { IsAlive: true }) return;
        var now = World.Clock.Time;
        if (now <= delayTime) return;
        delayTime = now + SamplePeriod;
        var q = car.Rotation.Y;
        speed = MathF.Abs(q - FirstRotation / PositionSpeedSound.NominalFrameTime) * 10f;
        audioFile!.Volume = speed;
        World.Log.Info(speed.ToString(CultureInfo.InvariantCulture));
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(speed)] = speed;
        fields[nameof(FirstRotation)] = FirstRotation;
        fields[nameof(delayTime)] = delayTime;
    }
}

/// <summary>A wheel (a steering wheel) that turns about its own forward axis against its target's heading.</summary>
public sealed class WheelRotation : Component, IStateFields
{
    public SceneObject? target;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, target, nameof(target));

    public override void OnFrame()
    {
        if (!ready || target is not { IsAlive: true }) return;
        var heading = Rotations.ToEuler(target.Rotation).Y;
        Owner.LocalRotation = Rotations.FromEuler(0f, 0f, -heading);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(target)] = target?.Path;
        fields["roll"] = Owner.LocalEulerAngles.Z;
    }
}

/// <summary>
/// Mixes a coaster train's sounds by its true velocity, one physics step to the next: each source's pitch and
/// volume ease (4 % a step, about half a second to settle) towards a standstill value plus the velocity times
/// its gain; the volume target is a gate that opens fully at a small speed. A lift-hill sound is switched on
/// and off from outside (<see cref="EnableLift"/>, <see cref="DisableLift"/>, bound to the lift's zones).
/// </summary>
/// <remarks>The three arrays go with <see cref="a_sources"/> entry by entry; where they are shorter, only the
/// sources they cover are mixed (reported once), and missing sources are skipped.</remarks>
public sealed class AudioVelocityControl : Component, IStateFields
{
    /// <summary>How far each step moves a value towards its target.</summary>
    public const float Easing = 0.04f;

    /// <summary>The volume target is the clamped velocity gain times this.</summary>
    public const float VolumeGain = 7f;

    public Vector3 lastpos;
    public AudioSource?[] a_sources = [];
    public AudioSource? lift_sound;
    public float[] min_pitch = [];
    public float[] min_volume = [];
    public float[] pitch_per_velocity = [];

    int mixed;

    /// <summary>The velocity of the last physics step, in units a second.</summary>
    public float Velocity { get; private set; }

    public override void OnStarted()
    {
        lastpos = Owner.Position;
        var sources = a_sources?.Length ?? 0;
        mixed = Math.Min(sources, Math.Min(min_pitch?.Length ?? 0, Math.Min(min_volume?.Length ?? 0, pitch_per_velocity?.Length ?? 0)));
        if (mixed < sources)
            World.Log.Warning($"{nameof(AudioVelocityControl)} on {Owner.Path}: the pitch and volume lists cover {mixed} of its {sources} sounds; only those are mixed");
    }

    public override void OnPhysicsStep()
    {
        var pos = Owner.Position;
        var step = World.Clock.FrameTime;
        Velocity = step > 0f ? Vector3.Distance(pos, lastpos) / step : 0f;
        lastpos = pos;
        for (var i = 0; i < mixed; i++)
        {
            if (a_sources[i] is not { } source) continue;
            var gain = Velocity * pitch_per_velocity[i];
            source.Pitch += (min_pitch[i] + gain - source.Pitch) * Easing;
            source.Volume += (Math.Clamp(gain, 0f, 1f) * VolumeGain + min_volume[i] - source.Volume) * Easing;
        }
    }

    public void EnableLift()
    {
        if (lift_sound is not null) lift_sound.Enabled = true;
    }

    public void DisableLift()
    {
        if (lift_sound is not null) lift_sound.Enabled = false;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(lastpos)] = new[] { lastpos.X, lastpos.Y, lastpos.Z };
        fields["velocity"] = Velocity;
        fields["lift"] = lift_sound is { Enabled: true };
        fields[nameof(min_pitch)] = min_pitch;
        fields[nameof(min_volume)] = min_volume;
        fields[nameof(pitch_per_velocity)] = pitch_per_velocity;
    }
}
