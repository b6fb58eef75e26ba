using System.Numerics;
using System.Runtime.CompilerServices;

namespace Coaster.Game.Scenes;

/// <summary>
/// What the scenery needs to know of a track: where it runs (world positions and headings by distance),
/// where its station and tunnels are, and the ground level it stands on.
/// </summary>
public sealed class RideSite
{
    const float SampleSpacing = 4f;
    const float CellSize = 16f;

    readonly Dictionary<(int, int), List<Vector3>> cells = new();
    readonly List<Vector3> samples = new();

    public RideSite(string name, Func<float, (Vector3 Position, Vector3 Forward)> pose, float length,
        (float From, float To) station, IReadOnlyList<(float From, float To)> tunnels, float groundY = 0f)
    {
        Name = name;
        Pose = pose;
        Length = length;
        Station = station;
        Tunnels = tunnels;
        GroundY = groundY;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var s = 0f; s <= length; s += SampleSpacing)
        {
            var p = pose(s).Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            samples.Add(p);
            AddToCells(p);
        }
        Min = min;
        Max = max;
    }

    public string Name { get; }
    public Func<float, (Vector3 Position, Vector3 Forward)> Pose { get; }
    public float Length { get; }
    public (float From, float To) Station { get; }
    public IReadOnlyList<(float From, float To)> Tunnels { get; }
    public float GroundY { get; }

    /// <summary>Corners of the box round the track's points.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Centre => (Min + Max) * 0.5f;

    /// <summary>Keeps this site's scenery off another track too (tracks of other rides run nearby).</summary>
    public void KeepClearOf(RideSite other)
    {
        foreach (var p in other.samples) AddToCells(p);
    }

    /// <summary>Whether a ground point is at least that far (across the ground) from every part of the tracks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsClear(Vector3 point, float clearance)
    {
        var reach = (int)MathF.Ceiling(clearance / CellSize);
        var (cx, cz) = Cell(point);
        var limit = clearance * clearance;
        for (var dx = -reach; dx <= reach; dx++)
        {
            for (var dz = -reach; dz <= reach; dz++)
            {
                if (!cells.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach (var p in list)
                {
                    var ddx = p.X - point.X;
                    var ddz = p.Z - point.Z;
                    if (ddx * ddx + ddz * ddz < limit) return false;
                }
            }
        }
        return true;
    }

    void AddToCells(Vector3 p)
    {
        var key = Cell(p);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Vector3>();
        list.Add(p);
    }

    static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
}
