using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes.Tracks;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes;

/// <summary>
/// The ride scene "GamePlay": the level manager (made first, so its start-up runs before anything else
/// starts), the three tracks, the four level groups round them, the showroom replicas, the eight trains,
/// the coin group, and the ride's screen: controls, speed read-out, coin balance, warning and dialogs.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Top of the speed slider, in world units per second.</summary>
    public const float MaxSpeed = 20f;

    /// <summary>Physics layer of the trains' parts, which never collide with each other.</summary>
    public const string WreckLayer = "Wreck";

    /// <summary>How hard a derailment throws the pieces.</summary>
    public const float DerailForce = 6f;

    static readonly Lazy<TrackDesign[]> designs = new(() => TrackDesigns.BuildAll().ToArray());
    static readonly Lazy<RideSite[]> sites = new(MakeSites);

    // Each track's meshes (its spurs' too, in the same space), built once per run.
    static readonly Lazy<IReadOnlyList<TrackMesh>[]> trackMeshes = new(() => designs.Value
        .Select(d => (IReadOnlyList<TrackMesh>)d.BuildMeshes().Concat(d.Spurs.SelectMany(spur => spur.BuildMeshes())).ToArray())
        .ToArray());

    /// <summary>Colours of each level group's track: bright spines, light rails, painted supports.</summary>
    static readonly Dictionary<string, string>[] TrackLooks =
    [
        new() { [TrackMaterials.Rails] = "#e9edf2", [TrackMaterials.Ties] = "#4e3b2c", [TrackMaterials.Spine] = "#e53935",
            [TrackMaterials.Supports] = "#f4f4f4", [TrackMaterials.Platform] = "#c9a66b", [TrackMaterials.Tunnel] = "#5b5f66" },
        new() { [TrackMaterials.Rails] = "#eef0f0", [TrackMaterials.Ties] = "#3e2f25", [TrackMaterials.Spine] = "#00897b",
            [TrackMaterials.Supports] = "#f1dfbf", [TrackMaterials.Platform] = "#b7835a", [TrackMaterials.Tunnel] = "#7a4a33" },
        new() { [TrackMaterials.Rails] = "#f0f3f7", [TrackMaterials.Ties] = "#37474f", [TrackMaterials.Spine] = "#1e6fd9",
            [TrackMaterials.Supports] = "#ffc21a", [TrackMaterials.Platform] = "#9aa5b1", [TrackMaterials.Tunnel] = "#5d5f60" },
        new() { [TrackMaterials.Rails] = "#f2f2f7", [TrackMaterials.Ties] = "#3b2f3f", [TrackMaterials.Spine] = "#8e44ad",
            [TrackMaterials.Supports] = "#fafafa", [TrackMaterials.Platform] = "#a67c52", [TrackMaterials.Tunnel] = "#55535c" },
    ];

    public static IReadOnlyList<TrackDesign> Designs => designs.Value;

    /// <summary>Where a track runs, for scenery round it (the menu's backdrop too).</summary>
    internal static RideSite SiteOf(int track) => sites.Value[track];

    public static void Build(World world)
    {
        var palette = new Palette();
        var managerObject = world.Create("LevelManager");
        var lm = managerObject.AddComponent<LevelManger>();
        managerObject.AddComponent<AudioSource>();
        lm.ButtonSound = AudioClip.Named(ClipNames.Click);

        var tracksRoot = world.Create("Tracks");
        lm.Tracks = new SplineTrack?[TrackDesigns.Count];
        for (var i = 0; i < TrackDesigns.Count; i++) lm.Tracks[i] = Designs[i].CreateIn(world, tracksRoot).Main;

        var levelsRoot = world.Create("Levels");
        lm.Levels = new SceneObject?[Gameplay.LevelGroups.Count];
        var density = SceneryDensity(world.Saves);
        for (var g = 0; g < Gameplay.LevelGroups.Count; g++)
        {
            var track = Gameplay.LevelGroups.TrackOf(g);
            // A ride shows one group: the others' scenery grows only if one of them is shown.
            var level = LevelScenery.Build(world, levelsRoot, g, sites.Value[track], palette, density, growWhenShown: true);
            AddTrackMeshes(world, level, g, track, palette);
            lm.Levels[g] = level;
        }

        lm.SampleVehicle = BuildShowroom(world, palette);

        var ui = BuildScreen(world, lm);

        // The pieces of a wreck tumble through each other and land on the ground; kept apart they would
        // shove each other out of their shared space and fly off in stacked layers.
        var wreckLayer = world.Physics.Layers.Register(WreckLayer);
        world.Physics.IgnoreLayerCollision(wreckLayer, wreckLayer);

        var trainsRoot = world.Create("Trains");
        lm.Rikshaws = new SceneObject?[TrainDesigns.All.Count];
        for (var i = 0; i < TrainDesigns.All.Count; i++)
        {
            var holder = world.Create("Train" + i, trainsRoot);
            var rideSound = holder.AddComponent<AudioSource>();
            rideSound.Clip = AudioClip.Named(ClipNames.Rumble);
            rideSound.Loop = true;
            rideSound.PlayOnEnable = true;
            rideSound.Enabled = false;
            var train = TrainBuilder.Build(world, holder, i, palette);
            foreach (var piece in train.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) piece.Owner.Layer = wreckLayer;
            train.slider = ui.Speed;
            train.TrainsSpeedShow = ui.Speedometer;
            train.AlertMsg = ui.Alert;
            train.forceValue = DerailForce;
            lm.Rikshaws[i] = train.Owner;
        }

        lm.Coins = SceneKit.Node(world, "Coins", null, active: false);
        GamePlayAlongTrack.Build(world, lm, palette);
        RideScenery.Build(world, lm, palette);

        var keys = managerObject.AddComponent<RideKeys>();
        keys.Level = lm;
    }

    /// <summary>
    /// The rails, ties and supports of a level's track, drawn with the level: only the ridden track is drawn,
    /// and the two groups that share a track paint it in their own colours.
    /// </summary>
    internal static void AddTrackMeshes(World world, SceneObject level, int group, int track, Palette palette)
    {
        var rails = SceneKit.Node(world, "Track", level, Designs[track].Origin);
        PlaceTrackParts(world, rails, trackMeshes.Value[track], TrackLooks[group], palette, $"track-{group}");
    }

    /// <summary>
    /// A track's built parts under <paramref name="rails"/>, each in its material's colour from
    /// <paramref name="look"/> (grey where it names none) and handing over to its stand-ins as it was built to.
    /// </summary>
    internal static void PlaceTrackParts(World world, SceneObject rails, IReadOnlyList<TrackMesh> parts,
        IReadOnlyDictionary<string, string> look, Palette palette, string key)
    {
        for (var m = 0; m < parts.Count; m++)
        {
            var part = parts[m];
            var renderer = SceneKit.Prop(world, part.Material + m, rails, part.Mesh,
                palette[$"{key}-{part.Material}", look.TryGetValue(part.Material, out var hex) ? hex : "#9e9e9e"])
                .GetComponent<MeshRenderer>()!;
            renderer.ReachShare = part.ReachShare;
            renderer.FromShare = part.FromShare;
            renderer.HandOverAt = part.HandOverAt;
        }
    }

    /// <summary>The share of the optional scenery that the quality level the ride starts with asks for.</summary>
    static float SceneryDensity(SaveStore saves)
    {
        var level = Math.Clamp(saves.GetInt(SaveKeys.QualityLevel), QualityPresets.Lowest, QualityPresets.Highest);
        return QualityPresets.All[level].SceneryDensity;
    }

    static SceneObject?[] BuildShowroom(World world, Palette palette)
    {
        // The chosen train's replica stands on a tall stand across from the platform, above the crowd's
        // heads, where the station view looks; it is shown on the meadow track, where those levels start.
        var showroom = world.Create("Showroom");
        var site = sites.Value[0];
        var (at, forward) = site.Pose(site.Station.From + 24f);
        var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X));
        var spot = new Vector3(at.X, site.GroundY + TrainBuilder.ShowStandHeight, at.Z) - right * 21f;
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI + 140f;
        var samples = new SceneObject?[TrainDesigns.All.Count];
        for (var i = 0; i < samples.Length; i++) samples[i] = TrainBuilder.Replica(world, showroom, i, palette, spot, yaw);
        return samples;
    }

    /// <summary>The objects of the ride's screen that the scene wires into the trains and the level manager.</summary>
    sealed record Screen(Slider Speed, TextLabel Speedometer, SceneObject Alert);

    static Screen BuildScreen(World world, LevelManger lm)
    {
        var canvas = world.CreateCanvas().Owner;

        // The coin balance, top left beside the pause button.
        canvas.CreatePanel("CoinBadge", UiKit.At(Anchor.TopLeft, 120, 24, 210, 64), new Color(0.08f, 0.1f, 0.2f, 0.55f), 32f);
        var coinIcon = canvas.CreatePanel("CoinIcon", UiKit.At(Anchor.TopLeft, 132, 34, 44, 44), UiKit.Sun, 22f, Color.FromHex("#b8860b"));
        coinIcon.GradientBottom = Color.FromHex("#f59e0b");
        lm.TotalAmounts = canvas.CreateLabel("Coins", UiKit.At(Anchor.TopLeft, 186, 24, 140, 64), "0", 34f, UiKit.Sun);
        lm.TotalAmounts.HorizontalAlign = HorizontalAlign.Left;

        canvas.CreateLabel("LevelTitle", UiKit.At(Anchor.Top, 0, 26, 520, 56), LevelTitle(world.Saves), 40f);

        // The speed read-out, bottom right beside the throttle: a big number inside an arc of lamps that
        // light up with the speed and turn amber where the warning starts and red where a crash zone derails.
        var dial = canvas.CreatePanel("SpeedDial", UiKit.At(Anchor.BottomRight, -160, -20, 210, 210), new Color(0.06f, 0.08f, 0.16f, 0.8f), 105f,
            Color.White.WithAlpha(0.85f));
        var gauge = dial.Owner.AddComponent<SpeedGauge>();
        gauge.Lamps = BuildGaugeLamps(world, dial.Owner, gauge);
        var speedometer = canvas.CreateLabel("Speedometer", UiKit.At(Anchor.BottomRight, -185, -78, 160, 90), "0", 76f);
        speedometer.Owner.CreateLabel("Unit", UiKit.At(Anchor.Bottom, 0, 30, 160, 30), "SPEED", 22f, Color.FromHex("#9fb3d9"), outline: false);

        // The warning: a red banner across the top that throbs, with hazard stripes at both ends. Its ends keep
        // clear of the drone's picture in the top left corner (and, as wide on the right, of the throttle).
        var drone = GamePlayAlongTrack.DroneView;
        var alert = canvas.CreatePanel("AlertMsg", UiRect.StretchAcross(Anchor.Top, 120, 110, drone.X + drone.Z + 18f), UiKit.Stop, 24f,
            UiKit.Sun, Color.FromHex("#a3160f"));
        alert.BorderWidth = 6f;
        var pulse = alert.Owner.AddComponent<Pulse>();
        pulse.Target = alert;
        pulse.Bright = Color.FromHex("#ff7a59");
        foreach (var (name, anchor, x) in new[] { ("StripesLeft", Anchor.Left, 14f), ("StripesRight", Anchor.Right, -14f) })
            alert.Owner.CreatePanel(name, UiKit.At(anchor, x, 0, 90, 90), UiKit.Sun, 45f, UiKit.Ink);
        alert.Owner.CreateLabel("Mark", UiKit.At(Anchor.Left, 14, 0, 90, 90), "!", 70f, UiKit.Ink, outline: false);
        alert.Owner.CreateLabel("MarkRight", UiKit.At(Anchor.Right, -14, 0, 90, 90), "!", 70f, UiKit.Ink, outline: false);
        alert.Owner.CreateLabel("Text", UiKit.At(Anchor.Center, 0, -16, 560, 60), "TOO FAST!", 54f);
        alert.Owner.CreateLabel("Hint", UiKit.At(Anchor.Center, 0, 30, 560, 34), "Brake before the bends or you'll derail", 24f, UiKit.Sun, outline: false);
        var beep = alert.Owner.AddComponent<AudioSource>();
        beep.Clip = AudioClip.Named(ClipNames.Beep);
        beep.PlayOnEnable = true;
        alert.Owner.SetActive(false);

        var controls = canvas.CreateGroup("Controls", UiRect.Stretch(), active: false);
        lm.Controls = controls;
        var speed = BuildThrottle(world, controls, lm);
        lm.speedChangeSlider = speed;

        var brake = controls.CreateButton("Brake", UiKit.At(Anchor.BottomLeft, 36, -36, 230, 150), "BRAKE", UiKit.Stop, 44f);
        brake.PointerDown.AddListener(lm.HandBrakeDown);
        brake.PointerUp.AddListener(lm.HandBrakeUp);
        brake.Owner.CreateLabel("Key", UiKit.At(Anchor.Bottom, 0, -10, 200, 26), "hold  SPACE", 20f, Color.White.WithAlpha(0.85f), outline: false);

        controls.CreateButton("Camera", UiKit.At(Anchor.TopRight, -30, 24, 130, 64), "VIEW", UiKit.Calm, 28f, lm.ButtonsSoundPlay, lm.Cam);
        controls.CreateButton("Pause", UiKit.At(Anchor.TopLeft, 30, 24, 72, 64), "II", Color.FromHex("#5b6b8c"), 30f, lm.ButtonsSoundPlay, lm.Pause);

        lm.Pause_Dialouge_Box = BuildPauseDialog(world, canvas, lm);
        lm.Levelfield = BuildFailedDialog(world, canvas, lm);
        lm.LevelCompleteDialouge = BuildCompleteDialog(world, canvas, lm);
        Ads.AdPlacements.PlaceOnRide(lm.Pause_Dialouge_Box, lm.Levelfield, lm.LevelCompleteDialouge);
        BuildUnavailableCard(world, canvas, lm);
        return new Screen(speed, speedometer, alert.Owner);
    }

    /// <summary>Lamps round the dial from lower left over the top to lower right, one per unit of speed.</summary>
    static UiGraphic[] BuildGaugeLamps(World world, SceneObject dial, SpeedGauge gauge)
    {
        var count = (int)gauge.FullScale;
        var lamps = new UiGraphic[count];
        for (var i = 0; i < count; i++)
        {
            // 270 degrees of arc, starting at seven-thirty on a clock face and running clockwise.
            var angle = (225f - 270f * (i + 0.5f) / count) * MathF.PI / 180f;
            var x = MathF.Cos(angle) * 84f;
            var y = -MathF.Sin(angle) * 84f;
            lamps[i] = dial.CreatePanel("Lamp" + i, UiKit.At(Anchor.Center, x, y, 16, 16), SpeedGauge.Off, 8f);
        }
        return lamps;
    }

    /// <summary>
    /// The throttle: a dark rounded frame with a green bar inside it, and a knob with a lip on each side that the
    /// slider stretches across the frame.
    /// </summary>
    static readonly Margins ThrottleGroove = new(22, 40, 22, 40);

    static readonly SliderLook ThrottleLook = new()
    {
        FrameColor = new Color(0.06f, 0.08f, 0.16f, 0.7f),
        FrameBorder = Color.White.WithAlpha(0.8f),
        FrameCorner = 45f,
        TrackColor = Color.Clear,
        EndInset = 40f,
        FillAreaMargins = ThrottleGroove,
        // The handle travels in the groove the fill runs in: stretched across the whole lever instead, it stood out
        // past the lever's rounded ends and showed twice as wide as the groove.
        HandleAreaMargins = ThrottleGroove,
        FillColor = UiKit.Go,
        FillGradient = Color.FromHex("#1f8a3a"),
        FillCorner = 23f,
        HandleSize = new Vector2(16, 44),
        HandleColor = Color.FromHex("#f5f7fb"),
        HandleBorder = Color.FromHex("#39415a"),
        HandleGradient = Color.FromHex("#c8cfdd"),
        HandleCorner = 18f,
    };

    /// <summary>A tall throttle lever at the right edge: up is faster.</summary>
    static Slider BuildThrottle(World world, SceneObject controls, LevelManger lm)
    {
        controls.CreateLabel("ThrottleTitle", UiKit.At(Anchor.Right, -28, -238, 150, 36), "THROTTLE", 24f);
        var slider = controls.CreateSlider("Speed", UiKit.At(Anchor.Right, -58, 0, 90, 430), 0f, MaxSpeed, 0f, SliderDirection.BottomToTop, ThrottleLook);
        // A grip on the knob, so it reads as a lever to pull.
        slider.HandleRect!.Owner.CreateLabel("Grip", UiRect.Stretch(), "=", 34f, Color.FromHex("#39415a"), outline: false);
        slider.ValueChanged.AddListener(_ => lm.UpdateSlider());

        controls.CreateLabel("KeysHint", UiKit.At(Anchor.Right, -28, 236, 150, 30), "UP / DOWN", 20f, Color.White.WithAlpha(0.85f));
        return slider;
    }

    static SceneObject BuildPauseDialog(World world, SceneObject canvas, LevelManger lm)
    {
        var dialog = Dialog(world, canvas, "PauseDialog", "PAUSED", UiKit.Calm);
        // Back on the pause dialog resumes, as its first button does.
        var pause = dialog.GetComponent<Dialog>()!;
        pause.BackPressed.AddListener(lm.ButtonsSoundPlay);
        pause.BackPressed.AddListener(lm.Resume);
        dialog.Child(0).CreateLabel("Line", UiKit.At(Anchor.Top, 0, 120, 480, 40), "The train waits for you.", 28f, UiKit.Ink, outline: false);
        DialogButton(world, dialog, "Resume", "RESUME", UiKit.Go, 0, lm.ButtonsSoundPlay, lm.Resume);
        DialogButton(world, dialog, "Restart", "RESTART", UiKit.Calm, 1, lm.ButtonsSoundPlay, lm.Restart);
        DialogButton(world, dialog, "MainMenu", "MAIN MENU", Color.FromHex("#f08c00"), 2, lm.ButtonsSoundPlay, lm.MainMenu);
        return dialog;
    }

    static SceneObject BuildFailedDialog(World world, SceneObject canvas, LevelManger lm)
    {
        // The card's first two children are the plain and the time-up message. The plain one is shown for a
        // derailment and for a timed mission running out, so it names both; free ride swaps in the time-up one.
        var dialog = Dialog(world, canvas, "LevelFailed", "RIDE OVER", UiKit.Stop, card =>
        {
            card.CreateLabel("Plain", UiKit.At(Anchor.Top, 0, 112, 480, 40), "Too fast, or out of time!", 28f, UiKit.Ink, outline: false);
            card.CreateLabel("TimeUp", UiKit.At(Anchor.Top, 0, 112, 480, 40), "Time's up! Ride a little faster.", 28f, UiKit.Ink, outline: false)
                .Owner.SetActive(false);
        });
        // The end-of-ride dialogs are answered with one of their buttons; Back has nothing to go back to.
        dialog.GetComponent<Dialog>()!.TakesBack = false;
        DialogButton(world, dialog, "Restart", "TRY AGAIN", UiKit.Go, 1, lm.ButtonsSoundPlay, lm.Restart);
        DialogButton(world, dialog, "MainMenu", "MAIN MENU", Color.FromHex("#f08c00"), 2, lm.ButtonsSoundPlay, lm.MainMenu);
        return dialog;
    }

    static SceneObject BuildCompleteDialog(World world, SceneObject canvas, LevelManger lm)
    {
        var dialog = Dialog(world, canvas, "LevelComplete", "LEVEL COMPLETE!", UiKit.Go);
        dialog.GetComponent<Dialog>()!.TakesBack = false;
        var card = dialog.Child(0);
        card.CreateLabel("RewardCaption", UiKit.At(Anchor.Top, -90, 100, 220, 40), "Reward", 26f, UiKit.Ink, outline: false);
        card.CreateLabel("Reward", UiKit.At(Anchor.Top, 110, 100, 180, 40), "0", 32f, UiKit.Sun);
        card.CreateLabel("BalanceCaption", UiKit.At(Anchor.Top, -90, 140, 220, 40), "Coins", 26f, UiKit.Ink, outline: false);
        card.CreateLabel("Balance", UiKit.At(Anchor.Top, 110, 140, 180, 40), "0", 32f, UiKit.Sun);
        var next = DialogButton(world, dialog, "Next", "NEXT LEVEL", UiKit.Go, 0, lm.ButtonsSoundPlay, lm.Next);
        next.Owner.SetActive(false);
        lm.LC_NextBtn = next.Owner;
        DialogButton(world, dialog, "Restart", "REPLAY", UiKit.Calm, 1, lm.ButtonsSoundPlay, lm.Restart);
        DialogButton(world, dialog, "MainMenu", "MAIN MENU", Color.FromHex("#f08c00"), 2, lm.ButtonsSoundPlay, lm.MainMenu);
        return dialog;
    }

    /// <summary>
    /// The card of a ride that has nothing set up (licence and career rides for now): a line saying so and the way
    /// to the main menu, which Back, Esc and the gamepad's B take too.
    /// </summary>
    static void BuildUnavailableCard(World world, SceneObject canvas, LevelManger lm)
    {
        var dialog = Dialog(world, canvas, "Unavailable", "COMING SOON", Color.FromHex("#8e44ad"));
        dialog.Child(0).CreateLabel("Line", UiKit.At(Anchor.Top, 0, 120, 520, 40), "This ride is not available yet", 30f, UiKit.Ink, outline: false);
        dialog.Child(0).CreateLabel("More", UiKit.At(Anchor.Top, 0, 166, 520, 36), "Pick a mission or a free ride instead.", 24f, UiKit.Ink, outline: false);
        var card = dialog.GetComponent<Dialog>()!;
        card.BackPressed.AddListener(lm.ButtonsSoundPlay);
        card.BackPressed.AddListener(lm.MainMenu);
        // The ride reads Esc as Pause; while this card shows there is nothing to pause, and Esc is Back.
        dialog.GetComponent<Canvas>()!.EscapeIsBack = true;
        DialogButton(world, dialog, "MainMenu", "MAIN MENU", Color.FromHex("#f08c00"), 0, lm.ButtonsSoundPlay, lm.MainMenu);
        var check = canvas.AddComponent<RideUnavailable>();
        check.Level = lm;
        check.Card = card;
    }

    /// <summary>
    /// A dimmed screen with a card (its first child) under a coloured title; hidden until shown.
    /// <paramref name="firstOnCard"/> puts what must come first on the card before its header.
    /// </summary>
    static SceneObject Dialog(World world, SceneObject canvas, string name, string title, Color accent, Action<SceneObject>? firstOnCard = null)
    {
        var dim = canvas.CreateDialog(name);
        var card = dim.Owner.CreatePanel("Card", UiKit.At(Anchor.Center, 0, -40, 560, 480), UiKit.Card, 28f, accent, Color.FromHex("#efe4c8"));
        card.BorderWidth = 6f;
        firstOnCard?.Invoke(card.Owner);
        card.Owner.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, 560, 92), accent, 28f, null, accent.Scaled(0.8f));
        card.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 14, 540, 64), title, 50f);
        return dim.Owner;
    }

    static Button DialogButton(World world, SceneObject dialog, string name, string caption, Color face, int row, params Action[] onClick) =>
        dialog.CreateButton(name, UiKit.At(Anchor.Center, 0, -24 + row * 80, 360, 64), caption, face, 32f, onClick);

    static string LevelTitle(SaveStore saves) => saves.GetInt(SaveKeys.ModeValue) switch
    {
        GameModes.Mission => "LEVEL " + saves.GetInt(SaveKeys.LevelNo).ToString(System.Globalization.CultureInfo.InvariantCulture),
        GameModes.FreeRide => "FREE RIDE",
        GameModes.Licence => "LICENCE",
        GameModes.Career => "CAREER",
        _ => "",
    };

    static RideSite[] MakeSites()
    {
        var list = Designs.Select(d => new RideSite(d.Name,
            s =>
            {
                var pose = d.Path.PoseAt(s);
                return (pose.Position + d.Origin, pose.Forward);
            },
            d.Length, (d.Station.Start, d.Station.End), d.Tunnels.Select(t => (t.Start, t.End)).ToArray())).ToArray();
        foreach (var a in list)
            foreach (var b in list)
                if (a != b) a.KeepClearOf(b);
        return list;
    }
}
