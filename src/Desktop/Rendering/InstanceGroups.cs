using System.Numerics;
using Coaster.Engine.Rendering;
using EngineMaterial = Coaster.Engine.Rendering.Material;
using EngineMesh = Coaster.Engine.Rendering.Mesh;

namespace Coaster.Desktop.Rendering;

/// <summary>The moving renderers of one mesh and material, and the transforms of those a view sees.</summary>
internal sealed class InstanceGroup(EngineMesh mesh, EngineMaterial material)
{
    public readonly EngineMesh Mesh = mesh;
    public readonly EngineMaterial Material = material;
    public readonly List<MeshRenderer> Members = new();
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Visible;
    public float NearestDistance;
    public int UnusedFrames;
}

/// <summary>
/// Moving renderers grouped by mesh and material each frame, so that many copies of one thing (coins, riders)
/// can go in one instanced draw. A group nobody has used for a while is let go.
/// </summary>
internal sealed class InstanceGroups
{
    /// <summary>From this many moving copies of one mesh and material on, they go in one instanced draw.</summary>
    public const int Threshold = 4;

    /// <summary>A group unused for this many frames is dropped.</summary>
    const int KeepFrames = 300;

    readonly Dictionary<(EngineMesh, EngineMaterial), InstanceGroup> groups = new();
    readonly List<InstanceGroup> active = new();
    readonly List<(EngineMesh, EngineMaterial)> dead = new();

    /// <summary>This frame's groups with at least one member, in the order their first member came.</summary>
    public IReadOnlyList<InstanceGroup> Active => active;

    public void Group(List<MeshRenderer> moving)
    {
        foreach (var g in active) g.Members.Clear();
        active.Clear();
        foreach (var r in moving)
        {
            var key = (r.Mesh!, r.Material!);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new InstanceGroup(r.Mesh!, r.Material!);
            if (g.Members.Count == 0) active.Add(g);
            g.Members.Add(r);
        }
    }

    /// <summary>At the end of a frame: counts the frames each group went unused and drops the stale ones.</summary>
    public void Retire()
    {
        foreach (var (key, g) in groups)
        {
            if (g.Members.Count > 0) g.UnusedFrames = 0;
            else if (++g.UnusedFrames > KeepFrames) dead.Add(key);
        }
        foreach (var key in dead) groups.Remove(key);
        dead.Clear();
    }
}
