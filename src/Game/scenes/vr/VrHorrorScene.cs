using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Game.Scenes.Tracks;
using Coaster.Game.Vr;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// "VrHorror": a one-car dark ride by the lake at dusk. The car creeps at 3.5 units a second through a long
/// tunnel of hairpins, where ghosts hang in the dark under coloured lamps; about 80 s in all.
/// </summary>
public static class VrHorrorScene
{
    public const float RideSpeed = 3.5f;

    /// <summary>The haunted car: the black and yellow train's looks (its low nose leaves the view clear), one car.</summary>
    public const int TrainLooks = 7;

    static readonly Lazy<TrackDesign> design = new(VrTracks.HauntedRide);

    public static TrackDesign Design => design.Value;

    static readonly Dictionary<string, string> Look = new()
    {
        [TrackMaterials.Rails] = "#b0a8b9", [TrackMaterials.Ties] = "#2b2233", [TrackMaterials.Spine] = "#4a148c",
        [TrackMaterials.Supports] = "#3b3b45", [TrackMaterials.Platform] = "#5d4037", [TrackMaterials.Tunnel] = "#2e2a33",
    };

    public static void Build(World world)
    {
        var start = VrRideKit.Begin(world);
        var palette = new Palette();
        var d = Design;
        // The tunnel stands inside the haunted house, not under hills: the hairpins lie too close for them.
        var theme = VrRideKit.Theme(world, 3, VrRideKit.TrackSite(d, withTunnels: false), palette);
        var (house, insideMin, insideMax) = BuildHouse(world, d, palette);
        var track = VrRideKit.TrackMeshes(world, d, Look, palette, "vrhorror");
        var placed = d.CreateIn(world);

        var car = TrainDesigns.All[TrainLooks] with { CarCount = 1 };
        var train = VrRideKit.Train(world, placed.Main, TrainLooks, palette, car);
        var program = train.Owner.AddComponent<RideProgram>();
        program.Train = train;
        // One steady speed from the station to the run-out: no lift, no coasting.
        program.ToLiftSpeed = RideSpeed;
        program.LiftStart = program.LiftEnd = d.BrakeRun.Start;
        program.BrakeRunStart = d.BrakeRun.Start;

        var body = train.Owner.Find("Car0/Body")!;
        var dark = train.Owner.AddComponent<DarkInside>();
        dark.Sky = theme.Find("Sky")!.GetComponent<Atmosphere>();
        dark.Car = body.GetComponent<SplineFollower>();
        dark.Tunnels = d.Tunnels;

        var haunts = BuildHaunts(world, d, palette);
        var viewer = VrRideKit.Viewer(world, body, VrCoasterScene.Seat - new Vector3(0f, 0.3f, 0f));

        // Deep in the hairpins the eyes leave out the world outside the tunnel: the site and the house round it. The
        // ground stays: it runs through the tube, under the rails, and is the tunnel's floor.
        var outside = world.Physics.Layers.Register(HideOutside.LayerName);
        HideOutside.PutOnLayer(theme, outside);
        theme.Find("Ground")!.Layer = 0;
        HideOutside.PutOnLayer(house, outside);
        // The tube's outer skin is seen only from outside it, at the way in: deep inside it goes with the rest.
        foreach (var tube in track.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!tube.Owner.Name.StartsWith(TrackMaterials.Tunnel, StringComparison.Ordinal)) continue;
            var (inner, outer) = TubeSkins(tube.Mesh!);
            tube.Mesh = inner;
            var skin = SceneKit.Prop(world, tube.Owner.Name + "-outside", tube.Owner.Parent!, outer, tube.Material!);
            skin.Layer = outside;
            var skinRenderer = skin.GetComponent<MeshRenderer>()!;
            skinRenderer.ReachShare = tube.ReachShare;
            skinRenderer.FromShare = tube.FromShare;
            skinRenderer.HandOverAt = tube.HandOverAt;
        }
        // Inside the house its walls, roof and floor close every view out: what lies wholly outside goes on a
        // layer of its own (cut from what reaches in), left out while the eyes are in there.
        var beyond = world.Physics.Layers.Register(BeyondLayerName);
        var (cutMin, cutMax) = (insideMin - new Vector3(CutSlack), insideMax + new Vector3(CutSlack));
        BeyondWalls.PutOnLayer(world, theme, outside, cutMin, cutMax, beyond);
        BeyondWalls.PutOnLayer(world, house, outside, cutMin, cutMax, beyond);
        BeyondWalls.PutOnLayer(world, track, 0, cutMin, cutMax, beyond);
        // Inside the tube each stretch of it, its rails and its ties are on a layer of their own, left out where the
        // tube has turned half round between them and the car.
        var stretches = new List<TrackRange>();
        var stretchLayers = new List<int>();
        foreach (var (range, renderers) in TubeStretches(track))
        {
            var layer = world.Physics.Layers.Register($"Tube {range.Start:0}-{range.End:0}");
            foreach (var r in renderers) r.Owner.Layer = layer;
            stretches.Add(range);
            stretchLayers.Add(layer);
        }
        var hide = train.Owner.AddComponent<HideOutside>();
        hide.Car = dark.Car;
        hide.Layer = outside;
        hide.Eyes = viewer.Eyes;
        hide.Hidden = HiddenStretch;
        hide.BeyondLayer = beyond;
        hide.InsideMin = insideMin;
        hide.InsideMax = insideMax;
        hide.Sight = new TubeSight(s => d.Path.PoseAt(s).Forward, d.Tunnels[0], stretches,
            s => d.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve), TrackProfile.TunnelRadius + 0.5f);
        hide.StretchLayers = stretchLayers;
        VrRideKit.Screen(world, start, "Haunted Lakeside");
        VrRideScenery.Horror(world, train, d, palette, haunts);
    }

    static readonly Lazy<TrackRange> hiddenStretch = new(() => HideOutside.HiddenStretch(s => Design.Path.PoseAt(s).Forward, Design.Tunnels[0]));

    /// <summary>The layer of what lies wholly outside the haunted house.</summary>
    public const string BeyondLayerName = "BeyondHouse";

    /// <summary>How far outside the house's inside a triangle must lie to count as beyond it (the walls' inner faces stay in).</summary>
    const float CutSlack = 0.05f;

    /// <summary>
    /// The track's renderers that lie wholly inside the tunnel (its inner skin, rails, spine and ties there), in
    /// stretches: those built for one stretch of the track together, with the stretch of track they cover.
    /// </summary>
    static List<(TrackRange Range, List<MeshRenderer> Renderers)> TubeStretches(SceneObject track)
    {
        var tunnel = Design.Tunnels[0];
        var groups = new SortedDictionary<int, (TrackRange Range, List<MeshRenderer> Renderers)>();
        foreach (var r in track.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Owner.Layer != 0 || r.Mesh is not { } mesh || !r.IsStatic) continue;
            var range = RangeOf(mesh);
            // (the tube's own stretches start and end at its mouths, to within the axis's samples)
            if (range.Start < tunnel.Start - AxisSamples.Step || range.End > tunnel.End + AxisSamples.Step) continue;
            range = new TrackRange(MathF.Max(range.Start, tunnel.Start), MathF.Min(range.End, tunnel.End));
            // Each of the track's stretches has its own middle: rails, spine and ties of one, and the tube's.
            var key = (int)MathF.Round(range.Middle / 10f);
            groups[key] = groups.TryGetValue(key, out var g)
                ? (new TrackRange(MathF.Min(g.Range.Start, range.Start), MathF.Max(g.Range.End, range.End)), g.Renderers)
                : (range, new List<MeshRenderer>());
            groups[key].Renderers.Add(r);
        }
        return groups.Values.ToList();
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Mesh, TrackRange> ranges = new();

    /// <summary>The stretch of track a mesh of the track (in its space) runs along: from its vertices' nearest points on the tube's axis.</summary>
    public static TrackRange RangeOf(Mesh mesh) => ranges.GetOrAdd(mesh, m =>
    {
        var axis = Axis.Value;
        var lo = float.MaxValue;
        var hi = float.MinValue;
        foreach (var p in m.Vertices)
        {
            var s = axis.Nearest(p);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
        }
        // A vertex is within half the samples' spacing of the one found.
        return new TrackRange(lo - AxisSamples.Step / 2f, hi + AxisSamples.Step / 2f);
    });

    static readonly Lazy<AxisSamples> Axis = new(() => new AxisSamples(Design));

    /// <summary>The tube's axis, sampled along the whole track, in a grid to find the samples near a point.</summary>
    sealed class AxisSamples
    {
        public const float Step = 1f;
        const float Cell = 6f;
        readonly Dictionary<(int, int, int), List<(Vector3 P, float S)>> grid = new();

        public AxisSamples(TrackDesign d)
        {
            for (var s = 0f; s <= d.Length + 6f; s += Step)
            {
                var p = d.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve);
                if (!grid.TryGetValue(CellOf(p), out var list)) grid[CellOf(p)] = list = new List<(Vector3, float)>();
                list.Add((p, s));
            }
        }

        static (int, int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

        /// <summary>The distance along the track of the axis's sample nearest a point (a tube's wall is less than a cell from it).</summary>
        public float Nearest(Vector3 p)
        {
            var best = float.MaxValue;
            var at = 0f;
            var (cx, cy, cz) = CellOf(p);
            for (var x = cx - 1; x <= cx + 1; x++)
            for (var y = cy - 1; y <= cy + 1; y++)
            for (var z = cz - 1; z <= cz + 1; z++)
                if (grid.TryGetValue((x, y, z), out var near))
                    foreach (var (a, s) in near)
                    {
                        var d2 = Vector3.DistanceSquared(a, p);
                        if (d2 < best) { best = d2; at = s; }
                    }
            return at;
        }
    }

    /// <summary>The stretch of the ride deep in the tunnel, where neither of its mouths can be seen.</summary>
    public static TrackRange HiddenStretch => hiddenStretch.Value;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Mesh, (Mesh Inner, Mesh Outer)> skins = new();

    /// <summary>
    /// A tunnel mesh (both its skins, in the track's space) cut into the inside of the tube, which faces its axis,
    /// and the outside, which faces away; made once for each mesh.
    /// </summary>
    public static (Mesh Inner, Mesh Outer) TubeSkins(Mesh tube) => skins.GetOrAdd(tube, m =>
    {
        var tunnel = Design.Tunnels[0];
        // The axis of the tube, sampled along the tunnel, in a grid to find the samples near a point.
        const float cell = 4f;
        var grid = new Dictionary<(int, int, int), List<Vector3>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
        for (var s = tunnel.Start - 2f; s <= tunnel.End + 2f; s += 0.25f)
        {
            var p = Design.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve);
            if (!grid.TryGetValue(Cell(p), out var list)) grid[Cell(p)] = list = new List<Vector3>();
            list.Add(p);
        }
        float FromAxis(Vector3 p)
        {
            var best = float.MaxValue;
            var (cx, cy, cz) = Cell(p);
            for (var x = cx - 1; x <= cx + 1; x++)
            for (var y = cy - 1; y <= cy + 1; y++)
            for (var z = cz - 1; z <= cz + 1; z++)
                if (grid.TryGetValue((x, y, z), out var near))
                    foreach (var a in near) best = MathF.Min(best, Vector3.DistanceSquared(a, p));
            return best;
        }
        var inner = new List<int>();
        var outer = new List<int>();
        var v = m.Vertices;
        var idx = m.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
            var centre = (a + b + c) / 3f;
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The inside faces the axis, a radius in front of it; the outside has the axis a radius behind it.
            var facesAxis = FromAxis(centre + normal * TrackProfile.TunnelRadius) < FromAxis(centre - normal * (TrackProfile.TunnelRadius + 0.5f));
            (facesAxis ? inner : outer).AddRange([idx[t], idx[t + 1], idx[t + 2]]);
        }
        // Each part keeps only the vertices its triangles use.
        return (BeyondWalls.Part(m, inner, "-inside"), BeyondWalls.Part(m, outer, "-outside"));
    });

    /// <summary>The haunted house over the tunnel: dark walls and a roof round it, with lit windows and a sign over the way in.</summary>
    /// <remarks>Returns the house and the inside of its walls, from the ground to the roof.</remarks>
    static (SceneObject House, Vector3 InsideMin, Vector3 InsideMax) BuildHouse(World world, TrackDesign d, Palette palette)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var tunnel = d.Tunnels[0];
        for (var s = tunnel.Start + 6f; s <= tunnel.End; s += 2f)
        {
            var p = d.Path.PoseAt(s).Position + d.Origin;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        min -= new Vector3(5f, 0f, 5f);
        max += new Vector3(5f, 0f, 5f);
        var size = new Vector3(max.X - min.X, 9f, max.Z - min.Z);
        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        var house = SceneKit.Node(world, "HauntedHouse", null, centre);
        SceneKit.Prop(world, "Walls", house, MeshCache.Get("haunted-walls", b => b
                .Box(new Vector3(0f, size.Y / 2f, -size.Z / 2f), new Vector3(size.X, size.Y, 0.6f))
                .Box(new Vector3(0f, size.Y / 2f, size.Z / 2f), new Vector3(size.X, size.Y, 0.6f))
                .Box(new Vector3(-size.X / 2f, size.Y / 2f, 0f), new Vector3(0.6f, size.Y, size.Z))
                .Box(new Vector3(size.X / 2f, size.Y / 2f, 0f), new Vector3(0.6f, size.Y, size.Z))),
            palette["haunted-walls", "#3e2c41"]);
        SceneKit.Prop(world, "Roof", house, MeshCache.Get("haunted-roof", b => b
                .Box(new Vector3(0f, size.Y + 0.3f, 0f), new Vector3(size.X + 2f, 0.6f, size.Z + 2f))
                .Box(new Vector3(0f, size.Y + 1.6f, 0f), new Vector3(size.X * 0.7f, 2f, size.Z * 0.6f))),
            palette["haunted-roof", "#1f1a24"]);
        SceneKit.Prop(world, "Windows", house, MeshCache.Get("haunted-windows", b =>
        {
            for (var x = -size.X / 2f + 6f; x < size.X / 2f - 4f; x += 8f)
            {
                b.Box(new Vector3(x, 6f, -size.Z / 2f - 0.35f), new Vector3(2f, 2.4f, 0.1f));
                b.Box(new Vector3(x, 6f, size.Z / 2f + 0.35f), new Vector3(2f, 2.4f, 0.1f));
            }
            return b;
        }), palette.Glow("haunted-windows", "#ffb74d"));
        // A sign over the way in, where the track meets the front wall.
        var door = d.Path.PoseAt(tunnel.Start + 6f).Position + d.Origin - centre;
        SceneKit.Prop(world, "Sign", house, MeshCache.Get("haunted-sign", b => b.Box(Vector3.Zero, new Vector3(9f, 1.6f, 0.3f))),
            palette.Glow("haunted-sign", "#9cff57"), new Vector3(door.X, 7.8f, -size.Z / 2f - 0.5f));
        // The walls are 0.6 thick, the roof's underside is at their top.
        var half = new Vector3(size.X / 2f - 0.3f, 0f, size.Z / 2f - 0.3f);
        return (house, centre - half, centre + half + new Vector3(0f, size.Y, 0f));
    }

    /// <summary>Ghosts beside the track and coloured lamps over it, spaced through the tunnel; the lamps in one group the way in switches on.</summary>
    static SceneObject BuildHaunts(World world, TrackDesign d, Palette palette)
    {
        var root = world.Create("Haunts");
        var lamps = world.Create("Lamps", world.Create("LampGroup", root));
        string[] lampColours = ["#ff5252", "#b2ff59", "#e040fb", "#ffd740"];
        var tunnel = d.Tunnels[0];
        var i = 0;
        for (var s = tunnel.Start + 8f; s < tunnel.End - 6f; s += 7f, i++)
        {
            VrRideScenery.Ghost(world, root, "Ghost" + i, d, s, palette, i % 2 == 0 ? -1f : 1f);
            if (i % 3 != 0) continue;
            var lamp = SceneKit.Node(world, "Lamp" + i, lamps, d.Path.PoseAt(s).Position + d.Origin + new Vector3(0f, 3.8f, 0f));
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Color.FromHex(lampColours[i / 3 % lampColours.Length]);
            light.Intensity = 1.4f;
            light.Range = 9f;
        }
        return root;
    }
}
