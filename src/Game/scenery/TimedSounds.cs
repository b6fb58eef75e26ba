using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;

namespace Coaster.Game.Scenery;

/// <summary>
/// The timers' shared rule: from <see cref="timer"/> seconds after the whole second the component started in,
/// play <see cref="AudioFile"/> in a frame in which it is not already playing, unless <see cref="enterd"/> is set.
/// </summary>
/// <remarks>The start is truncated to whole seconds, so a timer may sound up to a second early; the rides were tuned so.</remarks>
public abstract class SoundTimer : Component, IStateFields
{
    public AudioSource? AudioFile;
    public float timer;

    /// <summary>The game clock at start, truncated to a whole second.</summary>
    public int StartTime;

    /// <summary>The sound has been started (a one-shot timer sets it; ticked in the scene, nothing ever plays).</summary>
    public bool enterd;

    bool ready;

    /// <summary>Whether the timer marks itself done when it plays.</summary>
    protected abstract bool Once { get; }

    public override void OnStarted()
    {
        StartTime = (int)World.Clock.Time;
        ready = SceneRefs.Check(this, AudioFile, nameof(AudioFile));
    }

    public override void OnFrame()
    {
        if (!ready || AudioFile!.IsPlaying) return;
        if (World.Clock.Time - StartTime < timer) return;
        if (enterd) return;
        if (Once) enterd = true;
        AudioFile.Play();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(timer)] = timer;
        fields[nameof(StartTime)] = StartTime;
        fields[nameof(enterd)] = enterd;
    }
}

/// <summary>Plays its sound once, <see cref="SoundTimer.timer"/> (4.5 by default) seconds after it starts.</summary>
public sealed class audioTimer : SoundTimer
{
    public audioTimer() => timer = 4.5f;
    protected override bool Once => true;
}

/// <summary>The dark ride's one-shot timer; the same as <see cref="audioTimer"/>.</summary>
public sealed class HorroaudioTimer : SoundTimer
{
    public HorroaudioTimer() => timer = 4.5f;
    protected override bool Once => true;
}

/// <summary>From <see cref="SoundTimer.timer"/> seconds after it starts, plays its sound again each time it ends: an ambience loop.</summary>
public sealed class audioTimeLoop : SoundTimer
{
    protected override bool Once => false;
}

/// <summary>
/// Plays its sound once, at <see cref="Timer"/> seconds into the scene: in the last frame at or before that second
/// (the one after which the scene's time will have passed it). A scene built after that second never plays it.
/// </summary>
public sealed class AudioPlayer : Component, IStateFields
{
    public AudioSource? AudioFile;

    /// <summary>The second of the scene at which the sound is started.</summary>
    public int Timer;

    bool ready;
    bool played;

    public override void OnStarted()
    {
        ready = SceneRefs.Check(this, AudioFile, nameof(AudioFile));
        AudioFile?.Stop();
    }

    public override void OnFrame()
    {
        if (!ready || played) return;
        var now = (float)World.Clock.SceneTime;
        if (now > Timer) return;
        // Started once instead of on every frame up to the second: a restart each frame is a 60 Hz buzz.
        if (now + World.Clock.FrameTime <= Timer) return;
        played = true;
        AudioFile!.Play();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(Timer)] = Timer;
        fields["played"] = played;
    }
}

/// <summary>A crash sound at every collision with its object.</summary>
public sealed class Collisions : Component
{
    public AudioSource? Crash;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, Crash, nameof(Crash));

    public override void OnCollisionBegan(Collider other)
    {
        if (ready) Crash!.Play();
    }
}

/// <summary>A flap of cloth when something hits its object; a flap that is still sounding is never restarted.</summary>
public sealed class Cloth : Component
{
    public AudioSource? cloth;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, cloth, nameof(cloth));

    public override void OnCollisionBegan(Collider other)
    {
        if (ready && !cloth!.IsPlaying) cloth.Play();
    }
}

/// <summary>
/// Beeps while a contact lasts: from a second after the latest contact began, a new beep each time the last one
/// ends, until a contact ends (any contact's end stops it, also while another lasts).
/// </summary>
public sealed class CollisionStay : Component, IStateFields
{
    public const float After = 1f;

    public AudioSource? beep;

    /// <summary>The game clock when the latest contact began.</summary>
    public float StartTime;

    /// <summary>A contact is in progress.</summary>
    public bool CollidCheck;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, beep, nameof(beep));

    public override void OnCollisionBegan(Collider other)
    {
        CollidCheck = true;
        StartTime = World.Clock.Time;
    }

    public override void OnCollisionEnded(Collider other) => CollidCheck = false;

    public override void OnFrame()
    {
        if (ready && World.Clock.Time - StartTime >= After && CollidCheck && !beep!.IsPlaying) beep.Play();
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(StartTime)] = StartTime;
        fields[nameof(CollidCheck)] = CollidCheck;
    }
}

/// <summary>
/// A trigger zone that plays a sound when anything enters it: at once, or <see cref="timer"/> seconds of game time
/// later when <see cref="delayTime"/> is set. Each entry schedules its own play.
/// </summary>
public sealed class SoundPlayer : Component, IStateFields
{
    public AudioSource? Audio;

    /// <summary>Play after <see cref="timer"/> seconds instead of at once.</summary>
    public bool delayTime;

    public float timer;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, Audio, nameof(Audio));

    public override void OnTriggerEntered(Collider other)
    {
        if (!ready) return;
        if (delayTime) Later(nameof(PlaySound), timer);
        else PlaySound();
    }

    public void PlaySound() => Audio?.Play();

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(delayTime)] = delayTime;
        fields[nameof(timer)] = timer;
    }
}

/// <summary>A trigger zone that writes "Great" to the log and plays its sound when anything enters it.</summary>
public sealed class GreatSoundPlayer : Component
{
    public AudioSource? Audio;

    bool ready;

    public override void OnStarted() => ready = SceneRefs.Check(this, Audio, nameof(Audio));

    public override void OnTriggerEntered(Collider other)
    {
        if (!ready) return;
        World.Log.Info("Great");
        Audio!.Play();
    }
}

/// <summary>A practice marker that writes "Result" to the log every frame. Placed in no scene: a line a frame floods the log.</summary>
public sealed class Training : Component
{
    public int Result;

    public override void OnFrame() => World.Log.Info("Result");
}
