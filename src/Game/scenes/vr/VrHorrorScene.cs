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
        var theme = VrRideKit.Theme(world, 3, VrRideKit.TrackSite(d), palette);
        VrRideKit.TrackMeshes(world, d, Look, palette, "vrhorror");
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

        BuildHaunts(world, d, palette);
        VrRideKit.Viewer(world, body, VrCoasterScene.Seat - new Vector3(0f, 0.3f, 0f));
        VrRideKit.Screen(world, start, "Haunted Lakeside");
        // Scenery components for this ride (timed screams, the drone loop, trigger lights and animations) go here.
    }

    /// <summary>Ghosts beside the track and coloured lamps over it, spaced through the tunnel.</summary>
    static void BuildHaunts(World world, TrackDesign d, Palette palette)
    {
        var root = world.Create("Haunts");
        var ghostBody = palette.Glow("ghost", "#dfe7f2");
        var eyes = palette.Glow("ghost-eyes", "#ff1744");
        var ghostMesh = MeshCache.Get("ghost", b => b
            .Sphere(new Vector3(0f, 1.2f, 0f), 0.7f, 8, 12, new Vector3(1f, 1.1f, 1f))
            .Cone(new Vector3(0f, 0f, 0f), 0.75f, 1.2f, 12));
        var eyesMesh = MeshCache.Get("ghost-eyes", b => b
            .Sphere(new Vector3(-0.25f, 1.35f, 0.6f), 0.12f, 4, 6)
            .Sphere(new Vector3(0.25f, 1.35f, 0.6f), 0.12f, 4, 6));
        string[] lampColours = ["#ff5252", "#b2ff59", "#e040fb", "#ffd740"];
        var tunnel = d.Tunnels[0];
        var i = 0;
        for (var s = tunnel.Start + 10f; s < tunnel.End - 6f; s += 11f, i++)
        {
            var pose = d.Path.PoseAt(s);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, pose.Forward)) * (i % 2 == 0 ? -1f : 1f);
            var at = pose.Position + d.Origin + right * -2.6f + new Vector3(0f, 1.2f, 0f);
            var ghost = SceneKit.Node(world, "Ghost" + i, root, at);
            // Facing the oncoming car.
            ghost.Rotation = Rotations.LookRotation(-pose.Forward + right * 0.6f, Vector3.UnitY);
            SceneKit.Prop(world, "Body", ghost, ghostMesh, ghostBody, isStatic: false);
            SceneKit.Prop(world, "Eyes", ghost, eyesMesh, eyes, isStatic: false);
            ghost.AddComponent<Hover>().Phase = i * 0.7f;

            if (i % 2 == 1) continue;
            var lamp = SceneKit.Node(world, "Lamp" + i, root, pose.Position + d.Origin + new Vector3(0f, 3.8f, 0f));
            var light = lamp.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Color = Color.FromHex(lampColours[i % lampColours.Length]);
            light.Intensity = 1.4f;
            light.Range = 9f;
        }
    }
}
