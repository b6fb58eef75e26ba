using System.Numerics;
using Coaster.Engine;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes.Tracks;

/// <summary>
/// One ride's track as data: its control points (in the track object's space, placed in the
/// world at <see cref="Origin"/>), the curve through them and the stretches the scene builder
/// dresses: station, lift hill, crash zones with their alerts ahead, tunnels, loops and helices,
/// the brake run with the finish, and spurs that branch off at a junction.
/// </summary>
/// <remarks>
/// Every mark is a distance (or a range of them) along the track from the start line, so that
/// triggers, signs and meshes land on the same spot the train's followers report.
/// The station start line is distance 0; a train waiting there stands at negative distances, on
/// the straight behind it, which the station platform covers.
/// </remarks>
public sealed class TrackDesign
{
    /// <summary>How far behind the start line the platform (and the rails) reach: room for five cars.</summary>
    public const float StationBehindStart = 60f;

    /// <summary>Platform length ahead of the start line.</summary>
    public const float StationAheadOfStart = 12f;

    /// <summary>Alerts begin this far ahead of their crash zone: almost four seconds at speed 16.</summary>
    public const float AlertLead = 60f;

    /// <summary>Alerts end this far before their crash zone, leaving room to brake.</summary>
    public const float AlertGap = 10f;

    /// <summary>The finish lies this far into the brake run.</summary>
    public const float FinishIntoBrakeRun = 30f;

    internal TrackDesign(string name, Vector3 origin, TrackBuilder builder, DesignMarks marks, IReadOnlyList<SpurDesign> spurs)
    {
        Name = name;
        Origin = origin;
        Points = builder.Points.ToArray();
        Banking = builder.Banking.ToArray();
        Path = new TrackPath(Points, Banking);
        Spurs = spurs;

        Station = new TrackRange(-StationBehindStart, StationAheadOfStart);
        LiftHill = marks.Resolve(Path, marks.LiftHill);
        CrashZones = marks.CrashZones.Select(r => marks.Resolve(Path, r)).ToArray();
        Alerts = CrashZones.Select(z => new TrackRange(Math.Max(0f, z.Start - AlertLead), z.Start - AlertGap)).ToArray();
        Tunnels = marks.Tunnels.Select(r => marks.Resolve(Path, r)).ToArray();
        Loops = marks.Loops.Select(r => marks.Resolve(Path, r)).ToArray();
        Helices = marks.Helices.Select(r => marks.Resolve(Path, r)).ToArray();
        BrakeRun = new TrackRange(Path.DistanceOf(marks.BrakeRunStart), Path.Length);
        Finish = BrakeRun.Start + FinishIntoBrakeRun;
    }

    public string Name { get; }

    /// <summary>Where the track object stands in the world; the ground is at y = 0.</summary>
    public Vector3 Origin { get; }

    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>Banking in degrees at each point; positive lowers the right rail.</summary>
    public IReadOnlyList<float> Banking { get; }

    /// <summary>The curve, in the track object's space; the same one a built <see cref="SplineTrack"/> has.</summary>
    public TrackPath Path { get; }

    public float Length => Path.Length;

    /// <summary>Distance of the station start line: the train's front starts just past it.</summary>
    public float StartLine => 0f;

    /// <summary>The station platform, from behind the start line to a little past it.</summary>
    public TrackRange Station { get; }

    /// <summary>The chain lift; the train's speed is the player's, so it is only for the eye and the ear.</summary>
    public TrackRange LiftHill { get; }

    /// <summary>Sharp bends and steep drops, where a train too fast derails.</summary>
    public IReadOnlyList<TrackRange> CrashZones { get; }

    /// <summary>One warning stretch ahead of each crash zone, in the same order.</summary>
    public IReadOnlyList<TrackRange> Alerts { get; }

    /// <summary>Where a tunnel goes over the track (and no supports stand).</summary>
    public IReadOnlyList<TrackRange> Tunnels { get; }

    public IReadOnlyList<TrackRange> Loops { get; }

    public IReadOnlyList<TrackRange> Helices { get; }

    /// <summary>The level run-out at the end; the finish lies on it, well before the end.</summary>
    public TrackRange BrakeRun { get; }

    /// <summary>Distance of the finish line.</summary>
    public float Finish { get; }

    /// <summary>Branches leaving this track at a junction, switched off at the start.</summary>
    public IReadOnlyList<SpurDesign> Spurs { get; }

    /// <summary>Stretches where no support may stand: tunnels (loops and helices are kept clear by the mesh builder).</summary>
    public IReadOnlyList<TrackRange> SupportFree => Tunnels;

    /// <summary>
    /// The track's static geometry in the track object's space: rails from behind the platform
    /// to just past the end, ties, spine, supports (none in tunnels), the station and tunnels.
    /// </summary>
    public IReadOnlyList<TrackMesh> BuildMeshes() => TrackMeshBuilder.Build(Path, new TrackMeshLayout
    {
        From = Station.Start,
        Platform = Station,
        Tunnels = Tunnels,
        NoSupports = SupportFree,
    }, Name);

    /// <summary>
    /// Creates the track object (named after the design, at <see cref="Origin"/>) with its
    /// <see cref="SplineTrack"/>, and a child per spur, joined at their junctions.
    /// </summary>
    public PlacedTrack CreateIn(World world, SceneObject? parent = null)
    {
        var root = world.Create(Name, parent);
        root.LocalPosition = Origin;
        var main = AddTrack(root, Points, Banking);

        var spurs = new List<SplineTrack>();
        var junctions = new List<Junction>();
        foreach (var spur in Spurs)
        {
            var spurTrack = AddTrack(world.Create(spur.Name, root), spur.Points, spur.Banking);
            var at = main.ControlPoints[spur.JoinPoint];
            var junction = new Junction(spur.Name);
            at.Junction = junction;
            Connection.Join(at, spurTrack.ControlPoints[0]);
            spurs.Add(spurTrack);
            junctions.Add(junction);
        }
        return new PlacedTrack(this, main, spurs, junctions);
    }

    static SplineTrack AddTrack(SceneObject owner, IReadOnlyList<Vector3> points, IReadOnlyList<float> banking)
    {
        var track = owner.AddComponent<SplineTrack>();
        for (int i = 0; i < points.Count; i++) track.AddControlPoint(points[i], banking[i]);
        return track;
    }
}

/// <summary>A branch leaving a track at one of its points: here, a spur running out onto a broken bridge.</summary>
public sealed class SpurDesign
{
    internal SpurDesign(string name, int joinPoint, TrackBuilder builder, int bridgeFrom)
    {
        Name = name;
        JoinPoint = joinPoint;
        Points = builder.Points.ToArray();
        Banking = builder.Banking.ToArray();
        Path = new TrackPath(Points, Banking);
        Bridge = new TrackRange(Path.DistanceOf(bridgeFrom), Path.Length);
    }

    public string Name { get; }

    /// <summary>Index of the main track's point where the spur leaves (its junction); the spur's first point is there too.</summary>
    public int JoinPoint { get; }

    public IReadOnlyList<Vector3> Points { get; }

    public IReadOnlyList<float> Banking { get; }

    public TrackPath Path { get; }

    public float Length => Path.Length;

    /// <summary>The bridge, unsupported, from its first span to its broken end at the spur's end.</summary>
    public TrackRange Bridge { get; }

    /// <summary>Where the bridge breaks off: a train that gets here falls.</summary>
    public float BrokenEnd => Path.Length;

    /// <summary>The spur's geometry, in the same space as its main track's; the bridge stands on nothing.</summary>
    public IReadOnlyList<TrackMesh> BuildMeshes() => TrackMeshBuilder.Build(Path, new TrackMeshLayout
    {
        To = BrokenEnd,
        NoSupports = [Bridge],
    }, Name);
}

/// <summary>A design's tracks as created in a scene.</summary>
public sealed record PlacedTrack(TrackDesign Design, SplineTrack Main, IReadOnlyList<SplineTrack> Spurs, IReadOnlyList<Junction> Junctions);

/// <summary>Stretches noted by point index while a track is laid, turned into distances once its curve exists.</summary>
sealed class DesignMarks
{
    public (int From, int To) LiftHill;
    public readonly List<(int From, int To)> CrashZones = new();
    public readonly List<(int From, int To)> Tunnels = new();
    public readonly List<(int From, int To)> Loops = new();
    public readonly List<(int From, int To)> Helices = new();
    public int BrakeRunStart;

    public TrackRange Resolve(TrackPath path, (int From, int To) range) => new(path.DistanceOf(range.From), path.DistanceOf(range.To));
}
