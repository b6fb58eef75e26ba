using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Animation;
using Coaster.Engine.Audio;
using Coaster.Engine.Navigation;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;
using Coaster.Game.Gameplay;
using Coaster.Game.Scenery;
using Coaster.Game.Scenes.Tracks;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes;

/// <summary>
/// The ride scene's living scenery, added to each level root after everything else it holds (its first child,
/// the station intro, stays first): the trains' speed sounds and the lift-hill zones that switch the chain's
/// clack, lights that flicker on as a train dives into a tunnel, a station master who turns and waves at the
/// finish with the crowd's cheer, people strolling behind the station fence, and per theme: the fairground's
/// turning big wheel, merry-go-round and visitors, drifting water, wind over the canyon and the hills, and at
/// the dusk lake lamps that light one by one, the lighthouse beacon, rocking boats and people on the jetty.
/// </summary>
/// <remarks>Everything here moves or switches, so none of it is static; a component that changes a material works on its own copy.</remarks>
public static class RideScenery
{
    /// <summary>Standstill pitch, standstill volume and gain per unit of speed of the rumble and the wind.</summary>
    /// <remarks>
    /// The wind's standstill volume is below 0 so that it fades in between about 9.5 and 14 units a second instead
    /// of opening fully at walking pace: the faster the train, the more wind the riders hear.
    /// </remarks>
    static readonly float[] MinPitch = [0.6f, 0.8f];
    static readonly float[] MinVolume = [0f, -2f];
    static readonly float[] PitchPerVelocity = [0.05f, 0.03f];

    public const string LiftZonesName = "LiftZones";
    public const string TunnelLightsName = "TunnelLights";

    /// <summary>How wide the lamps along a tunnel's crown are, across the track.</summary>
    public const float CeilingLampWidth = 1.0f;
    public const string WalkersName = "Walkers";
    public const string BigWheelName = "BigWheel";

    /// <summary>The children of a level root that this adds (all moving or switching), and the pond surface it sets drifting.</summary>
    public static readonly string[] LivingParts =
        [LiftZonesName, TunnelLightsName, BigWheelName, "StationMaster", "FinishMaster", "FinishCheer", WalkersName, "Fairground", "Ambience", "DuskLamps", "Harbour", "Water/Surface"];

    static readonly string[] Shirts = ["#e53935", "#1e88e5", "#fdd835", "#43a047", "#8e24aa", "#fb8c00"];

    public static void Build(World world, LevelManger lm, Palette palette)
    {
        foreach (var train in lm.Rikshaws)
            if (train is not null) FitTrainSounds(train);

        for (var group = 0; group < lm.Levels.Length; group++)
        {
            if (lm.Levels[group] is not { } root) continue;
            var track = LevelGroups.TrackOf(group);
            var design = GamePlayScene.Designs[track];
            var site = GamePlayScene.SiteOf(track);
            var theme = root.Name;

            LiftZones(world, root, design);
            TunnelLights(world, root, design, palette, theme);
            StationMaster(world, root, design, site, palette);
            FinishCheer(world, root, design);
            var walkers = SceneKit.Node(world, WalkersName, root);
            StationWalkers(world, walkers, design, site, palette, theme);
            DriftingWater(root);

            switch (group)
            {
                case 0:
                    Fairground(world, root, walkers, site, palette, theme);
                    break;
                case 1:
                case 2:
                    Ambience(world, root, ClipNames.Wind, 0.3f);
                    break;
                case 3:
                    if (LevelScenery.PondOf(site, group) is { } lake) Lake(world, root, walkers, site, lake, palette, theme);
                    DuskLamps(world, root, design, palette, theme);
                    break;
            }
        }
    }

    // ---- the train's sounds ----

    /// <summary>
    /// The lead car's body mixes the holder's rumble and a wind of its own by the train's speed, and carries the lift
    /// chain's clack, switched by the lift zones. The rumble is still switched on and off by the train's managers.
    /// </summary>
    static void FitTrainSounds(SceneObject train)
    {
        if (train.Parent?.GetComponent<AudioSource>() is not { } rumble || train.Find("Car0/Body") is not { } body) return;
        var wind = body.AddComponent<AudioSource>();
        wind.Clip = AudioClip.Named(ClipNames.Wind);
        wind.Loop = true;
        wind.PlayOnEnable = true;
        wind.Volume = 0f;
        var lift = body.AddComponent<AudioSource>();
        lift.Clip = AudioClip.Named(ClipNames.Lift);
        lift.Loop = true;
        lift.PlayOnEnable = true;
        lift.Volume = 0.8f;
        lift.Enabled = false;
        if (train.GetComponent<TrainManager>() is { } manager)
        {
            var crash = SceneKit.Node(train.World, "CrashSound", train.Parent).AddComponent<AudioSource>();
            crash.Clip = AudioClip.Named(ClipNames.Crash);
            manager.CrashSound = crash;
        }
        var mixer = body.AddComponent<AudioVelocityControl>();
        mixer.a_sources = [rumble, wind];
        mixer.lift_sound = lift;
        mixer.min_pitch = MinPitch;
        mixer.min_volume = MinVolume;
        mixer.pitch_per_velocity = PitchPerVelocity;
    }

    /// <summary>Zones at both ends of the lift hill that switch the chain sound of whichever train passes.</summary>
    static void LiftZones(World world, SceneObject root, TrackDesign design)
    {
        var zones = SceneKit.Node(world, LiftZonesName, root);
        Zone(world, zones, "LiftStart", design, design.LiftHill.Start, new Vector3(7f, 8f, 4f))
            .AddComponent<ZoneEvent>().Entered.Add(other => MixerOf(other)?.EnableLift());
        Zone(world, zones, "LiftEnd", design, design.LiftHill.End, new Vector3(7f, 8f, 4f))
            .AddComponent<ZoneEvent>().Entered.Add(other => MixerOf(other)?.DisableLift());
    }

    static AudioVelocityControl? MixerOf(Collider other) =>
        (other.AttachedBody?.Owner ?? other.Owner).GetComponentInChildren<AudioVelocityControl>();

    // ---- tunnels ----

    /// <summary>
    /// A row of ceiling lamps and three lights in each tunnel, dark until a train reaches the mouth, then flickering on.
    /// The zone and the lamps are siblings, so switching the lamps never switches the zone.
    /// </summary>
    static void TunnelLights(World world, SceneObject root, TrackDesign design, Palette palette, string theme)
    {
        if (design.Tunnels.Count == 0) return;
        var all = SceneKit.Node(world, TunnelLightsName, root);
        var glow = palette.Glow($"{theme}-tunnel-lamp", "#ffe7a3").Clone($"{theme}-tunnel-lamp-switched");
        for (var t = 0; t < design.Tunnels.Count; t++)
        {
            var tunnel = design.Tunnels[t];
            var group = SceneKit.Node(world, "Tunnel" + t, all);
            var lamps = SceneKit.Node(world, "Lamps", group);
            // Tucked up against the crown and narrow: the front-row rider's eyes pass under and beside the lamps, not through them.
            var ceiling = TrackProfile.TunnelCentreAboveCurve + TrackProfile.TunnelRadius - 0.2f;
            var row = MeshCache.Get($"tunnel-lamps-{design.Name}-{t}", b =>
            {
                for (var d = tunnel.Start + 5f; d <= tunnel.End - 5f; d += 7f)
                {
                    var pose = design.Path.PoseAt(d);
                    b.Box(design.Origin + pose.Offset(0f, ceiling), new Vector3(CeilingLampWidth, 0.25f, 0.7f), pose.Rotation);
                    foreach (var side in new[] { -1f, 1f })
                        b.Box(design.Origin + pose.Offset(side * 3.3f, 2.2f), new Vector3(0.2f, 0.5f, 0.9f), pose.Rotation);
                }
                return b;
            });
            SceneKit.Prop(world, "Row", lamps, row, glow, isStatic: false);
            var clip = new AnimationClip("flicker");
            clip.KeyActive("Row", 0f, false).KeyActive("Row", 0.07f, true).KeyActive("Row", 0.15f, false)
                .KeyActive("Row", 0.24f, true).KeyActive("Row", 0.31f, false).KeyActive("Row", 0.45f, true);
            for (var k = 0; k < 3; k++)
            {
                var pose = design.Path.PoseAt(tunnel.Start + tunnel.Length * (k + 0.5f) / 3f);
                var lamp = SceneKit.Node(world, "Light" + k, lamps);
                lamp.Position = design.Origin + pose.Offset(0f, ceiling - 0.6f);
                var light = lamp.AddComponent<Light>();
                light.Color = Color.FromHex("#ffd58a");
                light.Intensity = 1.8f;
                light.Range = 18f;
                var on = 0.07f + 0.06f * k;
                clip.KeyActive(lamp.Name, 0f, false).KeyActive(lamp.Name, on, true).KeyActive(lamp.Name, on + 0.1f, false)
                    .KeyActive(lamp.Name, 0.45f, true);
            }
            var player = lamps.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
            player.Clip = clip;

            var mouth = Zone(world, group, "Mouth", design, MathF.Max(0f, tunnel.Start - 6f), new Vector3(7f, 8f, 4f));
            mouth.AddComponent<CarLights>().lightToActivate = lamps;
        }
    }

    // ---- the finish ----

    /// <summary>
    /// The station master stands beside the finish line looking at the track; when the train crosses the line he
    /// turns up the track towards it and waves.
    /// </summary>
    static void StationMaster(World world, SceneObject root, TrackDesign design, RideSite site, Palette palette)
    {
        // He stands where heading 185° looks back at the finish line, facing away at first (heading 0: the turn then
        // starts where his heading value does); where the track runs that way too, he stands beside it instead.
        var pose = design.Path.PoseAt(design.Finish);
        var line = design.Origin + pose.Position;
        var behind = -new Vector3(MathF.Sin(PointLight21.Heading * MathF.PI / 180f), 0f, MathF.Cos(PointLight21.Heading * MathF.PI / 180f));
        var at = new Vector3(line.X, site.GroundY, line.Z) + behind * 7f;
        if (!site.IsClear(at, 4.5f)) at = new Vector3(line.X, site.GroundY, line.Z) - Flat(pose.Forward).Right * 7.5f;
        var master = SceneKit.Node(world, "StationMaster", root, at);
        var uniform = palette["staff-master", "#1b2a4a"];
        SceneKit.Prop(world, "Body", master, Props.PersonBody, uniform, isStatic: false, scale: 1.1f);
        SceneKit.Prop(world, "Head", master, Props.PersonHead, palette["skin", "#f1c27d"], isStatic: false, scale: 1.1f);
        SceneKit.Prop(world, "Cap", master, MeshCache.Get("master-cap", b => b.Cylinder(new Vector3(0, 2.75f, 0), 0.36f, 0.22f, 10)),
            palette["staff-cap", "#c62828"], isStatic: false);

        // The waving arm swings about the shoulder.
        var arm = SceneKit.Node(world, "Arm", master, new Vector3(0.45f, 1.9f, 0.15f));
        SceneKit.Prop(world, "Sleeve", arm, MeshCache.Get("master-arm", b => b
            .Box(new Vector3(0, 0.55f, 0), new Vector3(0.18f, 1.1f, 0.18f))
            .Box(new Vector3(0, 1.3f, 0), new Vector3(0.55f, 0.4f, 0.05f))), palette["signal-flag", "#ffeb3b"], isStatic: false);
        var wave = new AnimationClip("wave") { Loop = true };
        wave.KeyRotation("", 0f, new Vector3(0, 0, -15f)).KeyRotation("", 0.4f, new Vector3(0, 0, -55f)).KeyRotation("", 0.8f, new Vector3(0, 0, -15f));
        var animator = arm.AddComponent<Animator>();
        animator.AddState("Wave", wave);
        animator.DefaultState = "Wave";

        var zone = Zone(world, root, "FinishMaster", design, design.Finish, new Vector3(7f, 8f, 4f));
        var turn = zone.AddComponent<PointLight21>();
        turn.toActivate = arm;
        turn.character = master;
    }

    /// <summary>The crowd cheers a moment after the train crosses the finish line.</summary>
    static void FinishCheer(World world, SceneObject root, TrackDesign design)
    {
        var zone = Zone(world, root, "FinishCheer", design, design.Finish + 2f, new Vector3(7f, 8f, 4f));
        var cheer = zone.AddComponent<AudioSource>();
        cheer.Clip = AudioClip.Named(ClipNames.Cheer);
        cheer.Positional = true;
        cheer.Range = 40f;
        var player = zone.AddComponent<SoundPlayer>();
        player.Audio = cheer;
        player.delayTime = true;
        player.timer = 0.3f;
    }

    // ---- people walking ----

    /// <summary>Spectators strolling up and down behind the standing crowd, on a strip 17 to 20 beyond the fence side of the station.</summary>
    static void StationWalkers(World world, SceneObject walkers, TrackDesign design, RideSite site, Palette palette, string theme)
    {
        var from = design.Origin + new Vector3(-20f, 0f, -60f);
        var area = Area(world, walkers, "StationStrip", new Vector3(from.X + 1.5f, site.GroundY, from.Z + 36f), 3f, 72f);
        var points = new List<Vector3>();
        for (var k = 0; k < 5; k++) points.Add(new Vector3(from.X + 1.5f + (k % 2 == 0 ? -0.8f : 0.8f), site.GroundY, from.Z + 4f + k * 16f));
        var waypoints = Waypoints(world, walkers, $"{theme}StationWalk", points);
        for (var i = 0; i < 4; i++)
            Walker(world, walkers, $"Stroller{i}", points[(i * 2 + 1) % points.Count] + new Vector3(0, 0, 3f), area, waypoints,
                2f + i % 3, 1.2f, palette, Shirts[(i + 2) % Shirts.Length]);
    }

    // ---- the fairground ----

    static void Fairground(World world, SceneObject root, SceneObject walkers, RideSite site, Palette palette, string theme)
    {
        var spot = LevelScenery.FairgroundSpot(site);
        var fair = SceneKit.Node(world, "Fairground", root);

        // The merry-go-round turns half a degree a frame under its striped canopy.
        var ride = SceneKit.Node(world, "MerryGoRound", fair, ClearSpot(site, spot + new Vector3(-44f, 0, 22f), 16f));
        var spin = ride.AddComponent<Rotator>();
        spin.curve = Curve.Linear(new CurveKey(0f, 0.5f));
        spin.speed = 1f;
        SceneKit.Prop(world, "Deck", ride, MeshCache.Get("carousel-deck", b => b.Cylinder(Vector3.Zero, 7f, 0.6f, 24)),
            palette["carousel-deck", "#8d6e63"], isStatic: false);
        SceneKit.Prop(world, "Canopy", ride, Props.TentRoof, palette[$"{theme}-tent-a", "#e53935"], new Vector3(0, 1.2f, 0), scale: 0.8f, isStatic: false);
        SceneKit.Prop(world, "Horses", ride, MeshCache.Get("carousel-horses", b =>
        {
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8;
                var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5.2f;
                var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                b.Cylinder(p + new Vector3(0, 0.6f, 0), 0.08f, 4.4f, 6);
                b.Box(p + new Vector3(0, 1.9f + (k % 2) * 0.4f, 0), new Vector3(0.5f, 0.8f, 1.6f), face);
                b.Box(p + new Vector3(0, 2.5f + (k % 2) * 0.4f, 0) + Vector3.Transform(new Vector3(0, 0, 0.8f), face), new Vector3(0.35f, 0.7f, 0.4f), face);
            }
            return b;
        }), palette["carousel-horse", "#fafafa"], isStatic: false);

        // Visitors wander a lane beside the tents, on dry ground clear of the track, and stop now and then.
        var pond = LevelScenery.PondOf(site, 0);
        var laneCentre = DryLane(site, pond, spot, 84f, 14f);
        var area = Area(world, walkers, "FairgroundLane", laneCentre, 84f, 14f);
        var points = new List<Vector3>();
        for (var k = 0; k < 6; k++) points.Add(laneCentre + new Vector3(-36f + k * 14.4f, 0, k % 2 == 0 ? -4f : 4f));
        var waypoints = Waypoints(world, walkers, $"{theme}FairWalk", points);
        for (var i = 0; i < 6; i++)
            Walker(world, walkers, $"Visitor{i}", points[i] + new Vector3(2f, 0, 0), area, waypoints, 3f, 1.3f, palette, Shirts[i % Shirts.Length]);
    }

    /// <summary>
    /// The meadow fairground's big wheel above its legs (which stand in the merged scenery): it turns once a minute,
    /// and each cabin turns back as much, so it hangs upright. The level root's own builder calls this, so the
    /// wheel turns wherever the meadow is shown (the ride, the menu's backdrop).
    /// </summary>
    internal static void BigWheel(World world, SceneObject root, RideSite site, Palette palette, string theme)
    {
        var spot = LevelScenery.FairgroundSpot(site);
        var wheel = SceneKit.Node(world, BigWheelName, root, spot + new Vector3(0, Props.WheelHubHeight, 0), 90f);
        var rim = SceneKit.Prop(world, "Rim", wheel, Props.WheelRim, palette[$"{theme}-wheel", "#eceff1"], isStatic: false);
        var turn = new AnimationClip("turn") { Loop = true };
        turn.KeyRotation("Rim", 0f, Vector3.Zero, CurveShape.Linear).KeyRotation("Rim", 60f, new Vector3(360f, 0, 0), CurveShape.Linear);
        var cabinPaint = palette[$"{theme}-cabins", "#ff7043"];
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var cabin = SceneKit.Prop(world, "Cabin" + i, rim, Props.WheelCabin, cabinPaint,
                new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * Props.WheelRadius, isStatic: false);
            turn.KeyRotation("Rim/" + cabin.Name, 0f, Vector3.Zero, CurveShape.Linear)
                .KeyRotation("Rim/" + cabin.Name, 60f, new Vector3(-360f, 0, 0), CurveShape.Linear);
        }
        wheel.AddComponent<ClipPlayer>().Clip = turn;
    }

    // ---- water, wind ----

    /// <summary>The pond's surface drifts slowly: a ripple texture on its own copy of the water, moving.</summary>
    static void DriftingWater(SceneObject root)
    {
        if (root.Find("Water/Surface")?.GetComponent<MeshRenderer>() is not { Material: { } water } surface) return;
        var ripples = water.Clone(water.Name + "-ripples");
        ripples.Texture = Ripples.Value;
        ripples.TextureScale = new Vector2(10f, 10f);
        surface.Material = ripples;
        surface.IsStatic = false;
        var scroll = surface.Owner.AddComponent<ScrollUV>();
        scroll.scrollSpeed_X = 0.05f;
        scroll.scrollSpeed_Y = 0.02f;
    }

    /// <summary>A sound that runs under the whole ride, started again each time it ends.</summary>
    static void Ambience(World world, SceneObject root, string clip, float volume)
    {
        var ambience = SceneKit.Node(world, "Ambience", root);
        var source = ambience.AddComponent<AudioSource>();
        source.Clip = AudioClip.Named(clip);
        source.Volume = volume;
        ambience.AddComponent<audioTimeLoop>().AudioFile = source;
    }

    // ---- the dusk lake ----

    /// <summary>Lamps beside the first stretch of the ride, dark until the train passes each one.</summary>
    static void DuskLamps(World world, SceneObject root, TrackDesign design, Palette palette, string theme)
    {
        var lamps = SceneKit.Node(world, "DuskLamps", root);
        var shade = palette[$"{theme}-lamp-shade", "#3a3f47"];
        var glow = palette.Glow($"{theme}-glow-lamp", "#fff1c1");
        var pole = palette[$"{theme}-pole", "#455a64"];
        for (var k = 0; k < 8; k++)
        {
            var d = design.Station.End + 60f + 36f * k;
            var pose = design.Path.PoseAt(d);
            var (right, _) = Flat(pose.Forward);
            var foot = design.Origin + pose.Position + right * 7f;
            var post = SceneKit.Node(world, "Lamp" + k, lamps, new Vector3(foot.X, 0f, foot.Z), YawOf(-right) - 90f);
            SceneKit.Prop(world, "Pole", post, Props.LampPole, pole, isStatic: false);
            SceneKit.Prop(world, "Shade", post, Props.LampHead, shade, isStatic: false);
            var head = SceneKit.Node(world, "Head", post);
            SceneKit.Prop(world, "Glow", head, Props.LampHead, glow, isStatic: false, scale: 1.02f);
            var bulb = SceneKit.Node(world, "Bulb", head, new Vector3(1.2f, 5.6f, 0));
            var light = bulb.AddComponent<Light>();
            light.Color = Color.FromHex("#ffd9a0");
            light.Intensity = 1.6f;
            light.Range = 18f;
            Zone(world, lamps, "Zone" + k, design, d, new Vector3(7f, 8f, 4f)).AddComponent<LightActivator>().toActivate = head;
        }
    }

    static void Lake(World world, SceneObject root, SceneObject walkers, RideSite site, LevelScenery.Pond lake, Palette palette, string theme)
    {
        var harbour = SceneKit.Node(world, "Harbour", root);

        // The beacon: two beams sweeping round the lamp, and a light that swells and fades every two seconds.
        var tower = LevelScenery.LighthouseSpot(lake.Centre, lake.Radius);
        var beacon = SceneKit.Node(world, "Beacon", harbour, tower + new Vector3(0, 24.1f, 0));
        var sweep = beacon.AddComponent<Rotator>();
        sweep.curve = Curve.Linear(new CurveKey(0f, 1f));
        sweep.speed = 0.5f;
        var beam = new Material($"{theme}-beacon-beam", new Color(1f, 0.96f, 0.7f, 0.28f)) { Unlit = true, RenderQueue = Material.TransparentQueue, Specular = 0f };
        SceneKit.Prop(world, "Beams", beacon, MeshCache.Get("beacon-beams", b => b
            .Box(new Vector3(0, 0, 16f), new Vector3(1.4f, 1.4f, 28f))
            .Box(new Vector3(0, 0, -16f), new Vector3(1.4f, 1.4f, 28f))), beam, isStatic: false);
        var lampLight = SceneKit.Node(world, "BeaconLight", harbour, tower + new Vector3(0, 26f, 0));
        var light = lampLight.AddComponent<Light>();
        light.Color = Color.FromHex("#fff3b0");
        light.Range = 45f;
        light.Intensity = 0f;
        var pulse = lampLight.AddComponent<LightAnimation>();
        pulse.lightIntenseCurve = Curve.Linear(new CurveKey(0f, 0f), new CurveKey(1f, 2.5f), new CurveKey(2f, 0f));
        pulse.m_LoopAnimation = true;
        pulse.m_DefaultIntensity = 0f;

        // Boats rocking at their moorings, each a little out of step with the next.
        var bob = new AnimationClip("bob") { Loop = true };
        bob.KeyPosition("Hull", 0f, Vector3.Zero).KeyPosition("Hull", 1f, new Vector3(0, 0.15f, 0)).KeyPosition("Hull", 2f, Vector3.Zero)
            .KeyPosition("Hull", 3f, new Vector3(0, -0.15f, 0)).KeyPosition("Hull", 4f, Vector3.Zero);
        bob.KeyRotation("Hull", 0f, new Vector3(0, 0, 3f)).KeyRotation("Hull", 2f, new Vector3(0, 0, -3f)).KeyRotation("Hull", 4f, new Vector3(0, 0, 3f));
        var jetty = LevelScenery.JettySpot(lake.Centre, lake.Radius, site);
        (Vector3 At, float Yaw)[] moorings =
            [(jetty + new Vector3(20f, 0, 6f), 80f), (lake.Centre + new Vector3(10f, 0, -lake.Radius * 0.4f), 20f), (jetty + new Vector3(9f, 0, -5.5f), 100f)];
        float[] delays = [0f, 1.3f, 2.6f];
        var paint = palette[$"{theme}-boat", "#ef6c00"];
        for (var i = 0; i < moorings.Length; i++)
        {
            var boat = SceneKit.Node(world, "Boat" + i, harbour, moorings[i].At, moorings[i].Yaw);
            SceneKit.Prop(world, "Hull", boat, Props.Boat, paint, isStatic: false);
            boat.AddComponent<ClipPlayer>().Clip = bob;
            boat.AddComponent<AnimationDelay>().delay = delays[i];
        }

        // Two anglers pace the jetty's deck; the lighthouse keeper walks to his door and stays there.
        var deckY = jetty.Y + 1.05f;
        var deck = Area(world, walkers, "JettyDeck", new Vector3(jetty.X + 12f, deckY, jetty.Z), 24f, 4f);
        var points = new List<Vector3>();
        for (var k = 0; k < 4; k++) points.Add(new Vector3(jetty.X + 2.5f + k * 6.3f, deckY, jetty.Z + (k % 2 == 0 ? -0.8f : 0.8f)));
        var waypoints = Waypoints(world, walkers, $"{theme}JettyWalk", points);
        for (var i = 0; i < 2; i++)
            Walker(world, walkers, $"Angler{i}", points[i * 3], deck, waypoints, 5f, 0.9f, palette, Shirts[(i * 3 + 1) % Shirts.Length]);

        var yard = Area(world, walkers, "LighthouseYard", tower + new Vector3(7f, 0, 7f), 10f, 10f);
        var door = Waypoints(world, walkers, $"{theme}KeeperDoor", [tower + new Vector3(2.6f, 0, 2.6f)]);
        Walker(world, walkers, "Keeper", tower + new Vector3(10f, 0, 10f), yard, door, 0f, 1f, palette, "#37474f");
    }

    // ---- pieces ----

    /// <summary>An untagged trigger box across the track at a distance along it.</summary>
    static SceneObject Zone(World world, SceneObject parent, string name, TrackDesign design, float distance, Vector3 size)
    {
        var pose = design.Path.PoseAt(distance);
        var o = world.Create(name, parent);
        o.Position = design.Origin + pose.Offset(0f, size.Y * 0.5f - 1f);
        o.Rotation = pose.Rotation;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    static NavArea Area(World world, SceneObject parent, string name, Vector3 centre, float sizeX, float sizeZ)
    {
        var area = SceneKit.Node(world, name, parent).AddComponent<NavArea>();
        area.AddRectangle(centre, sizeX, sizeZ);
        return area;
    }

    /// <summary>Waypoint objects, named after their theme and walk: they are detached to the scene's top level when the walkers start.</summary>
    static SceneObject?[] Waypoints(World world, SceneObject parent, string name, IReadOnlyList<Vector3> points)
    {
        var holder = SceneKit.Node(world, name, parent);
        var list = new SceneObject?[points.Count];
        for (var i = 0; i < points.Count; i++) list[i] = SceneKit.Node(world, $"{name}{i}", holder, points[i]);
        return list;
    }

    static void Walker(World world, SceneObject parent, string name, Vector3 at, NavArea area, SceneObject?[] waypoints,
        float rest, float speed, Palette palette, string shirt)
    {
        var figure = SceneKit.Node(world, name, parent, at);
        SceneKit.Prop(world, "Body", figure, Props.PersonBody, palette["shirt-" + shirt, shirt], isStatic: false);
        SceneKit.Prop(world, "Head", figure, Props.PersonHead, palette["skin", "#f1c27d"], isStatic: false);
        var agent = figure.AddComponent<NavAgent>();
        agent.Area = area;
        agent.Speed = speed;
        agent.Acceleration = 4f;
        agent.StoppingDistance = 0f;
        var walk = figure.AddComponent<NavigateToTarget>();
        walk.targets = waypoints;
        walk.pauseAtDestinationDuration = rest;
    }

    /// <summary>The first of a few lanes round the fairground whose every part is on dry ground and clear of the track.</summary>
    static Vector3 DryLane(RideSite site, LevelScenery.Pond? pond, Vector3 spot, float sizeX, float sizeZ)
    {
        Vector3[] offsets = [new(14f, 0, 19f), new(14f, 0, 82f), new(14f, 0, -30f), new(-70f, 0, 40f), new(90f, 0, 40f), new(14f, 0, 110f)];
        foreach (var offset in offsets)
        {
            var centre = spot + offset;
            var dry = true;
            for (var x = -sizeX / 2; x <= sizeX / 2 && dry; x += 6f)
                for (var z = -sizeZ / 2; z <= sizeZ / 2 && dry; z += 3.5f)
                {
                    var p = centre + new Vector3(x, 0, z);
                    var wet = pond is { } w && Vector2.Distance(new(p.X, p.Z), new(w.Centre.X, w.Centre.Z)) < w.Radius + 7f;
                    dry = !wet && site.IsClear(p, 8f);
                }
            if (dry) return centre;
        }
        return spot + offsets[0];
    }

    static Vector3 ClearSpot(RideSite site, Vector3 wanted, float clearance)
    {
        for (var i = 0; i < 16; i++)
        {
            var p = wanted + new Vector3(-i * 6f, 0, (i % 2 == 0 ? 1 : -1) * i * 4f);
            if (site.IsClear(p, clearance)) return p;
        }
        return wanted;
    }

    static (Vector3 Right, Vector3 Forward) Flat(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return (new Vector3(flat.Z, 0f, -flat.X), flat);
    }

    static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    /// <summary>Soft light streaks on white: tints the water's own colour with slow ripples.</summary>
    static readonly Lazy<Texture> Ripples = new(() =>
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Two crossing wave trains that tile: whole periods across the texture.
                var u = x * MathF.Tau / size;
                var v = y * MathF.Tau / size;
                var w = 0.5f + 0.25f * MathF.Sin(2f * u + MathF.Sin(v) * 1.5f) + 0.25f * MathF.Sin(3f * v + MathF.Sin(2f * u));
                var shade = (byte)(200 + 55 * MathF.Pow(w, 3f));
                var i = (y * size + x) * 4;
                pixels[i] = shade;
                pixels[i + 1] = shade;
                pixels[i + 2] = 255;
                pixels[i + 3] = 255;
            }
        }
        return Texture.FromPixels("water-ripples", size, size, pixels);
    });
}
