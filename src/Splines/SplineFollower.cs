using Coaster.Engine;

namespace Coaster.Splines;

/// <summary>
/// Moves its object along a <see cref="SplineTrack"/> at <see cref="Speed"/> and turns it with the
/// track: forward along the tangent, up along the track's up.
/// </summary>
/// <remarks>
/// A follower starts running once it has started and its track is built; until then it waits at
/// its position. Control points are passed going forward only: each point crossed by a frame's
/// move or a <see cref="Shift"/> raises <see cref="ControlPointPassed"/> once, in track order,
/// while a <see cref="PlaceAt"/> jumps without passing anything. Past the end of an open track it
/// carries straight on unless an <see cref="EndReached"/> handler such as <see cref="StopAtEnd"/>
/// says otherwise; a closed track has no end and wraps round.
/// </remarks>
public sealed class SplineFollower : Component
{
    // A handler that keeps sending the follower on (junction to junction) cannot hang a frame.
    const int MaxHopsPerMove = 64;

    SplineTrack? track;
    SplineTrack? handedTrack;
    float position;
    bool started;
    bool stopped;

    // Bumped by every jump, so a move notices that a handler placed the follower elsewhere.
    int placements;
    bool tookJunction;

    /// <summary>A control point was passed; the follower stands on it while handlers run.</summary>
    public event Action<SplineFollower, ControlPoint>? ControlPointPassed;

    /// <summary>The follower reached the end of an open track, moving forward.</summary>
    public event Action<SplineFollower>? EndReached;

    /// <summary>
    /// The track the follower is on. Handing it the track it was last handed again changes
    /// nothing, even after a junction took it onto another track: a car may hand its followers
    /// the train's track every frame. Handing it a different track keeps its absolute position.
    /// </summary>
    public SplineTrack? Track
    {
        get => track;
        set
        {
            if (value == handedTrack) return;
            handedTrack = value;
            track = value;
            placements++;
            TryStart();
            ApplyPose();
        }
    }

    /// <summary>World units per second along the track; negative runs backwards (passing no points).</summary>
    public float Speed { get; set; }

    /// <summary>Moving (or ready to move) on a built track: started, not stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Distance from the track's start in world units; may lie outside the track.</summary>
    public float AbsolutePosition
    {
        get => position;
        set => PlaceAt(value);
    }

    /// <summary>Position as a fraction of the track's length (0 start, 1 end); 0 while the track is unbuilt.</summary>
    public float RelativePosition
    {
        get => track is { IsInitialised: true, Length: > 0f } t ? position / t.Length : 0f;
        set
        {
            if (track is not { IsInitialised: true } t)
                throw new InvalidOperationException($"{this} has no built track to take a relative position on.");
            PlaceAt(value * t.Length);
        }
    }

    /// <summary>Jumps there without passing points; a follower that is not running will start there.</summary>
    public void PlaceAt(float absolute)
    {
        if (!float.IsFinite(absolute)) throw new ArgumentOutOfRangeException(nameof(absolute), absolute, "A follower's position must be a finite distance.");
        position = Wrap(absolute);
        placements++;
        ApplyPose();
    }

    /// <summary>Moves along the track by that distance, passing points on the way when going forward.</summary>
    public void Shift(float signedDistance)
    {
        if (!IsRunning)
        {
            PlaceAt(position + signedDistance);
            return;
        }
        Move(signedDistance);
        ApplyPose();
    }

    /// <summary>Goes over to a point on another (or the same) track and carries on from there.</summary>
    public void MoveTo(ControlPoint point)
    {
        track = point.Track;
        tookJunction = true;
        TryStart();
        PlaceAt(point.Distance);
    }

    /// <summary>Stops moving where it is, until <see cref="Run"/>.</summary>
    public void Stop()
    {
        stopped = true;
        IsRunning = false;
        placements++;
    }

    /// <summary>Lets a stopped follower move again (as soon as its track is built).</summary>
    public void Run()
    {
        stopped = false;
        TryStart();
    }

    /// <summary>The usual end of the ride: stand still at the very end of the track.</summary>
    public static void StopAtEnd(SplineFollower follower)
    {
        if (follower.track is { IsInitialised: true } t) follower.PlaceAt(t.Length);
        follower.Stop();
    }

    /// <summary>
    /// The usual junction handling: at a point whose junction is switched on, go over to the
    /// first other point of its connection.
    /// </summary>
    public static void FollowJunction(SplineFollower follower, ControlPoint point)
    {
        if (point.Junction is { Switch: true } && point.Connection is { } connection)
            follower.MoveTo(connection.FirstOther(point));
    }

    public override void OnStarted()
    {
        started = true;
        TryStart();
    }

    public override void OnFrame()
    {
        if (!IsRunning && !TryStart()) return;
        float step = Speed * World.Clock.FrameTime;
        if (step != 0f) Move(step);
        ApplyPose();
    }

    bool TryStart()
    {
        if (IsRunning) return true;
        if (!started || stopped || track is not { IsInitialised: true }) return false;
        IsRunning = true;
        position = Wrap(position);
        ApplyPose();
        return true;
    }

    void Move(float distance)
    {
        if (distance <= 0f || track is null)
        {
            position = Wrap(position + distance);
            return;
        }

        for (int hop = 0; hop < MaxHopsPerMove && distance > 0f; hop++)
        {
            var t = track;
            float from = position, to = from + distance;
            int before = placements;
            tookJunction = false;

            if (!PassPoints(t, from, to, out float stoppedAt))
            {
                // A handler placed or stopped the follower. Through a junction it carries on
                // with whatever of this move is left; any other jump ends the move.
                if (!tookJunction || !IsRunning) return;
                distance = to - stoppedAt;
                continue;
            }

            if (!t.Closed && from < t.Length && to >= t.Length)
            {
                position = to;
                EndReached?.Invoke(this);
                if (placements != before) return;
            }
            position = Wrap(to);
            return;
        }
    }

    /// <summary>Raises the points in (from, to]; false when a handler moved the follower, with the point's distance.</summary>
    bool PassPoints(SplineTrack t, float from, float to, out float stoppedAt)
    {
        stoppedAt = to;
        var points = t.ControlPoints;
        int before = placements;

        // On a closed track the first point is also the end of the lap.
        float lap = t.Closed ? t.Length : float.PositiveInfinity;
        float offset = 0f;
        while (true)
        {
            for (int i = t.FirstPointAfter(from); i < points.Count && points[i].Distance <= to; i++)
            {
                if (!Pass(points[i], points[i].Distance, offset, ref stoppedAt, before)) return false;
            }
            if (!t.Closed || to < lap) return true;
            if (!Pass(points[0], lap, offset, ref stoppedAt, before)) return false;
            offset += lap;
            from = 0f;
            to -= lap;
        }
    }

    bool Pass(ControlPoint point, float distance, float offset, ref float stoppedAt, int placementsBefore)
    {
        position = Wrap(distance);
        ControlPointPassed?.Invoke(this, point);
        if (placements == placementsBefore) return true;
        stoppedAt = distance + offset;
        return false;
    }

    float Wrap(float distance)
    {
        if (track is not { IsInitialised: true, Closed: true } t || t.Length <= 0f) return distance;
        distance %= t.Length;
        return distance < 0f ? distance + t.Length : distance;
    }

    void ApplyPose()
    {
        if (track is not { IsInitialised: true } t) return;
        var pose = t.PoseAt(position);
        Owner.Position = pose.Position;
        Owner.Rotation = pose.Rotation;
    }
}
