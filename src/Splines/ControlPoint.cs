using System.Numerics;

namespace Coaster.Splines;

/// <summary>
/// One control point of a <see cref="SplineTrack"/>: where the curve passes and how far it is
/// banked there. A point may carry a <see cref="Junction"/> and may be joined to points of other
/// tracks through a <see cref="Connection"/>.
/// </summary>
public sealed class ControlPoint
{
    internal ControlPoint(SplineTrack track, int index, Vector3 position, float banking)
    {
        Track = track;
        Index = index;
        Position = position;
        Banking = banking;
    }

    public SplineTrack Track { get; }

    /// <summary>Place of the point in the track's list, from 0.</summary>
    public int Index { get; }

    /// <summary>Position in the track object's own space.</summary>
    public Vector3 Position { get; }

    /// <summary>Banking in degrees; positive lowers the right rail.</summary>
    public float Banking { get; }

    /// <summary>Position in the world, through the track object's transform.</summary>
    public Vector3 WorldPosition => Track.ToWorld(Position);

    /// <summary>Distance of the point along its track, in world units. Needs a built track.</summary>
    public float Distance => Track.Path.DistanceOf(Index);

    /// <summary><see cref="Distance"/> as a fraction of the track's length, 0 to 1.</summary>
    public float RelativePosition => Track.Length > 0f ? Distance / Track.Length : 0f;

    /// <summary>Set when the track splits or merges here.</summary>
    public Junction? Junction { get; set; }

    /// <summary>The connection this point belongs to, if it is joined to other points.</summary>
    public Connection? Connection { get; internal set; }

    public override string ToString() => $"point {Index} of {Track}";
}

/// <summary>A switchable split of the track at a control point: on sends followers onto the joined track.</summary>
public sealed class Junction
{
    public Junction(string name = "junction", bool switchedOn = false)
    {
        Name = name;
        Switch = switchedOn;
    }

    public string Name { get; }

    /// <summary>On: a follower passing the point goes over to the first other point of its connection.</summary>
    public bool Switch { get; set; }
}

/// <summary>Control points that are the same place on different tracks, so a follower can cross over.</summary>
public sealed class Connection
{
    readonly ControlPoint[] points;

    Connection(ControlPoint[] points) => this.points = points;

    /// <summary>Every point of the connection, in the order they were joined.</summary>
    public IReadOnlyList<ControlPoint> Points => points;

    /// <summary>Joins the points; none of them may already belong to a connection.</summary>
    public static Connection Join(params ControlPoint[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A connection joins at least two control points.", nameof(points));
        if (points.Distinct().Count() != points.Length) throw new ArgumentException("A control point is joined to itself.", nameof(points));
        foreach (var p in points)
            if (p.Connection is not null) throw new InvalidOperationException($"{p} is already joined to other points.");

        var connection = new Connection(points.ToArray());
        foreach (var p in points) p.Connection = connection;
        return connection;
    }

    /// <summary>The points joined to that one, in order.</summary>
    public IEnumerable<ControlPoint> Others(ControlPoint point) => points.Where(p => p != point);

    /// <summary>The first point joined to that one: where a follower goes at a switched-on junction.</summary>
    public ControlPoint FirstOther(ControlPoint point) => points[0] == point ? points[1] : points[0];
}
