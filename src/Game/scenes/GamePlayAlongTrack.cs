using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenes.Tracks;
using Coaster.Splines;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes;

/// <summary>
/// What lies along the ride scene's tracks, and what the ride car triggers, the level timer and the
/// completion counter work with: the finish on each brake run, the crash zones with their alerts ahead,
/// fail volumes, the free-ride coins, the staff of each level group at the stations, the timers of the
/// timed groups, a hovering drone camera over each ride's first drop, and their parts of the screen.
/// </summary>
/// <remarks>
/// Everything is placed by distance along a track, from the marks of its design, so that a volume lies
/// exactly where the train's followers say the train is. The ride scene's builder calls this last, once
/// its level manager, tracks, level roots, trains and dialogs exist.
/// </remarks>
public static class GamePlayAlongTrack
{
    /// <summary>The timed groups' clocks give what a train needs at this steady speed, plus <see cref="StartAllowance"/>.</summary>
    public const float ParSpeed = 10f;

    /// <summary>Seconds for the intro and for the train to pick up speed after it (the speed follows the slider with a 5 s lag).</summary>
    public const float StartAllowance = 6.5f;

    /// <summary>The finish volume runs this far along the brake run from the finish line; the finish bar fills over it.</summary>
    public const float FinishLength = 40f;

    const float CrashVolumeSpacing = 8f;
    const float CrashVolumeLength = 10f;
    const int CoinClusters = 4;
    const int CoinsPerCluster = 3;
    const float CoinSpacing = 5f;
    const float CoinHeight = 2.4f;
    const float CounterRate = 0.05f;

    /// <summary>Level groups whose rides are timed; their level roots carry the clocks.</summary>
    public static readonly int[] TimedGroups = [1, 2];

    /// <summary>Uniform colours of the station staff that each of the three sets dresses in.</summary>
    static readonly string[] StaffUniforms = ["#d62828", "#1d6fd8", "#2a9d3f"];

    /// <summary>
    /// The lead car's shell, which carries the train's trigger: a shell thrown off in a derailment takes its
    /// trigger along, so the empty rail car rolling on behind the failure dialog finishes nothing and takes no coins.
    /// </summary>
    public const string ShellPath = "Car0/Body/Shell";

    public static void Build(World world, LevelManger lm, Palette palette)
    {
        var designs = GamePlayScene.Designs;
        var canvas = world.Find("Canvas") ?? throw new InvalidOperationException("The ride scene has no Canvas yet");
        var screen = BuildScreen(world, canvas);

        var along = world.Create("AlongTrack");
        foreach (var design in designs) BuildVolumes(world, along, design, screen.Imagefill, palette);

        if (lm.Coins is { } coins)
            foreach (var design in designs) BuildCoins(world, coins, design, palette);

        var sets = BuildStaffSets(world, designs, palette);
        foreach (var train in lm.Rikshaws)
            if (train is not null) FitTriggers(train, screen, sets);

        foreach (var group in TimedGroups)
        {
            if (group >= lm.Levels.Length || lm.Levels[group] is not { } root) continue;
            var timer = root.AddComponent<Gameplay.Timer>();
            var seconds = TimeAllowed(designs[LevelGroups.TrackOf(group)]);
            timer.Minutes = seconds / 60;
            timer.Seconds = seconds % 60;
            timer.TimerText = screen.TimerText;
            timer.TimesUpDialog = lm.Levelfield;
        }

        for (var group = 0; group < lm.Levels.Length; group++)
            if (lm.Levels[group] is { } root) BuildDrone(world, root, designs[LevelGroups.TrackOf(group)], screen.DroneFrame);

        if (lm.LevelCompleteDialouge is { } dialog) FitCompletionCounter(world, dialog, lm.TotalAmounts);
    }

    /// <summary>
    /// Whole seconds on the clock of a timed ride: what a train at <see cref="ParSpeed"/> needs from the
    /// station to the finish. A steady 12 then finishes with about a sixth of the time left; a steady 8 runs out.
    /// </summary>
    public static int TimeAllowed(TrackDesign design) =>
        (int)MathF.Ceiling(StartAllowance + (design.Finish - TrainStart) / ParSpeed);

    /// <summary>Where the level manager puts the train's front.</summary>
    const float TrainStart = 2f;

    // ---- the screen ----

    sealed record Screen(SceneObject CoinEffect, SceneObject AlertImg, UiImage Imagefill, TextLabel TimerText, SceneObject DroneFrame);

    static Screen BuildScreen(World world, SceneObject canvas)
    {
        // "+10" beside the balance, with the coin's chime.
        var coinEffect = canvas.CreateLabel("CoinEffect", UiKit.At(Anchor.TopLeft, 336, 24, 120, 64), "+10", 40f, UiKit.Sun).Owner;
        var chime = coinEffect.AddComponent<AudioSource>();
        chime.Clip = AudioClip.Named(ClipNames.Coin);
        chime.PlayOnEnable = true;
        coinEffect.SetActive(false);

        // The track-side warning: a road sign at the left edge, clear of the speed warning across the top.
        var alert = canvas.CreatePanel("AlertImg", UiKit.At(Anchor.Left, 30, 30, 300, 150), Color.FromHex("#ffcf24"), 22f,
            UiKit.Ink, Color.FromHex("#f5a300"));
        alert.BorderWidth = 6f;
        var sign = alert.Owner.CreatePanel("Sign", UiKit.At(Anchor.Left, 18, 0, 84, 84), UiKit.Ink, 42f);
        sign.Owner.CreateLabel("Mark", UiRect.Stretch(), "!", 64f, Color.FromHex("#ffcf24"), outline: false);
        alert.Owner.CreateLabel("Title", UiKit.At(Anchor.Left, 114, -24, 176, 44), "DANGER", 36f, UiKit.Ink, outline: false);
        alert.Owner.CreateLabel("Hint", UiKit.At(Anchor.Left, 114, 22, 176, 60), "Bend ahead:\nbrake now", 22f, UiKit.Ink, outline: false)
            .WordWrap = true;
        alert.Owner.SetActive(false);

        // The finish bar sweeps across the top of the screen, over the completion dialog's dimming.
        var barObject = canvas.CreateGroup("Imagefill", UiRect.StretchAcross(Anchor.Top, 14f));
        var bar = barObject.AddComponent<UiImage>();
        bar.Color = UiKit.Sun;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        bar.Enabled = false;

        // Beside the level's title. Only timed rides write the clock; elsewhere it stays empty and shows nothing.
        var clock = canvas.CreateLabel("Timer", UiKit.At(Anchor.Top, 350, 26, 150, 56), "", 44f, Color.FromHex("#e8f4ff"));

        // The drone's picture, framed in the top left corner under the balance.
        var frame = canvas.CreatePanel("DroneCam", UiKit.At(Anchor.TopLeft, DroneView.X, DroneView.Y, DroneView.Z, DroneView.W),
            new Color(0f, 0f, 0f, 0f), 6f, Color.White.WithAlpha(0.9f));
        frame.BorderWidth = 3f;
        frame.Owner.CreatePanel("Live", UiKit.At(Anchor.TopLeft, 8, 8, 74, 26), UiKit.Stop, 13f);
        frame.Owner.CreateLabel("LiveText", UiKit.At(Anchor.TopLeft, 8, 8, 74, 26), "LIVE", 18f);

        return new Screen(coinEffect, alert.Owner, bar, clock, frame.Owner);
    }

    /// <summary>The drone's picture in reference pixels: left, top, width, height.</summary>
    internal static readonly Vector4 DroneView = new(26f, 100f, 256f, 144f);

    // ---- volumes along a track ----

    static void BuildVolumes(World world, SceneObject along, TrackDesign design, UiImage imagefill, Palette palette)
    {
        var root = world.Create(design.Name, along);
        var signs = new List<(Vector3 Position, float Yaw)>();

        var finish = Volume(world, root, "Finish", Vehicle.Tags.LevelComplete, design, design.Finish + FinishLength * 0.5f,
            new Vector3(7f, 8f, FinishLength));
        var gauge = finish.AddComponent<FinishGauge>();
        gauge.Imagefill = imagefill;
        gauge.Length = FinishLength;

        for (var z = 0; z < design.CrashZones.Count; z++)
        {
            var zone = design.CrashZones[z];
            var zoneRoot = world.Create("CrashZone" + z, root);
            var i = 0;
            for (var d = zone.Start + CrashVolumeLength * 0.5f; d - CrashVolumeLength * 0.5f < zone.End; d += CrashVolumeSpacing)
                Volume(world, zoneRoot, "Crash" + i++, Vehicle.Tags.Crash, design, Math.Min(d, zone.End), new Vector3(6f, 8f, CrashVolumeLength));

            var alert = design.Alerts[z];
            Volume(world, root, "Alert" + z, Vehicle.Tags.Alert, design, alert.Start, new Vector3(7f, 8f, 4f));
            signs.Add(Beside(design, alert.Start, 5.5f));
        }

        // A train that somehow rolls past the finish ends at the buffers; a spur ends in mid-air.
        Volume(world, root, "FailAtEnd", Vehicle.Tags.Fail, design, design.Length - 3f, new Vector3(7f, 8f, 6f));
        foreach (var spur in design.Spurs)
        {
            var pose = spur.Path.PoseAt(spur.BrokenEnd - 3f);
            Volume(world, root, "Fail" + spur.Name, Vehicle.Tags.Fail, design.Origin + pose.Offset(0f, 3f), pose.Rotation, new Vector3(7f, 8f, 6f));
        }

        BuildSigns(world, root, design, signs, palette);
        BuildFinishGantry(world, root, design, palette);
    }

    static SceneObject Volume(World world, SceneObject parent, string name, string tag, TrackDesign design, float distance, Vector3 size)
    {
        var pose = design.Path.PoseAt(distance);
        return Volume(world, parent, name, tag, design.Origin + pose.Offset(0f, size.Y * 0.5f - 1f), pose.Rotation, size);
    }

    static SceneObject Volume(World world, SceneObject parent, string name, string tag, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var o = world.Create(name, parent);
        o.Tag = tag;
        o.Position = position;
        o.Rotation = rotation;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    /// <summary>A ground spot beside the track on the right, and the yaw that faces oncoming trains.</summary>
    static (Vector3 Position, float Yaw) Beside(TrackDesign design, float distance, float offset)
    {
        var pose = design.Path.PoseAt(distance);
        var flat = Flat(pose.Forward);
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var p = design.Origin + pose.Position + right * offset;
        return (new Vector3(p.X, pose.Position.Y + design.Origin.Y, p.Z), Yaw(-flat));
    }

    /// <summary>Yellow warning boards on posts, one ahead of every crash zone, facing the train.</summary>
    static void BuildSigns(World world, SceneObject root, TrackDesign design, List<(Vector3 Position, float Yaw)> signs, Palette palette)
    {
        SceneryBatch.Emit(world, root, "alert-signs-" + design.Name, part => part switch
        {
            "post" => palette["sign-post", "#5b6270"],
            "board" => palette.Glow("sign-board", "#ffcf24"),
            _ => palette["sign-ink", "#1b1f3b"],
        }, batch =>
        {
            foreach (var (at, yaw) in signs)
            {
                // Boards stand on posts down to the structure below; a tall post reads as a gantry from the train.
                batch.Place("post", SignPost, at, yaw);
                batch.Place("board", SignBoard, at, yaw);
                batch.Place("ink", SignMark, at, yaw);
            }
        });
    }

    static Mesh SignPost => MeshCache.Get("alert-sign-post", b => b.Box(new Vector3(0, -2f, 0), new Vector3(0.3f, 8f, 0.3f)));

    static Mesh SignBoard => MeshCache.Get("alert-sign-board", b =>
        b.Box(new Vector3(0, 3.2f, -0.1f), new Vector3(2.6f, 2.6f, 0.15f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f)));

    static Mesh SignMark => MeshCache.Get("alert-sign-mark", b => b
        .Box(new Vector3(0, 3.45f, 0f), new Vector3(0.34f, 1.3f, 0.1f))
        .Box(new Vector3(0, 2.55f, 0f), new Vector3(0.34f, 0.34f, 0.1f)));

    /// <summary>A chequered banner over the finish line.</summary>
    static void BuildFinishGantry(World world, SceneObject root, TrackDesign design, Palette palette)
    {
        var pose = design.Path.PoseAt(design.Finish);
        var flat = Flat(pose.Forward);
        var at = design.Origin + pose.Position;
        SceneryBatch.Emit(world, root, "finish-gantry-" + design.Name, part => part switch
        {
            "white" => palette["finish-white", "#f7f7f2"],
            "black" => palette["finish-black", "#16181d"],
            _ => palette["finish-pillar", "#c9ced6"],
        }, batch =>
        {
            var groundY = 0f;
            batch.Place("pillar", MeshCache.Get("finish-pillars", b => b
                .Box(new Vector3(-4.6f, 0f, 0f), new Vector3(0.6f, 2f, 0.6f))
                .Box(new Vector3(4.6f, 0f, 0f), new Vector3(0.6f, 2f, 0.6f))), at, Yaw(flat));
            // Pillars from the ground up to the banner, whatever the rail height.
            var height = at.Y - groundY + 7f;
            batch.Place("pillar", MeshCache.Get($"finish-legs-{(int)height}", b => b
                .Box(new Vector3(-4.6f, height * 0.5f, 0f), new Vector3(0.5f, height, 0.5f))
                .Box(new Vector3(4.6f, height * 0.5f, 0f), new Vector3(0.5f, height, 0.5f))), new Vector3(at.X, groundY, at.Z), Yaw(flat));
            for (var row = 0; row < 2; row++)
                for (var col = 0; col < 8; col++)
                {
                    var part = (row + col) % 2 == 0 ? "white" : "black";
                    batch.Place(part, MeshCache.Get($"finish-square-{row}-{col}", b =>
                        b.Box(new Vector3(-4.2f + col * 1.2f, 7.6f - row * 1.2f, 0f), new Vector3(1.2f, 1.2f, 0.3f))), at, Yaw(flat));
                }
        });
    }

    // ---- coins ----

    /// <summary>
    /// Clusters of coins along the ride, in the train's path, so that a free ride collects them as it goes.
    /// They live under the coin group, which only free ride shows.
    /// </summary>
    static void BuildCoins(World world, SceneObject coins, TrackDesign design, Palette palette)
    {
        var root = world.Create(design.Name, coins);
        var gold = palette.Glow("coin-gold", "#ffc61a");
        var rim = palette["coin-rim", "#d48a00"];
        var first = design.Station.End + 40f;
        var last = design.Finish - 40f;
        var n = 0;
        for (var c = 0; c < CoinClusters; c++)
        {
            var centre = first + (last - first) * (c + 0.5f) / CoinClusters;
            for (var k = 0; k < CoinsPerCluster; k++)
            {
                var d = centre + (k - (CoinsPerCluster - 1) * 0.5f) * CoinSpacing;
                var pose = design.Path.PoseAt(d);
                var coin = world.Create("Coin" + n++, root);
                coin.Tag = Vehicle.Tags.Coins;
                coin.Position = design.Origin + pose.Offset(0f, CoinHeight);
                coin.Rotation = Rotations.FromEuler(0f, Yaw(Flat(pose.Forward)), 0f);
                var face = coin.AddComponent<MeshRenderer>();
                face.Mesh = CoinFace;
                face.Material = gold;
                face.IsStatic = false;
                SceneKit.Prop(world, "Rim", coin, CoinRim, rim, isStatic: false);
                var trigger = coin.AddComponent<SphereCollider>();
                trigger.IsTrigger = true;
                trigger.Radius = 1.5f;
                coin.AddComponent<CoinSpin>();
            }
        }
    }

    static readonly Quaternion FacingForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    static Mesh CoinFace => MeshCache.Get("coin-face", b => b.Cylinder(new Vector3(0, 0, -0.12f), 1.2f, 0.24f, 20, rotation: FacingForward));

    static Mesh CoinRim => MeshCache.Get("coin-rim", b => b.Cylinder(new Vector3(0, 0, -0.15f), 1.32f, 0.3f, 20, caps: false, rotation: FacingForward));

    // ---- the staff of each level group ----

    /// <summary>
    /// Three sets of station staff in their set's uniform, one crew at every station, shown by the ride car
    /// triggers for the level's group: the first for group 0, the second for groups 1 and 3, the third for group 2.
    /// </summary>
    static SceneObject?[][] BuildStaffSets(World world, IReadOnlyList<TrackDesign> designs, Palette palette)
    {
        var root = world.Create("StationStaff");
        var sets = new SceneObject?[StaffUniforms.Length][];
        for (var s = 0; s < sets.Length; s++)
        {
            sets[s] = new SceneObject?[designs.Count];
            for (var t = 0; t < designs.Count; t++)
            {
                var crew = SceneKit.Node(world, $"Set{s + 1}{designs[t].Name}", root, active: false);
                var design = designs[t];
                var uniform = StaffUniforms[s];
                SceneryBatch.Emit(world, crew, $"staff-{s}-{design.Name}", part => part switch
                {
                    "skin" => palette["skin", "#f1c27d"],
                    "cap" => palette["staff-cap", "#fafafa"],
                    _ => palette["staff-" + uniform, uniform],
                }, batch => PlaceCrew(batch, design, s));
                sets[s][t] = crew;
            }
        }
        return sets;
    }

    static void PlaceCrew(SceneryBatch batch, TrackDesign design, int set)
    {
        // They stand on the platform deck (right of the track, its top just below the rails), facing the
        // cars and waving them off; each set in its own spots.
        var rng = new EngineRandom(31 + set);
        for (var d = design.Station.Start + 8f + set * 3f; d < design.Station.End - 2f; d += 11f)
        {
            var pose = design.Path.PoseAt(d);
            var flat = Flat(pose.Forward);
            var right = new Vector3(flat.Z, 0f, -flat.X);
            var at = design.Origin + pose.Position + right * (3.2f + rng.Range(0f, 1.6f)) - new Vector3(0f, TrackProfile.PlatformBelowCurve, 0f);
            var facing = Yaw(-right) + rng.Range(-35f, 35f);
            batch.Place("uniform", Props.PersonBody, at, facing);
            batch.Place("skin", Props.PersonHead, at, facing);
            batch.Place("cap", StaffCap, at, facing);
        }
    }


    static Mesh StaffCap => MeshCache.Get("staff-cap", b => b
        .Cylinder(new Vector3(0, 2.38f, 0), 0.32f, 0.16f, 12)
        .Box(new Vector3(0, 2.4f, 0.32f), new Vector3(0.5f, 0.05f, 0.3f)));

    // ---- the train's side ----

    static void FitTriggers(SceneObject train, Screen screen, SceneObject?[][] sets)
    {
        // A kinematic body on the train object makes the lead car's trigger report to the ride car triggers here.
        var body = train.AddComponent<Body>();
        body.IsKinematic = true;
        body.UseGravity = false;
        if (train.Find(ShellPath) is { } shell)
        {
            var trigger = shell.World.Create("RideTrigger", shell).AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(3.2f, 2.8f, 9.4f);
            trigger.Center = new Vector3(0f, 1.9f, 0.3f);
        }

        var vehicle = train.AddComponent<Vehicle>();
        vehicle.CoinEffect = screen.CoinEffect;
        vehicle.AlertImg = screen.AlertImg;
        vehicle.Imagefill = screen.Imagefill;
        vehicle.CamChangeView = [train.Find("ChaseView"), train.Find("OnboardView")];
        vehicle.L1_VehiclePlayers = sets[0];
        vehicle.L2_VehiclePlayers = sets[1];
        vehicle.L3_VehiclePlayers = sets[2];
    }

    // ---- the drone ----

    /// <summary>
    /// A camera drone hovering beside the ride's first drop, swaying in the wind, its picture in the
    /// corner of the screen. It belongs to the level root, so only the ridden track's drone flies; it is
    /// only a lens, because the level roots hold nothing but static scenery besides.
    /// </summary>
    static void BuildDrone(World world, SceneObject levelRoot, TrackDesign design, SceneObject frame)
    {
        var drop = design.CrashZones.Count > 0 ? design.CrashZones[0].Start : design.LiftHill.End;
        var crest = design.Path.PoseAt(drop);
        var flat = Flat(crest.Forward);
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var drone = world.Create("Drone", levelRoot);
        drone.Position = design.Origin + crest.Position + right * 30f - flat * 14f + new Vector3(0f, 4f, 0f);
        drone.LookAt(design.Origin + design.Path.PoseAt(drop + 20f).Position);

        var camera = drone.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Depth = 10f;
        camera.IsInset = true;
        camera.Viewport = new Vector4(DroneView.X / 1280f, DroneView.Y / 720f, DroneView.Z / 1280f, DroneView.W / 720f);
        drone.AddComponent<ViewportOnUi>().Frame = frame;
        drone.AddComponent<CameraShake>();
    }

    // ---- the completion dialog ----

    static void FitCompletionCounter(World world, SceneObject dialog, TextLabel? badge)
    {
        var card = dialog.Find("Card");
        var counter = dialog.AddComponent<MoneyCounterAdd>();
        counter.Enabled = false; // the level manager enables it when the ride is completed
        counter.rate = CounterRate;
        counter.coinsSource = dialog.AddComponent<AudioSource>();
        counter.coinsCountSound = AudioClip.Named(ClipNames.Tick);
        counter.rewradMoneyText = [card?.Find("Reward")?.GetComponent<TextLabel>(), card?.Find("Balance")?.GetComponent<TextLabel>()];
        counter.button = [dialog.Find("Next"), dialog.Find("Restart"), dialog.Find("MainMenu")];
        counter.CounterPannel = [card];
        counter.balanceBadge = badge;

        if (card is null) return;
        card.CreateLabel("WalletCaption", UiKit.At(Anchor.Top, -90, 180, 220, 40), "Wallet", 26f, UiKit.Ink, outline: false);
        var wallet = card.CreateLabel("Wallet", UiKit.At(Anchor.Top, 110, 180, 180, 40), "0", 32f, UiKit.Sun);
        wallet.Owner.AddComponent<AllCoins>();
    }

    // ---- helpers ----

    static Vector3 Flat(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    static float Yaw(Vector3 flatForward) => MathF.Atan2(flatForward.X, flatForward.Z) * 180f / MathF.PI;
}
