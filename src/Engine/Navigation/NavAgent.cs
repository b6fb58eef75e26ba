using System.Numerics;

namespace Coaster.Engine.Navigation;

/// <summary>
/// Walks its object to a destination: on the scene's <see cref="NavArea"/> (or the one set in
/// <see cref="Area"/>) along a planned path, or in a straight line when the scene has none. It speeds up
/// and brakes at <see cref="Acceleration"/>, stops <see cref="StoppingDistance"/> short of the destination
/// and, unless <see cref="UpdateRotation"/> is off, turns to face where it is going. It moves on the game
/// clock, in the frame step. Agents do not avoid each other or obstacles.
/// </summary>
public sealed class NavAgent : Component, IStateFields
{
    readonly List<Vector3> corners = new();
    int nextCorner;
    Vector3 destination;
    NavArea? foundArea;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Units per second per second, both speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Fastest turn, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How far from the destination it counts as arrived.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slows down before the destination instead of stopping dead on it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the agent turns its object towards where it walks; off, a script turns it.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Holds the agent where it is, keeping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The walkable area; unless set, the first one found in the scene.</summary>
    public NavArea? Area { get; set; }

    public Vector3 Velocity { get; private set; }

    public bool HasPath => corners.Count > 0;

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The path's corners, from where the agent was when it planned to the end.</summary>
    public IReadOnlyList<Vector3> PathCorners => corners;

    /// <summary>Where it is going; setting it plans a path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Distance left along the path; 0 while it has no path (before its first destination, or after
    /// <see cref="ResetPath"/>).
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (corners.Count == 0 || nextCorner >= corners.Count) return 0f;
            var total = Vector3.Distance(Owner.Position, corners[nextCorner]);
            for (var i = nextCorner + 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    /// <summary>Plans a path to the target; false when there is no walkable ground at all.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            World.Log.Warning($"{this}: ignored a destination that is not a point ({target})");
            return false;
        }
        // Asked again for the same place (a follower re-planning every frame): the path it has is the answer.
        if (HasPath && target == destination) return true;
        destination = target;
        nextCorner = 1;
        var area = CurrentArea();
        if (area is null)
        {
            corners.Clear();
            corners.Add(Owner.Position);
            corners.Add(target);
            PathStatus = NavPathStatus.Complete;
            return true;
        }
        PathStatus = area.FindPath(Owner.Position, target, corners);
        if (PathStatus == NavPathStatus.Invalid) corners.Clear();
        return PathStatus != NavPathStatus.Invalid;
    }

    public void ResetPath()
    {
        corners.Clear();
        Velocity = Vector3.Zero;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Puts the agent somewhere at once, planning again to its destination if it had one.</summary>
    public void Warp(Vector3 position)
    {
        Owner.Position = position;
        Velocity = Vector3.Zero;
        if (!HasPath) return;
        corners.Clear();
        SetDestination(destination);
    }

    NavArea? CurrentArea()
    {
        if (Area is not null) return Area.IsActiveAndEnabled ? Area : null;
        if (foundArea is null || !foundArea.IsActiveAndEnabled) foundArea = World.FindComponent<NavArea>();
        return foundArea;
    }

    public override void OnFrame()
    {
        var dt = World.Clock.FrameTime;
        if (dt <= 0) return;
        if (!HasPath || IsStopped)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var left = RemainingDistance - MathF.Max(StoppingDistance, 0);
        if (left <= 1e-4f)
        {
            Velocity = Vector3.Zero;
            return;
        }

        // Speed up towards the top speed; brake so as to stop where the path ends: v² = 2·a·distance.
        var speed = Velocity.Length();
        var wanted = AutoBraking ? MathF.Min(Speed, MathF.Sqrt(2 * MathF.Max(Acceleration, 0.01f) * left)) : Speed;
        var change = MathF.Max(Acceleration, 0.01f) * dt;
        speed = speed < wanted ? MathF.Min(wanted, speed + change) : MathF.Max(wanted, speed - change);
        var step = MathF.Min(speed * dt, left);

        var position = Owner.Position;
        var start = position;
        while (step > 1e-6f && nextCorner < corners.Count)
        {
            var toCorner = corners[nextCorner] - position;
            var distance = toCorner.Length();
            if (distance <= step)
            {
                position = corners[nextCorner];
                step -= distance;
                if (nextCorner < corners.Count - 1) nextCorner++;
                else break;
            }
            else
            {
                position += toCorner / distance * step;
                step = 0;
            }
        }
        Owner.Position = position;
        var moved = position - start;
        Velocity = moved / dt;
        if (UpdateRotation) TurnTowards(moved, dt);
    }

    void TurnTowards(Vector3 moved, float dt)
    {
        var flat = new Vector3(moved.X, 0, moved.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var target = Rotations.LookRotation(flat, Vector3.UnitY);
        var current = Owner.Rotation;
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f)) * 180f / MathF.PI;
        var maxTurn = MathF.Max(AngularSpeed, 0) * dt;
        Owner.Rotation = angle <= maxTurn || angle < 1e-3f ? target : Quaternion.Slerp(current, target, maxTurn / angle);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        var d = Destination;
        fields["destination"] = new[] { d.X, d.Y, d.Z };
        fields["remainingDistance"] = RemainingDistance;
        fields["speed"] = Speed;
        fields["stopped"] = IsStopped;
        fields["pathStatus"] = PathStatus.ToString();
    }
}
