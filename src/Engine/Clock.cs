namespace Coaster.Engine;

/// <summary>
/// The game's time. <see cref="Time"/> counts scaled seconds since the application started,
/// not since the scene loaded; game code reads time only from here.
/// </summary>
public sealed class Clock
{
    /// <summary>A frame longer than this (a stall, a debugger stop) counts as this long.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The fixed length of one physics step in scaled seconds.</summary>
    public const float PhysicsStep = 0.02f;

    float scale = 1f;
    float frameTime;

    /// <summary>Scaled seconds since the application started.</summary>
    public double TimeExact { get; private set; }
    public float Time => (float)TimeExact;

    /// <summary>Scaled length of the last frame; inside a physics step, the fixed step.</summary>
    public float FrameTime => InPhysicsStep ? PhysicsStep : frameTime;

    /// <summary>Unscaled length of the last frame.</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Unscaled seconds since the application started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Speed of game time: 1 normal, 0 paused, 0.4 slow motion. Never negative.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public bool InPhysicsStep { get; internal set; }

    double sceneStart;

    /// <summary>Scaled seconds since the current scene was built.</summary>
    public double SceneTime => TimeExact - sceneStart;

    internal void MarkSceneStart() => sceneStart = TimeExact;

    internal void Advance(float realSeconds)
    {
        var real = Math.Clamp(float.IsFinite(realSeconds) ? realSeconds : 0f, 0f, MaxFrameTime);
        RealFrameTime = real;
        RealTime += real;
        frameTime = real * scale;
        TimeExact += frameTime;
        FrameCount++;
    }
}
