using System.Numerics;
using Coaster.Engine;
using Coaster.Game.Scenes.Tracks;
using Coaster.Game.Vr;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// "VrCoaster": the front seat of the saved train on a compact meadow coaster, driven by a ride program: the
/// station, the chain lift, the drop into a loop, a tunnel, a helix and the brake run, about 80 s in all.
/// </summary>
public static class VrCoasterScene
{
    static readonly Lazy<TrackDesign> design = new(VrTracks.MeadowCoaster);

    public static TrackDesign Design => design.Value;

    static readonly Dictionary<string, string> Look = new()
    {
        [TrackMaterials.Rails] = "#e9edf2", [TrackMaterials.Ties] = "#4e3b2c", [TrackMaterials.Spine] = "#e53935",
        [TrackMaterials.Supports] = "#f4f4f4", [TrackMaterials.Platform] = "#c9a66b", [TrackMaterials.Tunnel] = "#5b5f66",
    };

    /// <summary>Where the viewer sits in the lead car: the front seat, between the two front riders.</summary>
    public static readonly Vector3 Seat = new(0f, 3.5f, 1.8f);

    public static void Build(World world)
    {
        var start = VrRideKit.Begin(world);
        var palette = new Palette();
        var d = Design;
        // The tunnel is an enclosed tube on the meadow: hills heaped over a tube this close to its loop and turn
        // would cut through it and show inside.
        VrRideKit.Theme(world, 0, VrRideKit.TrackSite(d, withTunnels: false), palette);
        VrRideKit.TrackMeshes(world, d, Look, palette, "vrcoaster");
        var placed = d.CreateIn(world);

        var train = VrRideKit.Train(world, placed.Main, VrRideKit.SavedTrain(world.Saves), palette);
        var program = train.Owner.AddComponent<RideProgram>();
        program.Train = train;
        program.HeightAt = s => d.Path.PoseAt(s).Position.Y + d.Origin.Y;
        program.LiftStart = d.LiftHill.Start;
        program.LiftEnd = d.LiftHill.End;
        program.BrakeRunStart = d.BrakeRun.Start;
        // The brakes bring the train down to a crawl over the finish and stop it a little past it.
        program.StopAt = d.Finish + 8f;
        program.TopHeight = program.HeightAt(d.LiftHill.End);

        VrRideKit.Viewer(world, train.Owner.Find("Car0/Body"), Seat);
        VrRideKit.Screen(world, start, "Meadow Coaster");
        VrRideScenery.Coaster(world, train, d, palette);
    }
}
