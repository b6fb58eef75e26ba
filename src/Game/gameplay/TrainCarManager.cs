using Coaster.Engine;
using Coaster.Splines;

namespace Coaster.Game.Gameplay;

/// <summary>
/// One car of a train: a follower for the body and one for each axle, kept on the train's track at the
/// train's speed, with the axles held half the axle distance ahead of and behind the body.
/// </summary>
public sealed class TrainCarManager : Component
{
    public SplineFollower? Waggon;
    public SplineFollower? FrontAxis;
    public SplineFollower? BackAxis;
    public bool ShowDebug;
    public TrainManager? mTrain;

    readonly HashSet<SplineFollower> hooked = new();

    /// <summary>Distance of the car body along the track; setting it moves the axles with it.</summary>
    public float Position
    {
        get => Waggon?.AbsolutePosition ?? 0f;
        set
        {
            if (Waggon is null || value == Waggon.AbsolutePosition) return;
            var half = (Train?.AxisDistance ?? 0f) * 0.5f;
            Waggon.PlaceAt(value);
            FrontAxis?.PlaceAt(value + half);
            BackAxis?.PlaceAt(value - half);
        }
    }

    TrainManager? Train => mTrain ??= Owner.GetComponentInParent<TrainManager>();

    public void setup()
    {
        if (!Owner.ActiveInHierarchy) return;
        if (ShowDebug) World.Log.Error("SetupCalled" + Owner.Name);
        mTrain = Owner.GetComponentInParent<TrainManager>();
        if (mTrain?.Spline is null) return;
        foreach (var follower in Followers())
        {
            follower.Track = mTrain.Spline;
            follower.Speed = mTrain.Speed;
            if (!hooked.Add(follower)) continue;
            follower.ControlPointPassed += ControlPointReached;
            follower.EndReached += SplineFollower.StopAtEnd;
        }
    }

    public override void OnStarted()
    {
        if (ShowDebug) World.Log.Error("Start Called Train Car" + Owner.Name);
    }

    public override void OnFrame()
    {
        if (mTrain?.Spline is not { } track) return;
        // Each by name rather than through Followers(): an iterator would allocate every frame for every car.
        Keep(Waggon, track, mTrain.Speed);
        Keep(FrontAxis, track, mTrain.Speed);
        Keep(BackAxis, track, mTrain.Speed);
    }

    static void Keep(SplineFollower? follower, SplineTrack track, float speed)
    {
        if (follower is null) return;
        follower.Track = track;
        follower.Speed = speed;
    }

    public override void OnEndOfFrame()
    {
        if (mTrain is null || FrontAxis is null || BackAxis is null || Waggon is null) return;
        if (FrontAxis.Track != BackAxis.Track || FrontAxis.RelativePosition <= BackAxis.RelativePosition) return;
        float w = Waggon.AbsolutePosition, f = FrontAxis.AbsolutePosition, b = BackAxis.AbsolutePosition;
        var half = mTrain.AxisDistance * 0.5f;
        if (MathF.Abs(MathF.Abs(f - b) - mTrain.AxisDistance) < mTrain.Limit) return;
        FrontAxis.Shift(-(f - w - half));
        BackAxis.Shift(w - b - half);
    }

    /// <summary>At a switched-on junction the follower carries on from the first point joined to it.</summary>
    static void ControlPointReached(SplineFollower follower, ControlPoint point)
    {
        if (point.Junction is { Switch: true } && point.Connection is { } connection)
            follower.MoveTo(connection.FirstOther(point));
    }

    IEnumerable<SplineFollower> Followers()
    {
        if (Waggon is not null) yield return Waggon;
        if (FrontAxis is not null) yield return FrontAxis;
        if (BackAxis is not null) yield return BackAxis;
    }
}
