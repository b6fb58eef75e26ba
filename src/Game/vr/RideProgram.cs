using Coaster.Engine;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Vr;

/// <summary>
/// Drives a coaster train through a viewer ride without a player at the throttle: a wait in the station, a
/// steady pull to the lift and up it, then the speed a train coasting down from the lift's top would have
/// (clamped to a comfortable range), and the brakes on the brake run.
/// </summary>
public sealed class RideProgram : Component, IStateFields
{
    public TrainManager? Train;

    /// <summary>Height of the track at a distance along it.</summary>
    public Func<float, float> HeightAt = _ => 0f;

    public float LiftStart;
    public float LiftEnd;
    public float BrakeRunStart;

    /// <summary>Where the train stops on the brake run; it rolls there at <see cref="BrakeSpeed"/>.</summary>
    public float StopAt = float.NegativeInfinity;
    public float BrakeSpeed = 5f;
    public float TopHeight;

    public float StationSeconds = 3f;
    public float ToLiftSpeed = 8f;
    public float LiftSpeed = 5f;
    public float MinSpeed = 6f;
    public float MaxSpeed = 18f;

    /// <summary>Speed at the top of the lift, where the coasting starts.</summary>
    public float CrestSpeed = 5f;

    /// <summary>How quickly the train follows the target (the train's own rate; 2 is half a second).</summary>
    public float Response = 2f;

    public float Target { get; private set; }

    public override void OnStarted()
    {
        if (Train is not null) Train.x = Response;
    }

    public override void OnFrame()
    {
        if (Train is null || Train.Cars.Length == 0) return;
        var s = Train.Cars[0].Position;
        Target = TargetAt(s, World.Clock.SceneTime);
        Train.slidervalueset = Target;
    }

    public float TargetAt(float s, double sceneTime)
    {
        if (sceneTime < StationSeconds) return 0f;
        if (s >= BrakeRunStart) return s < StopAt ? BrakeSpeed : 0f;
        if (s < LiftStart) return ToLiftSpeed;
        if (s < LiftEnd) return LiftSpeed;
        // Energy kept: v² = v_top² + 2 g (h_top - h), with half the drop's worth lost to friction and air.
        var drop = MathF.Max(0f, TopHeight - HeightAt(s));
        return Math.Clamp(MathF.Sqrt(CrestSpeed * CrestSpeed + 9.81f * drop), MinSpeed, MaxSpeed);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["target"] = Target;
        fields["speed"] = Train?.Speed ?? 0f;
        fields["position"] = Train is { Cars.Length: > 0 } t ? t.Cars[0].Position : 0f;
    }
}
