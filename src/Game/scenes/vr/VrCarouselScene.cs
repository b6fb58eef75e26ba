using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Vr;
using Coaster.Services.Vr;

namespace Coaster.Game.Scenes.Vr;

/// <summary>One ride on the carousel: what its billboard says and shows, and the scene it starts.</summary>
public sealed record VrRide(string Title, string Difficulty, string Scene, Posters.Kind Poster);

/// <summary>
/// "VrCarousel": the viewer stands in the middle of a ring of five ride billboards at dusk on the fairground.
/// The billboard in front (world +Z) is the choice; Left/Right (or the arrow buttons) turn the ring, Enter or
/// RIDE starts the ride behind the carousel's own loading bar, and the viewer's back control or BACK returns.
/// </summary>
public static class VrCarouselScene
{
    public static readonly IReadOnlyList<VrRide> Rides =
    [
        new("Meadow Coaster", "Thrilling", SceneNames.VrCoaster, Posters.Kind.Coaster),
        new("Canyon Bumper Cars", "Easy", SceneNames.VrBumperCars, Posters.Kind.BumperCars),
        new("Highland Tumble Bug", "Medium", SceneNames.VrTumbleBug, Posters.Kind.TumbleBug),
        new("Haunted Lakeside", "Scary", SceneNames.VrHorror, Posters.Kind.Horror),
        new("Big Wheel", "Relaxed", SceneNames.VrBigWheel, Posters.Kind.BigWheel),
    ];

    public const float RingRadius = 8f;
    public const float EyeHeight = 1.8f;
    public static readonly Vector3 BillboardSize = new(4.8f, 2.7f, 0.1f);

    public static void Build(World world)
    {
        var palette = new Palette();
        var moviePlane = world.Physics.Layers.Register(GameSelection.MoviePlaneLayer);

        var carousel = world.Create("Carousel");
        var selection = carousel.AddComponent<GameSelection>();
        var click = carousel.AddComponent<AudioSource>();
        click.Clip = AudioClip.Named(ClipNames.Click);
        var keys = carousel.AddComponent<CarouselKeys>();
        keys.Selection = selection;
        keys.Click = click;
        selection.addedAngle = -360f / Rides.Count;

        var viewer = VrViewer.Build(world, null, new Vector3(0f, EyeHeight, 0f));
        viewer.Owner.AddComponent<BackButton>();
        selection.mainCamera = viewer.Head;

        // Fixed at the viewer's spot and facing +Z: the pick does not follow the look, so the billboard picked at
        // the end of a turn is always the one the Ride ray meets. It draws nothing.
        var selector = SceneKit.Node(world, "SelectionCamera", null, new Vector3(0f, EyeHeight, 0f));
        var selectorCam = selector.AddComponent<Camera>();
        selectorCam.Enabled = false;
        selection.billboardSelectionCamera = selectorCam;

        var ring = world.Create("Ring");
        selection.rootObject = ring;
        for (var i = 0; i < Rides.Count; i++) BuildBillboard(world, ring, i, Rides[i], moviePlane, palette);

        BuildBackdrop(world, palette);
        BuildScreen(world, selection);
    }

    static void BuildBillboard(World world, SceneObject ring, int index, VrRide ride, int layer, Palette palette)
    {
        var heading = index * 360f / Rides.Count;
        var rad = heading * MathF.PI / 180f;
        // Each billboard faces the middle: its own +Z points at the viewer.
        var board = SceneKit.Node(world, "Billboard" + index, ring,
            new Vector3(MathF.Sin(rad) * RingRadius, EyeHeight, MathF.Cos(rad) * RingRadius), heading + 180f);
        board.Layer = layer;
        var box = board.AddComponent<BoxCollider>();
        box.Size = BillboardSize;
        var info = board.AddComponent<VideoInfo>();
        info.videoTitle = ride.Title;
        info.difficulty = ride.Difficulty;
        // Build indices follow the order of registration: found by name, never written down.
        info.levelNumber = world.Scenes.IndexOf(ride.Scene);

        var poster = new Material("poster-" + ride.Poster, Color.White) { Texture = Posters.Of(ride.Poster), Unlit = true, Specular = 0f };
        var lit = new Material("poster-lit-" + ride.Poster, Color.White) { Texture = Posters.Of(ride.Poster, bright: true), Unlit = true, Specular = 0f };
        var movie = board.AddComponent<PlayMovieOnGaze>();
        movie.fileName = ride.Scene;
        movie.stoppedVideoMat = poster;
        movie.playedVideoMat = lit;

        var hx = BillboardSize.X / 2f;
        var hy = BillboardSize.Y / 2f;
        var front = BillboardSize.Z / 2f + 0.01f;
        // Seen from the middle, the viewer's right is the board's -X: the poster's left edge sits at +X.
        var face = MeshCache.Get("billboard-face", b => b.Quad(new Vector3(hx, hy, front), new Vector3(-hx, hy, front),
            new Vector3(-hx, -hy, front), new Vector3(hx, -hy, front), Vector3.UnitZ));
        SceneKit.Prop(world, "Poster", board, face, poster, isStatic: false);
        SceneKit.Prop(world, "Frame", board, MeshCache.Get("billboard-frame", b => b
                .Box(new Vector3(0f, 0f, -0.05f), BillboardSize + new Vector3(0.3f, 0.3f, 0.1f))
                .Box(new Vector3(-1.6f, -hy - 1.2f, -0.1f), new Vector3(0.18f, 2.4f, 0.18f))
                .Box(new Vector3(1.6f, -hy - 1.2f, -0.1f), new Vector3(0.18f, 2.4f, 0.18f))),
            palette["billboard-frame", "#2b2d42"], isStatic: false);
    }

    /// <summary>The fairground at dusk: sky, sun low in the west, a paved disc on the meadow, lamps round the ring.</summary>
    static void BuildBackdrop(World world, Palette palette)
    {
        var root = world.Create("Fairground");
        var env = root.AddComponent<Atmosphere>();
        env.SkyTop = Color.FromHex("#33508f");
        env.SkyHorizon = Color.FromHex("#ffc58f");
        env.FogColor = Color.FromHex("#f4c9a3");
        env.FogDensity = 0.006f;
        env.Ambient = Color.FromHex("#9a8f9c");

        var sun = SceneKit.Node(world, "Sun", root);
        sun.LocalRotation = Rotations.FromEuler(new Vector3(18f, -60f, 0f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Color.FromHex("#ffd9a8");
        light.Intensity = 1.05f;

        SceneKit.Prop(world, "Ground", root, MeshCache.Get("carousel-ground", b => b.Plane(Vector3.Zero, new Vector2(400f, 400f), 1f / 12f)),
            palette.Textured("carousel-grass", GeneratedTextures.Dusk, Vector2.One));
        SceneKit.Prop(world, "Plaza", root, MeshCache.Get("carousel-plaza", b => b.Cylinder(Vector3.Zero, 13f, 0.08f, 40)),
            palette["carousel-plaza", "#b9a48a"]);
        SceneKit.Prop(world, "Rim", root, MeshCache.Get("carousel-rim", b => b.Cylinder(Vector3.Zero, 13.6f, 0.05f, 40)),
            palette["carousel-rim", "#8d6e63"]);

        var lamps = SceneKit.Node(world, "Lamps", root);
        for (var i = 0; i < 10; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / 10;
            var at = new Vector3(MathF.Sin(a) * 14.5f, 0f, MathF.Cos(a) * 14.5f);
            var yaw = a * 180f / MathF.PI + 90f;
            SceneKit.Prop(world, "Pole" + i, lamps, Props.LampPole, palette["carousel-pole", "#455a64"], at, yaw, 0.6f);
            SceneKit.Prop(world, "Lamp" + i, lamps, Props.LampHead, palette.Glow("carousel-lamp", "#fff1c1"), at, yaw, 0.6f);
        }
        // Tents and the big wheel further out, so the turn shows the park behind the boards.
        var far = SceneKit.Node(world, "Park", root);
        var wheelAt = new Vector3(-70f, 0f, 60f);
        SceneKit.Prop(world, "WheelLegs", far, Props.WheelLegs, palette["carousel-wheel", "#eceff1"], wheelAt, 40f);
        SceneKit.Prop(world, "WheelRim", far, Props.WheelRim, palette["carousel-wheel", "#eceff1"], wheelAt + new Vector3(0f, Props.WheelHubHeight, 0f), 40f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6 + 0.4f;
            var at = new Vector3(MathF.Sin(a) * 48f, 0f, MathF.Cos(a) * 48f);
            SceneKit.Prop(world, "Tent" + i, far, Props.TentWalls, palette["carousel-tent", "#fafafa"], at, i * 30f);
            SceneKit.Prop(world, "TentRoof" + i, far, Props.TentRoof, palette[i % 2 == 0 ? "carousel-tent-a" : "carousel-tent-b", i % 2 == 0 ? "#e53935" : "#1565c0"], at, i * 30f);
        }
    }

    static void BuildScreen(World world, GameSelection selection)
    {
        var canvas = world.CreateCanvas().Owner;
        selection.videoTitleText = canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 30, 900, 60), "", 44f);
        selection.difficultyText = canvas.CreateLabel("Difficulty", UiKit.At(Anchor.Top, 0, 92, 600, 40), "", 28f, UiKit.Sun);
        canvas.CreatePanel("DifficultyTrack", UiKit.At(Anchor.Top, 0, 136, 260, 18), new Color(0f, 0f, 0f, 0.45f), 9f);
        var meterBar = canvas.CreateImage("DifficultyBar", UiKit.At(Anchor.Top, 0, 138, 254, 14), null, UiKit.Sun);
        meterBar.FillMethod = FillMethod.Horizontal;
        meterBar.FillOrigin = FillOrigin.Left;
        meterBar.FillAmount = 0f;
        meterBar.CornerRadius = 7f;
        var meter = meterBar.Owner.AddComponent<DifficultyMeter>();
        meter.Difficulty = selection.difficultyText;
        meter.Bar = meterBar.Owner.AddComponent<Coaster.Game.Scenery.filled>();

        canvas.CreateButton("Previous", UiKit.At(Anchor.Left, 40, 0, 110, 110), "◀", UiKit.Calm, 48f, selection.PreviousGame);
        canvas.CreateButton("Next", UiKit.At(Anchor.Right, -40, 0, 110, 110), "▶", UiKit.Calm, 48f, selection.NextGame);
        canvas.CreateButton("Ride", UiKit.At(Anchor.Bottom, 0, -124, 280, 84), "RIDE", UiKit.Go, 40f, selection.LoadLevel);
        canvas.CreateButton("Back", UiKit.At(Anchor.TopLeft, 30, 24, 150, 64), "BACK", UiKit.Stop, 30f, selection.BackToMainMenu);
        // Above the ad banner strip at the bottom centre.
        canvas.CreateLabel("Hint", UiKit.At(Anchor.Bottom, 0, -66, 1000, 34), "← → turn · Enter ride · Backspace back · drag to look", 24f,
            Color.White.WithAlpha(0.9f));

        var loading = world.CreateCanvas("LoadingCanvas", sortOrder: 10);
        var panel = loading.Owner.CreatePanel("Panel", UiKit.At(Anchor.Center, 0, 0, 620, 180), new Color(0.06f, 0.08f, 0.16f, 0.92f), 28f,
            Color.White.WithAlpha(0.8f));
        panel.RaycastTarget = true;
        panel.Owner.CreateLabel("Label", UiKit.At(Anchor.Top, 0, 22, 560, 56), "Loading…", 40f);
        panel.Owner.CreatePanel("Track", UiKit.At(Anchor.Bottom, 0, -36, 520, 40), new Color(0f, 0f, 0f, 0.5f), 20f);
        var bar = panel.Owner.CreateImage("Bar", UiKit.At(Anchor.Bottom, 0, -40, 512, 32), null, UiKit.Go);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        bar.CornerRadius = 16f;
        selection.loadingBar = bar;
        selection.loadingCanvas = loading.Owner;
        loading.Owner.SetActive(false);
    }
}
