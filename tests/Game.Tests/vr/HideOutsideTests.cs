using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Scenes;
using Coaster.Game.Scenes.Vr;
using Coaster.Game.Vr;
using Coaster.Services;
using Coaster.Services.Vr;
using Coaster.Splines;
using Coaster.Splines.Meshes;
using Coaster.Tests;

namespace Coaster.Game.Tests.Vr;

/// <summary>
/// The dark ride's eyes leave the world outside its tunnel out only where none of it can be seen: every line of
/// sight from there to the tunnel's mouths runs through the tube's wall.
/// </summary>
public class HideOutsideTests
{
    [Fact]
    public void From_the_hidden_stretch_no_line_of_sight_reaches_either_end_of_the_tube()
    {
        var d = VrHorrorScene.Design;
        var tunnel = d.Tunnels[0];
        var hidden = VrHorrorScene.HiddenStretch;
        // Past the first hairpin and short of the last: more than a third of the tunnel, inside it.
        Assert.True(hidden.Start > tunnel.Start && hidden.End < tunnel.End, $"{hidden} in {tunnel}");
        Assert.True(hidden.Length > tunnel.Length / 3f, $"{hidden} in {tunnel}");

        // The tube's axis, finely sampled, with a grid to find the samples near a point.
        const float step = 0.25f;
        var axis = new List<Vector3>();
        for (var s = tunnel.Start; s <= tunnel.End; s += step) axis.Add(d.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve));
        var grid = new Dictionary<(int, int, int), List<Vector3>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / 2f), (int)MathF.Floor(p.Y / 2f), (int)MathF.Floor(p.Z / 2f));
        foreach (var p in axis) (grid.TryGetValue(Cell(p), out var list) ? list : grid[Cell(p)] = new List<Vector3>()).Add(p);
        // Beyond the outer skin of the wall (with room for the sampling) a point is surely outside the tube.
        var outside = TrackProfile.TunnelRadius + 0.5f + step;
        bool Outside(Vector3 p)
        {
            var (cx, cy, cz) = Cell(p);
            for (var x = cx - 3; x <= cx + 3; x++)
            for (var y = cy - 3; y <= cy + 3; y++)
            for (var z = cz - 3; z <= cz + 3; z++)
                if (grid.TryGetValue((x, y, z), out var near))
                    foreach (var a in near)
                        if (Vector3.DistanceSquared(a, p) < outside * outside) return false;
            return true;
        }
        bool Blocked(Vector3 from, Vector3 to)
        {
            var length = Vector3.Distance(from, to);
            for (var t = 0f; t <= length; t += step)
                if (Outside(Vector3.Lerp(from, to, t / length))) return true;
            return false;
        }

        // The ends of the tube: rings of points across its first and last metres (the mouths and the house's wall).
        var ends = new List<Vector3>();
        foreach (var s in new[] { tunnel.Start, tunnel.Start + 4f, tunnel.End - 4f, tunnel.End })
        {
            var pose = d.Path.PoseAt(s);
            ends.Add(pose.Offset(0f, TrackProfile.TunnelCentreAboveCurve));
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8f;
                ends.Add(pose.Offset(MathF.Cos(a) * TrackProfile.TunnelRadius * 0.95f, TrackProfile.TunnelCentreAboveCurve + MathF.Sin(a) * TrackProfile.TunnelRadius * 0.95f));
            }
        }
        // Eyes anywhere the head can be: round the seat, a little ahead of the car and behind it.
        for (var s = hidden.Start; s <= hidden.End; s += 3f)
            foreach (var ahead in new[] { -2f, 0f, 3f })
            {
                var pose = d.Path.PoseAt(s + ahead);
                foreach (var eye in new[] { pose.Offset(-1f, 2.6f), pose.Offset(1f, 2.6f), pose.Offset(0f, 3.4f), pose.Offset(0f, 1.2f) })
                    foreach (var end in ends)
                        Assert.True(Blocked(eye, end), $"from {s + ahead:0.#} along the track the end of the tube at {end} shows");
            }
    }

    [Fact]
    public void A_tunnel_that_never_turns_back_on_itself_has_no_hidden_stretch()
    {
        // A quarter turn and back (an S-bend) leaves the way in in sight of much of the tube.
        Vector3 Forward(float s) => s < 20f ? Vector3.UnitZ : s < 40f ? Vector3.UnitX : Vector3.UnitZ;
        Assert.Equal(default, HideOutside.HiddenStretch(Forward, new TrackRange(0f, 60f)));
        // A hairpin each way: the stretch runs from past the first to short of the last.
        Vector3 Serpentine(float s) => s < 10f ? Vector3.UnitZ : s < 20f ? -Vector3.UnitZ : s < 30f ? Vector3.UnitZ : s < 40f ? -Vector3.UnitZ : Vector3.UnitZ;
        var hidden = HideOutside.HiddenStretch(Serpentine, new TrackRange(0f, 50f));
        // (to within the half-metre steps it walks the track in)
        Assert.InRange(hidden.Start, 10f + HideOutside.Margin, 10.5f + HideOutside.Margin);
        Assert.InRange(hidden.End, 39.5f - HideOutside.Margin, 40f - HideOutside.Margin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_eyes_leave_the_outside_out_only_in_the_hidden_stretch_and_the_ground_stays_in(bool stereo)
    {
        var world = HorrorWorld(stereo);
        var layer = world.Physics.Layers.NameToLayer(HideOutside.LayerName);
        var beyond = world.Physics.Layers.NameToLayer(VrHorrorScene.BeyondLayerName);
        Assert.True(layer >= 0 && beyond >= 0);
        // The site's trees and crowd and the house are on the layer (or, what lies beyond the house, on a layer of
        // its own); the ground, the track and the haunts are not.
        Assert.Equal(layer, world.Find("HauntedHouse/Walls")!.Layer);
        var site = world.Find("Site")!;
        var renderers = site.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Contains(renderers, r => r.Owner.Layer == beyond && r.Owner.Name.Contains(LevelScenery.Painted));
        Assert.Contains(renderers, r => r.Owner.Layer == layer && r.Owner.Name.Contains("shirt"));
        Assert.All(renderers.Where(r => r.Owner.Name != "Ground"), r => Assert.Contains(r.Owner.Layer, new[] { layer, beyond }));
        Assert.Equal(Layers.Default, renderers.Single(r => r.Owner.Name == "Ground").Owner.Layer);
        Assert.All(world.Find("Haunts")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Equal(Layers.Default, r.Owner.Layer));
        // The tube: its inside is never left out with the outside, its outer skin (seen only at the way in) is;
        // between them every triangle of the tube, half each.
        var tubes = world.Find("Track")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Owner.Name.StartsWith(TrackMaterials.Tunnel, StringComparison.Ordinal)).ToList();
        // (what of the inside lies wholly under the ground, beyond the house's floor, is cut off onto the layer beyond it)
        var skins = tubes.Where(r => r.Owner.Name.EndsWith("-outside", StringComparison.Ordinal)).ToList();
        var underground = tubes.Where(r => r.Owner.Name.EndsWith("-beyond", StringComparison.Ordinal)).ToList();
        var inside = tubes.Except(skins).Except(underground).ToList();
        Assert.All(inside, r => Assert.DoesNotContain(r.Owner.Layer, new[] { layer, beyond }));
        Assert.All(skins, r => Assert.Equal(layer, r.Owner.Layer));
        Assert.All(underground, r => Assert.Equal(beyond, r.Owner.Layer));
        var whole = VrHorrorScene.Design.BuildMeshes().Where(m => m.Material == TrackMaterials.Tunnel).Sum(m => m.Mesh.TriangleCount);
        Assert.Equal(whole, tubes.Sum(r => r.Mesh!.TriangleCount));
        Assert.Equal(whole / 2, inside.Sum(r => r.Mesh!.TriangleCount) + underground.Sum(r => r.Mesh!.TriangleCount));

        var eyes = world.FindComponent<VrViewer>()!.Eyes;
        var hide = world.FindComponent<HideOutside>()!;
        var car = hide.Car!;
        var hidden = VrHorrorScene.HiddenStretch;
        bool Shows(int l) => eyes.All(e => (e.LayerMask & (1 << l)) != 0);
        bool Leaves(int l) => eyes.All(e => (e.LayerMask & (1 << l)) == 0);
        // In the station, inside the house: the outside shows, what lies beyond the house does not.
        Assert.True(Shows(layer) && Leaves(beyond) && Shows(Layers.Default));
        world.RunUntil(() => car.AbsolutePosition > hidden.Start + 1f, 60 * 60);
        Assert.True(Leaves(layer) && Leaves(beyond) && Shows(Layers.Default));
        world.RunUntil(() => car.AbsolutePosition > hidden.End + 1f, 60 * 60);
        Assert.True(Shows(layer) && Leaves(beyond));
        // The ride ends in the house; with the eyes outside it (a house that ended just behind them), what lies
        // beyond it shows again.
        var lens = CameraViews.LensPosition(eyes[0]);
        hide.InsideMax = new Vector3(hide.InsideMax.X, hide.InsideMax.Y, lens.Z - 0.2f);
        world.Step(1);
        Assert.True(Shows(layer) && Shows(beyond) && Shows(Layers.Default));
    }

    [Fact]
    public void From_where_a_stretch_of_the_tube_is_left_out_no_line_of_sight_reaches_it()
    {
        var world = HorrorWorld(stereo: true);
        var hide = world.FindComponent<HideOutside>()!;
        var sight = hide.Sight!;
        var d = VrHorrorScene.Design;
        var tunnel = d.Tunnels[0];
        // The tube's inner skin, rails and ties in stretches, each on a layer of its own, all inside the tunnel.
        Assert.True(sight.Stretches.Count >= 8, string.Join(", ", sight.Stretches));
        Assert.Equal(sight.Stretches.Count, hide.StretchLayers.Distinct().Count());
        Assert.All(sight.Stretches, r => Assert.True(r.Start >= tunnel.Start && r.End <= tunnel.End, $"{r}"));
        var onStretches = world.Find("Track")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => hide.StretchLayers.Contains(r.Owner.Layer)).ToList();
        Assert.Contains(onStretches, r => r.Owner.Name.StartsWith(TrackMaterials.Tunnel, StringComparison.Ordinal));
        Assert.Contains(onStretches, r => r.Owner.Name.StartsWith(TrackMaterials.Rails, StringComparison.Ordinal));

        var tube = new TubeVolume(d, tunnel);
        // What a stretch shows: rings across the tube's inside and points on the rails, every metre of it.
        List<Vector3> Targets(TrackRange r)
        {
            var points = new List<Vector3>();
            for (var s = r.Start; s <= r.End; s += 1f)
            {
                var pose = d.Path.PoseAt(s);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.Tau / 8f;
                    points.Add(pose.Offset(MathF.Cos(a) * TrackProfile.TunnelRadius * 0.95f, TrackProfile.TunnelCentreAboveCurve + MathF.Sin(a) * TrackProfile.TunnelRadius * 0.95f));
                }
                points.Add(pose.Offset(-TrackProfile.RailGauge / 2f, TrackProfile.RailTopAboveCurve));
                points.Add(pose.Offset(TrackProfile.RailGauge / 2f, TrackProfile.RailTopAboveCurve));
            }
            return points;
        }
        var targets = sight.Stretches.Select(Targets).ToArray();

        // No line of sight out of one mouth comes in by the other: each lies wholly behind the other's opening.
        Assert.True(sight.MouthsApart);
        foreach (var (mouth, s, other) in new[] { (tube.Entry, tunnel.Start, tunnel.End), (tube.Exit, tunnel.End, tunnel.Start) })
        {
            var pose = d.Path.PoseAt(other);
            var outward = other == tunnel.Start ? -pose.Forward : pose.Forward;
            var opening = pose.Offset(0f, TrackProfile.TunnelCentreAboveCurve);
            Assert.All(mouth, p => Assert.True(Vector3.Dot(p - opening, outward) < -TrackProfile.TunnelRadius, $"{p} at {s}"));
        }
        var left = 0;
        for (var s = 0f; s <= d.Length; s += 3f)
        {
            var inTube = s > tunnel.Start && s < tunnel.End;
            for (var i = 0; i < sight.Stretches.Count; i++)
            {
                if (!sight.Hides(s, i)) continue;
                left++;
                // From outside the tube a stretch is seen, if at all, through a mouth: from the points across them.
                // From inside, where a mouth is in sight, through the other mouth as well.
                var eyes = inTube ? Eyes(d, s).ToList() : [.. tube.Entry, .. tube.Exit];
                foreach (var eye in eyes)
                    foreach (var target in targets[i])
                        Assert.True(tube.Blocked(eye, target), $"from {s:0.#} along the track {target} in the stretch {sight.Stretches[i]} shows");
            }
        }
        // Most stretches are left out from much of the ride.
        Assert.True(left > sight.Stretches.Count * (d.Length / 3f) / 3f, $"{left}");
    }

    [Fact]
    public void From_inside_the_house_every_line_of_sight_ends_on_its_walls_roof_or_floor_before_what_lies_beyond_it()
    {
        var world = HorrorWorld(stereo: false);
        var hide = world.FindComponent<HideOutside>()!;
        var (min, max) = (hide.InsideMin, hide.InsideMax);
        var beyond = world.Physics.Layers.NameToLayer(VrHorrorScene.BeyondLayerName);

        // What is on the layer lies wholly outside the house's inside; some of it was cut from things reaching in.
        var all = world.FindComponents<MeshRenderer>(includeInactive: true);
        var onLayer = all.Where(r => r.Owner.Layer == beyond).ToList();
        Assert.Contains(onLayer, r => r.Owner.Name.EndsWith("-beyond", StringComparison.Ordinal));
        foreach (var r in onLayer)
        {
            var m = r.Owner.WorldMatrix;
            var v = r.Mesh!.Vertices;
            var idx = r.Mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                var (a, b, c) = (Vector3.Transform(v[idx[t]], m), Vector3.Transform(v[idx[t + 1]], m), Vector3.Transform(v[idx[t + 2]], m));
                Assert.False(BeyondWalls.Overlaps(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max),
                    $"a triangle of {r.Owner.Name} at {a}, {b}, {c} reaches into the house {min}..{max}");
            }
        }

        // The walls, the roof and the ground close the box: a ray from anywhere in it meets one of them within it.
        var faces = new List<(Vector3, Vector3, Vector3)>();
        foreach (var r in world.Find("HauntedHouse")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Owner.Name is "Walls" or "Roof")
                     .Append(world.Find("Site")!.GetComponentsInChildren<MeshRenderer>().Single(r => r.Owner.Name == "Ground")))
        {
            var m = r.Owner.WorldMatrix;
            var v = r.Mesh!.Vertices;
            var idx = r.Mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
                faces.Add((Vector3.Transform(v[idx[t]], m), Vector3.Transform(v[idx[t + 1]], m), Vector3.Transform(v[idx[t + 2]], m)));
        }
        var lo2 = min + new Vector3(HideOutside.InsideMargin);
        var hi2 = max - new Vector3(HideOutside.InsideMargin);
        var directions = new List<Vector3>();
        for (var k = 0; k < 300; k++)
        {
            // Spread evenly over the sphere.
            var y = 1f - 2f * (k + 0.5f) / 300f;
            var a = k * MathF.PI * (3f - MathF.Sqrt(5f));
            var r = MathF.Sqrt(1f - y * y);
            directions.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
        }
        for (var i = 0; i <= 6; i++)
        for (var j = 0; j <= 2; j++)
        for (var k = 0; k <= 6; k++)
        {
            var eye = new Vector3(lo2.X + (hi2.X - lo2.X) * i / 6f, lo2.Y + (hi2.Y - lo2.Y) * j / 2f, lo2.Z + (hi2.Z - lo2.Z) * k / 6f);
            foreach (var dir in directions)
            {
                var nearest = faces.Select(f => Hit(eye, dir, f)).Where(t => t > 0f).DefaultIfEmpty(float.MaxValue).Min();
                Assert.True(nearest < float.MaxValue, $"from {eye} a line of sight {dir} meets nothing");
                var at = eye + dir * nearest;
                Assert.True(at.X >= min.X - 0.01f && at.Y >= min.Y - 0.01f && at.Z >= min.Z - 0.01f && at.X <= max.X + 0.01f && at.Y <= max.Y + 0.01f && at.Z <= max.Z + 0.01f,
                    $"from {eye} a line of sight {dir} leaves the house at {at}");
            }
        }
    }

    /// <summary>Where along a ray it meets a triangle (either side), or -1.</summary>
    static float Hit(Vector3 from, Vector3 dir, (Vector3 A, Vector3 B, Vector3 C) f)
    {
        var e1 = f.B - f.A;
        var e2 = f.C - f.A;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return -1f;
        var inv = 1f / det;
        var tv = from - f.A;
        var u = Vector3.Dot(tv, p) * inv;
        if (u < -1e-5f || u > 1f + 1e-5f) return -1f;
        var q = Vector3.Cross(tv, e1);
        var w = Vector3.Dot(dir, q) * inv;
        if (w < -1e-5f || u + w > 1f + 1e-5f) return -1f;
        return Vector3.Dot(e2, q) * inv;
    }

    static World HorrorWorld(bool stereo)
    {
        var world = new World().FailTestOnErrorLines();
        StandardServices.RegisterForTests(world);
        world.Viewing.Stereo = stereo;
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.VrHorror);
        world.Step(2);
        return world;
    }

    /// <summary>Eyes anywhere the head can be with the car at a distance: round the seat, a little ahead of the car and behind it.</summary>
    static IEnumerable<Vector3> Eyes(Coaster.Game.Scenes.Tracks.TrackDesign d, float s)
    {
        foreach (var ahead in new[] { -2f, 0f, 3f })
        {
            var pose = d.Path.PoseAt(s + ahead);
            foreach (var eye in new[] { pose.Offset(-1f, 2.6f), pose.Offset(1f, 2.6f), pose.Offset(0f, 3.4f), pose.Offset(0f, 1.2f) }) yield return eye;
        }
    }

    /// <summary>
    /// The tunnel's tube as a grid of small cells, each marked where it may lie inside the outer skin (a cell whose
    /// middle is within the skin's radius and the cell's half diagonal of the axis): a line of sight is blocked
    /// where it passes a cell that is surely outside.
    /// </summary>
    sealed class TubeVolume
    {
        const float Cell = 0.25f;
        readonly Vector3 origin;
        readonly int nx, ny, nz;
        readonly bool[] inside;

        public TubeVolume(Coaster.Game.Scenes.Tracks.TrackDesign d, TrackRange tunnel)
        {
            var axis = new List<Vector3>();
            for (var s = tunnel.Start; s <= tunnel.End; s += Cell) axis.Add(d.Path.PoseAt(s).Offset(0f, TrackProfile.TunnelCentreAboveCurve));
            var radius = TrackProfile.TunnelRadius + 0.5f + Cell;
            var lo = axis.Aggregate(Vector3.Min) - new Vector3(radius + 1f);
            var hi = axis.Aggregate(Vector3.Max) + new Vector3(radius + 1f);
            origin = lo;
            (nx, ny, nz) = ((int)((hi.X - lo.X) / Cell) + 1, (int)((hi.Y - lo.Y) / Cell) + 1, (int)((hi.Z - lo.Z) / Cell) + 1);
            inside = new bool[nx * ny * nz];
            var reach = radius + Cell * 0.87f;
            var cells = (int)MathF.Ceiling(reach / Cell);
            foreach (var a in axis)
            {
                var (cx, cy, cz) = CellOf(a);
                for (var x = Math.Max(0, cx - cells); x <= Math.Min(nx - 1, cx + cells); x++)
                for (var y = Math.Max(0, cy - cells); y <= Math.Min(ny - 1, cy + cells); y++)
                for (var z = Math.Max(0, cz - cells); z <= Math.Min(nz - 1, cz + cells); z++)
                {
                    var middle = origin + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * Cell;
                    if (Vector3.DistanceSquared(middle, a) <= reach * reach) inside[(x * ny + y) * nz + z] = true;
                }
            }
            // Points across both mouths.
            foreach (var (s, points) in new[] { (tunnel.Start, Entry), (tunnel.End, Exit) })
            {
                var pose = d.Path.PoseAt(s);
                points.Add(pose.Offset(0f, TrackProfile.TunnelCentreAboveCurve));
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.Tau / 8f;
                    foreach (var share in new[] { 0.5f, 0.95f })
                        points.Add(pose.Offset(MathF.Cos(a) * TrackProfile.TunnelRadius * share, TrackProfile.TunnelCentreAboveCurve + MathF.Sin(a) * TrackProfile.TunnelRadius * share));
                }
            }
        }

        public List<Vector3> Entry { get; } = new();
        public List<Vector3> Exit { get; } = new();

        (int, int, int) CellOf(Vector3 p)
        {
            var c = (p - origin) / Cell;
            return ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
        }

        bool Outside(Vector3 p)
        {
            var (x, y, z) = CellOf(p);
            return x < 0 || y < 0 || z < 0 || x >= nx || y >= ny || z >= nz || !inside[(x * ny + y) * nz + z];
        }

        public bool Blocked(Vector3 from, Vector3 to)
        {
            var length = Vector3.Distance(from, to);
            for (var t = 0f; t <= length; t += Cell * 0.5f)
                if (Outside(Vector3.Lerp(from, to, t / length))) return true;
            return false;
        }
    }
}
