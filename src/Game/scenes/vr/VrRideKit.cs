using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes.Tracks;
using Coaster.Game.Vr;
using Coaster.Services.Vr;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes.Vr;

/// <summary>
/// What every viewer ride has: <c>RideStart</c> first, a themed site from the level scenery, the viewer seated in
/// the ride, and a screen whose end hint says that Back returns.
/// </summary>
public static class VrRideKit
{
    /// <summary>The ride's first object; its start-up sets the speed and quality before anything else starts.</summary>
    public static RideStart Begin(World world) => world.Create("RideStart").AddComponent<RideStart>();

    /// <summary>A level group's world (sky, sun, ground, scenery, water) round a site, thinned for the saved quality and for stereo.</summary>
    /// <remarks>A ride without a station (<paramref name="station"/> false) leaves out the station's send-off (its arch and crowd).</remarks>
    public static SceneObject Theme(World world, int group, RideSite site, Palette palette, bool station = true)
    {
        var holder = world.Create("Site");
        var root = LevelScenery.Build(world, holder, group, site, palette, RideStart.SceneryDensity(world));
        root.SetActive(true);
        if (!station) root.Child(0).SetActive(false);
        return root;
    }

    /// <summary>A site for a ride without a track: a ring round the ride's middle that keeps the scenery off it.</summary>
    public static RideSite RingSite(string name, Vector3 centre, float radius)
    {
        var length = MathF.Tau * radius;
        (Vector3, Vector3) Pose(float s)
        {
            var a = s / radius;
            return (centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius, new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)));
        }
        var site = new RideSite(name, Pose, length, (0f, 12f), []);
        // Fill the inside too, so that no lamp or tree stands in the ride.
        for (var r = radius - 4f; r > 0f; r -= 4f)
        {
            var inner = r;
            site.KeepClearOf(new RideSite(name + "-inside", s => (centre + new Vector3(MathF.Sin(s / inner), 0f, MathF.Cos(s / inner)) * inner, Vector3.UnitX),
                MathF.Tau * inner, (0f, 0f), []));
        }
        site.KeepClearOf(new RideSite(name + "-middle", _ => (centre, Vector3.UnitX), 1f, (0f, 0f), []));
        return site;
    }

    /// <summary>The site of a track, for the scenery: its poses in the world, its station and tunnels.</summary>
    /// <remarks>Without <paramref name="withTunnels"/> the scenery leaves the tunnels undressed (no portals, no hill over them).</remarks>
    public static RideSite TrackSite(TrackDesign d, bool withTunnels = true) => new(d.Name, s =>
    {
        var pose = d.Path.PoseAt(s);
        return (pose.Position + d.Origin, pose.Forward);
    }, d.Length, (d.Station.Start, d.Station.End), withTunnels ? d.Tunnels.Select(t => (t.Start, t.End)).ToArray() : []);

    /// <summary>The viewer rig with its back control, seated at a local pose under <paramref name="seat"/>.</summary>
    public static VrViewer Viewer(World world, SceneObject? seat, Vector3 at, float yaw = 0f)
    {
        var viewer = VrViewer.Build(world, seat, at, yaw);
        viewer.Owner.AddComponent<BackButton>();
        return viewer;
    }

    /// <summary>The ride's screen: its name for the first seconds, and the end hint once the ride is over.</summary>
    public static SceneObject Screen(World world, RideStart start, string title)
    {
        var canvas = world.CreateCanvas().Owner;
        var name = canvas.CreateLabel("RideTitle", UiKit.At(Anchor.Top, 0, 40, 900, 60), title, 44f);
        name.Owner.AddComponent<HideAfter>().Seconds = 6f;

        var hint = canvas.CreatePanel("EndHint", UiKit.At(Anchor.Center, 0, 0, 640, 170), new Color(0.06f, 0.08f, 0.16f, 0.85f), 28f,
            Color.White.WithAlpha(0.8f));
        hint.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 22, 600, 60), "RIDE OVER", 48f, UiKit.Sun);
        hint.Owner.CreateLabel("Line", UiKit.At(Anchor.Bottom, 0, -30, 600, 40), "Backspace or Esc: back to the menu", 28f);
        start.EndHint = hint.Owner;
        return canvas;
    }

    /// <summary>A track's rails, ties, supports and tunnels in one set of colours.</summary>
    public static SceneObject TrackMeshes(World world, TrackDesign design, IReadOnlyDictionary<string, string> look, Palette palette, string key)
    {
        var rails = SceneKit.Node(world, "Track", null, design.Origin);
        GamePlayScene.PlaceTrackParts(world, rails, TrackMeshCache.Get(design), look, palette, key);
        return rails;
    }

    /// <summary>
    /// A train on a track with its ride sound, at the station, its own chase and on-board cameras off (the viewer is the
    /// only view). Returns the train; the viewer sits in its lead car's body.
    /// </summary>
    public static TrainManager Train(World world, SplineTrack track, int index, Palette palette, TrainDesign? design = null)
    {
        var holder = world.Create("Train");
        var rideSound = holder.AddComponent<AudioSource>();
        rideSound.Clip = AudioClip.Named(ClipNames.Rumble);
        rideSound.Loop = true;
        rideSound.PlayOnEnable = true;
        rideSound.Enabled = false;
        var train = TrainBuilder.Build(world, holder, index, palette, design);
        train.Owner.Find("ChaseView")!.SetActive(false);
        train.Owner.Find("OnboardView")!.SetActive(false);
        train.Spline = track;
        train.Position = 2f;
        train.Owner.SetActive(true);
        // The lights come on as the ride leaves the station.
        train.Owner.Find("Car0/Body/RideLights")?.SetActive(true);
        return train;
    }

    /// <summary>The saved train, or the first one when the saved number is not a train.</summary>
    public static int SavedTrain(SaveStore saves)
    {
        var n = saves.GetInt(SaveKeys.RikshawNo);
        return n >= 0 && n < TrainDesigns.All.Count ? n : 0;
    }
}

/// <summary>Hides its object a few seconds after the scene starts (a ride's title).</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 5f;

    public override void OnFrame()
    {
        if (World.Clock.SceneTime >= Seconds) Owner.SetActive(false);
    }
}

/// <summary>Track meshes are built once per run for each design.</summary>
static class TrackMeshCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<IReadOnlyList<TrackMesh>>> cache = new();

    public static IReadOnlyList<TrackMesh> Get(TrackDesign design) =>
        cache.GetOrAdd(design.Name, _ => new Lazy<IReadOnlyList<TrackMesh>>(design.BuildMeshes)).Value;
}
