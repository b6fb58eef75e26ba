using System.Numerics;
using System.Runtime.CompilerServices;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Splines.Meshes;

namespace Coaster.Game.Scenes;

/// <summary>
/// The four level groups' worlds. Each root holds first its station intro dressing (which the intro end
/// may hide), then its sky and sun, its ground, and its scenery: merged, static, and kept clear of the
/// track so that no tree grows through the rails.
/// </summary>
public static class LevelScenery
{
    sealed record Theme(
        string Name, Texture Ground, string SkyTop, string SkyHorizon, string Fog, float FogDensity,
        string Ambient, string Sun, float SunIntensity, Vector3 SunAngles, int Seed, Dictionary<string, string> Colours);

    static readonly Theme[] themes =
    [
        new("Meadow", GeneratedTextures.Meadow, "#2f86e0", "#d4ecff", "#d6e9fb", 0.0016f, "#8c9bb0", "#fff4df", 1.1f,
            new Vector3(48f, 35f, 0f), 101, new()
            {
                ["trunk"] = "#7a5230", ["leaves"] = "#3f9b36", ["pines"] = "#2e7d32", ["bush"] = "#4caf50", ["rock"] = "#9e9e9e",
                ["walls"] = "#f3e9d2", ["roof"] = "#c0392b", ["glow-windows"] = "#ffe9a8", ["pole"] = "#37474f", ["glow-lamp"] = "#fff3c4",
                ["flag-a"] = "#e53935", ["flag-b"] = "#fdd835", ["flag-c"] = "#1e88e5", ["tent-a"] = "#e53935", ["tent-b"] = "#fafafa",
                ["wheel"] = "#eceff1", ["cabins"] = "#ff7043", ["fence"] = "#8d6e63", ["hill"] = "#4f8f32", ["portal"] = "#9a8a78",
            }),
        new("Canyon", GeneratedTextures.Sand, "#2f7fd8", "#ffe3b8", "#f5dcb8", 0.0017f, "#a3958a", "#fff0d6", 1.15f,
            new Vector3(58f, -110f, 0f), 404, new()
            {
                ["cactus"] = "#4f8a3c", ["rock"] = "#b5653b", ["hill"] = "#b86a3e", ["mesa"] = "#c2703d", ["bush"] = "#8a9a3a", ["walls"] = "#e0b27a",
                ["roof"] = "#b4532a", ["glow-windows"] = "#ffcf70", ["pole"] = "#3e2723", ["glow-lamp"] = "#ffd27f",
                ["flag-a"] = "#ff7043", ["flag-b"] = "#ffca28", ["flag-c"] = "#26a69a", ["portal"] = "#a65a33",
                ["trunk"] = "#6d4c41", ["leaves"] = "#7cb342",
            }),
        new("Highlands", GeneratedTextures.Grass, "#4a7fc1", "#dbe7f3", "#dfe7ef", 0.0014f, "#8b95a5", "#ffffff", 1.0f,
            new Vector3(55f, 120f, 0f), 303, new()
            {
                ["trunk"] = "#5d4037", ["leaves"] = "#689f38", ["pines"] = "#2e5d34", ["bush"] = "#558b2f", ["rock"] = "#78828a",
                ["mountain"] = "#6f7a74", ["snow"] = "#f5f7fa", ["walls"] = "#b0bec5", ["roof"] = "#546e7a", ["glow-windows"] = "#fff0b3",
                ["pole"] = "#37474f", ["glow-lamp"] = "#fff3c4", ["flag-a"] = "#d81b60", ["flag-b"] = "#ffffff", ["flag-c"] = "#43a047",
                ["hill"] = "#66735f", ["portal"] = "#8a7f74",
            }),
        new("Lakeside", GeneratedTextures.Dusk, "#33508f", "#ffc58f", "#f4c9a3", 0.0019f, "#9a8f9c", "#ffd9a8", 1.05f,
            new Vector3(18f, -60f, 0f), 202, new()
            {
                ["trunk"] = "#6d4c41", ["leaves"] = "#558b2f", ["pines"] = "#1b5e20", ["bush"] = "#388e3c", ["rock"] = "#8d9499",
                ["walls"] = "#8d5a3b", ["roof"] = "#2e7d32", ["glow-windows"] = "#ffe6a0", ["pole"] = "#455a64", ["glow-lamp"] = "#fff1c1",
                ["flag-a"] = "#1565c0", ["flag-b"] = "#fafafa", ["flag-c"] = "#00acc1", ["lighthouse"] = "#fafafa",
                ["lighthouse-bands"] = "#d32f2f", ["glow-beacon"] = "#fff59d", ["wood"] = "#a1887f", ["boat"] = "#ef6c00",
                ["hill"] = "#4a7034", ["portal"] = "#8d8377",
            }),
    ];

    /// <summary>A level group's name and colours (sky above, horizon, the land), for pictures of it on other screens.</summary>
    public static (string Name, Color SkyTop, Color SkyHorizon, Color Land) Look(int group)
    {
        var theme = themes[group];
        return (theme.Name, Color.FromHex(theme.SkyTop), Color.FromHex(theme.SkyHorizon), Color.FromHex(theme.Colours["hill"]));
    }

    /// <summary>The root of one level group, inactive until the level manager shows it.</summary>
    /// <remarks><paramref name="density"/> (0 to 1) thins out the trees, rocks and bushes for lower quality levels.</remarks>
    /// <remarks><paramref name="followsQuality"/> grows the scenery again whenever the quality level changes (a settings screen over the scene).</remarks>
    /// <remarks><paramref name="growWhenShown"/> leaves the trees, rocks and houses until the root is first shown.</remarks>
    public static SceneObject Build(World world, SceneObject parent, int group, RideSite site, Palette palette, float density = 1f,
        bool followsQuality = false, bool growWhenShown = false)
    {
        var theme = themes[group];
        var root = SceneKit.Node(world, theme.Name, parent, active: false);
        Material Paint(string part) => part.StartsWith("glow-", StringComparison.Ordinal)
            ? palette.Glow($"{theme.Name}-{part}", theme.Colours[part])
            : palette[$"{theme.Name}-{part}", theme.Colours[part]];

        StationIntro.Build(world, root, site, palette, theme.Name);

        var sky = SceneKit.Node(world, "Sky", root);
        var env = sky.AddComponent<Atmosphere>();
        env.SkyTop = Color.FromHex(theme.SkyTop);
        env.SkyHorizon = Color.FromHex(theme.SkyHorizon);
        env.FogColor = Color.FromHex(theme.Fog);
        env.FogDensity = theme.FogDensity;
        env.Ambient = Color.FromHex(theme.Ambient);

        var sun = SceneKit.Node(world, "Sun", root);
        sun.LocalRotation = Rotations.FromEuler(theme.SunAngles);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Color.FromHex(theme.Sun);
        light.Intensity = theme.SunIntensity;

        var groundSize = new Vector2(site.Max.X - site.Min.X, site.Max.Z - site.Min.Z) + new Vector2(1600f);
        var groundCentre = new Vector3(site.Centre.X, site.GroundY, site.Centre.Z);
        SceneKit.Prop(world, "Ground", root, MeshCache.Get($"ground-{site.Name}", b => b.Plane(Vector3.Zero, groundSize, 1f / 12f)),
            palette.Textured($"{theme.Name}-ground", theme.Ground, Vector2.One), groundCentre);

        var scenery = SceneKit.Node(world, "Scenery", root);
        if (growWhenShown)
        {
            var grower = scenery.AddComponent<SceneryOnShow>();
            grower.Group = group;
            grower.Site = site;
            grower.Palette = palette;
            grower.Density = density;
        }
        else GrowScenery(world, scenery, group, site, palette, density);
        if (followsQuality)
        {
            var follower = scenery.AddComponent<QualityScenery>();
            follower.Group = group;
            follower.Site = site;
            follower.Palette = palette;
            follower.Density = Math.Clamp(density, 0f, 1f);
        }

        if (group is 0 or 1 or 3) BuildWater(world, root, site, palette, group);
        if (site.Tunnels.Count > 0)
        {
            var tunnels = SceneKit.Node(world, "Tunnels", root);
            // Shaped by the track alone, so the themes on one track share it; each paints it in its own colours.
            SceneryBatch.Emit(world, tunnels, $"tunnels-{site.Name}", Paint, batch => TunnelDressing(batch, site));
        }
        if (group == 0) RideScenery.BigWheel(world, root, site, palette, theme.Name);
        return root;
    }

    /// <summary>Fills a level's "Scenery" node with its merged trees, rocks and houses at a density (0 to 1).</summary>
    internal static void GrowScenery(World world, SceneObject scenery, int group, RideSite site, Palette palette, float density)
    {
        var theme = themes[group];
        Material Paint(string part) => part.StartsWith("glow-", StringComparison.Ordinal)
            ? palette.Glow($"{theme.Name}-{part}", theme.Colours[part])
            // Trees, cacti and rocks carry their colours in their vertices, all of a cell in one mesh.
            : part == Painted ? palette[$"{theme.Name}-{part}", "#ffffff"]
            : palette[$"{theme.Name}-{part}", theme.Colours[part]];
        var share = Math.Clamp(density, 0f, 1f);
        SceneryBatch.Emit(world, scenery, $"{theme.Name}-{site.Name}-{share:0.00}", Paint, batch => Grow(batch, group, site, theme, share));
    }

    // ---- what grows where ----

    static void Grow(SceneryBatch batch, int group, RideSite site, Theme theme, float density)
    {
        var rng = new EngineRandom(theme.Seed);
        int Many(int count) => Math.Max(1, (int)(count * density));
        var pond = PondOf(site, group);
        bool Dry(Vector3 p) => pond is not { } w || Vector2.Distance(new(p.X, p.Z), new(w.Centre.X, w.Centre.Z)) > w.Radius + 6f;

        switch (group)
        {
            case 0:
                GrowTrees(batch, site, theme, rng, Many(260), Dry, pineShare: 0.35f);
                Scatter(batch, site, rng, Many(90), 10f, 260f, Dry, (b, p, yaw, s) => b.Place("bush", Props.Bush, p, yaw, s));
                Scatter(batch, site, rng, Many(35), 12f, 260f, Dry, (b, p, yaw, s) => PlaceRock(b, theme, p, yaw, s));
                Village(batch, site, rng, 14, Dry);
                Fairground(batch, site);
                break;
            case 1:
                Scatter(batch, site, rng, Many(160), 12f, 280f, Dry, (b, p, yaw, s) => b.PlaceWithStandIn(Painted, Props.Cactus, Props.CactusFar, p, yaw, s, Color.FromHex(theme.Colours["cactus"])));
                Scatter(batch, site, rng, Many(90), 12f, 300f, Dry, (b, p, yaw, s) => PlaceRock(b, theme, p, yaw, s * 1.6f));
                Scatter(batch, site, rng, Many(60), 10f, 280f, Dry, (b, p, yaw, s) => b.Place("bush", Props.Bush, p, yaw, s * 0.7f));
                Village(batch, site, rng, 12, Dry);
                Mesas(batch, site, rng);
                break;
            case 2:
                GrowTrees(batch, site, theme, rng, Many(280), Dry, pineShare: 0.9f);
                Scatter(batch, site, rng, Many(110), 12f, 300f, Dry, (b, p, yaw, s) => PlaceRock(b, theme, p, yaw, s * 1.5f));
                Town(batch, site, rng, 16);
                Mountains(batch, site, rng);
                break;
            case 3:
                GrowTrees(batch, site, theme, rng, Many(340), Dry, pineShare: 0.8f);
                Scatter(batch, site, rng, Many(70), 12f, 260f, Dry, (b, p, yaw, s) => PlaceRock(b, theme, p, yaw, s * 1.3f));
                Village(batch, site, rng, 10, Dry);
                if (pond is { } lake) Harbour(batch, lake.Centre, lake.Radius, site);
                break;
        }
        Lamps(batch, site);
        Flags(batch, site, rng);
    }

    /// <summary>
    /// The material of the things that have far stand-ins (trees, cacti, rocks): white, each painted in its
    /// vertices in the theme's colour for it, so that a cell of them is one draw near by and one far away.
    /// </summary>
    internal const string Painted = "painted";

    static void PlaceRock(SceneryBatch b, Theme theme, Vector3 p, float yaw, float scale) =>
        b.PlaceWithStandIn(Painted, Props.Rock, Props.RockFar, p, yaw, scale, Color.FromHex(theme.Colours["rock"]));

    static void GrowTrees(SceneryBatch batch, RideSite site, Theme theme, EngineRandom rng, int count, Func<Vector3, bool> allowed, float pineShare)
    {
        var trunk = Color.FromHex(theme.Colours["trunk"]);
        var pines = Color.FromHex(theme.Colours["pines"]);
        var leaves = Color.FromHex(theme.Colours["leaves"]);
        // Near by in full, far away as stand-ins with fewer sides (SceneryBatch hands each cell over whole).
        Scatter(batch, site, rng, count, 14f, 280f, allowed, (b, p, yaw, s) =>
        {
            if (rng.Value < pineShare)
            {
                b.PlaceWithStandIn(Painted, Props.PineTrunk, Props.PineTrunkFar, p, yaw, s, trunk);
                b.PlaceWithStandIn(Painted, Props.PineLeaves, Props.PineLeavesFar, p, yaw, s, pines);
            }
            else
            {
                b.PlaceWithStandIn(Painted, Props.OakTrunk, Props.OakTrunkFar, p, yaw, s, trunk);
                b.PlaceWithStandIn(Painted, Props.OakLeaves, Props.OakLeavesFar, p, yaw, s, leaves);
            }
        });
    }

    /// <summary>Places props at random spots round the track, never closer to it than the clearance.</summary>
    static void Scatter(SceneryBatch batch, RideSite site, EngineRandom rng, int count, float clearance, float margin,
        Func<Vector3, bool> allowed, Action<SceneryBatch, Vector3, float, float> place)
    {
        var placed = 0;
        // Bounded tries: a crowded site simply gets fewer props, never a stalled build.
        for (var tries = 0; placed < count && tries < count * 6; tries++)
        {
            var p = new Vector3(rng.Range(site.Min.X - margin, site.Max.X + margin), site.GroundY,
                rng.Range(site.Min.Z - margin, site.Max.Z + margin));
            if (!site.IsClear(p, clearance) || !allowed(p)) continue;
            place(batch, p, rng.Range(0f, 360f), rng.Range(0.75f, 1.35f));
            placed++;
        }
    }

    static void Village(SceneryBatch batch, RideSite site, EngineRandom rng, int count, Func<Vector3, bool> allowed)
    {
        // Houses gather in one corner of the site, facing its middle.
        var corner = new Vector3(site.Min.X - 40f, site.GroundY, site.Max.Z + 30f);
        var placed = 0;
        for (var tries = 0; placed < count && tries < count * 10; tries++)
        {
            var p = corner + new Vector3(rng.Range(-70f, 70f), 0, rng.Range(-70f, 70f));
            if (!site.IsClear(p, 22f) || !allowed(p)) continue;
            var towards = site.Centre - p;
            var yaw = MathF.Atan2(towards.X, towards.Z) * 180f / MathF.PI + rng.Range(-20f, 20f);
            batch.Place("walls", Props.HouseWalls, p, yaw);
            batch.Place("roof", Props.HouseRoof, p, yaw);
            batch.Place("glow-windows", Props.HouseWindows, p, yaw);
            placed++;
        }
    }

    static void Town(SceneryBatch batch, RideSite site, EngineRandom rng, int count)
    {
        var centre = new Vector3(site.Max.X + 60f, site.GroundY, site.Min.Z - 30f);
        var placed = 0;
        for (var tries = 0; placed < count && tries < count * 10; tries++)
        {
            var p = centre + new Vector3(MathF.Round(rng.Range(-4f, 4f)) * 20f, 0, MathF.Round(rng.Range(-4f, 4f)) * 20f);
            if (!site.IsClear(p, 24f)) continue;
            var scale = rng.Range(0.7f, 1.6f);
            batch.Place("walls", Props.TowerWalls, p, 0f, scale);
            batch.Place("glow-windows", Props.TowerWindows, p, 0f, scale);
            placed++;
        }
    }

    static void Fairground(SceneryBatch batch, RideSite site)
    {
        // The park's big wheel and tents stand off the far side of the track, where every view finds them.
        // The wheel's legs stand here; its rim and cabins turn, so they are built as moving parts (RideScenery.BigWheel).
        var spot = FairgroundSpot(site);
        batch.Place("wheel", Props.WheelLegs, spot, 90f);
        for (var i = 0; i < 4; i++)
        {
            var p = FirstClear(site, spot + new Vector3(-10f + i * 24f, 0, 45f + (i % 2) * 16f), 16f);
            batch.Place("tent-b", Props.TentWalls, p, i * 40f);
            batch.Place(i % 2 == 0 ? "tent-a" : "flag-c", Props.TentRoof, p, i * 40f);
        }
        for (var i = 0; i < 10; i++)
        {
            var p = spot + new Vector3(-40f + i * 8.4f, 0, -36f);
            if (site.IsClear(p, 8f)) batch.Place("fence", Props.Fence, p);
        }
    }

    /// <summary>Where the fairground's big wheel stands: off the far side of the track.</summary>
    internal static Vector3 FairgroundSpot(RideSite site) =>
        FirstClear(site, new Vector3(site.Max.X + 70f, site.GroundY, site.Centre.Z), 40f);

    /// <summary>The foot of the lake's lighthouse.</summary>
    internal static Vector3 LighthouseSpot(Vector3 centre, float radius) => centre + new Vector3(radius * 0.7f, 0, radius * 0.7f);

    /// <summary>The shore end of the lake's jetty, which runs 24 out along +x.</summary>
    internal static Vector3 JettySpot(Vector3 centre, float radius, RideSite site) => centre + new Vector3(-radius * 0.75f, site.GroundY, 0);

    // The boats rock on the water, so they are built as moving parts (RideScenery).
    static void Harbour(SceneryBatch batch, Vector3 centre, float radius, RideSite site)
    {
        var shore = LighthouseSpot(centre, radius);
        batch.Place("lighthouse", Props.Lighthouse, shore);
        batch.Place("lighthouse-bands", Props.LighthouseBands, shore);
        batch.Place("glow-beacon", Props.LighthouseLamp, shore);
        var jetty = JettySpot(centre, radius, site);
        batch.Place("wood", Props.Jetty, jetty + new Vector3(12f, 0, 0), 90f);
    }

    static void Mountains(SceneryBatch batch, RideSite site, EngineRandom rng)
    {
        // A ring of peaks well outside the ride, half lost in the haze.
        var radius = MathF.Max(site.Max.X - site.Min.X, site.Max.Z - site.Min.Z) * 0.5f + 260f;
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14 + rng.Range(-0.15f, 0.15f);
            var p = new Vector3(site.Centre.X + MathF.Cos(a) * radius, site.GroundY - 4f, site.Centre.Z + MathF.Sin(a) * radius);
            var s = rng.Range(0.9f, 1.8f);
            batch.Place("mountain", Props.Mountain, p, rng.Range(0f, 360f), s);
            batch.Place("snow", Props.SnowCap, p, rng.Range(0f, 360f), s);
        }
    }

    static void Mesas(SceneryBatch batch, RideSite site, EngineRandom rng)
    {
        var radius = MathF.Max(site.Max.X - site.Min.X, site.Max.Z - site.Min.Z) * 0.5f + 200f;
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16 + rng.Range(-0.12f, 0.12f);
            var p = new Vector3(site.Centre.X + MathF.Cos(a) * radius * rng.Range(0.9f, 1.3f), site.GroundY - 2f,
                site.Centre.Z + MathF.Sin(a) * radius * rng.Range(0.9f, 1.3f));
            batch.Place("mesa", Props.Mesa, p, rng.Range(0f, 360f), rng.Range(0.8f, 1.7f));
        }
    }

    /// <summary>Lamps line the station on both sides; more stand along the first stretch of the ride.</summary>
    static void Lamps(SceneryBatch batch, RideSite site)
    {
        for (var s = site.Station.From - 20f; s <= site.Station.To + 60f; s += 16f)
        {
            var (p, f) = site.Pose(s);
            var flat = Vector3.Normalize(new Vector3(f.X, 0, f.Z) + new Vector3(1e-5f, 0, 0));
            var right = new Vector3(flat.Z, 0, -flat.X);
            foreach (var side in new[] { -1f, 1f })
            {
                var spot = new Vector3(p.X, site.GroundY, p.Z) + right * side * 13f;
                if (!site.IsClear(spot, 9f)) continue;
                var yaw = MathF.Atan2(-right.X * side, -right.Z * side) * 180f / MathF.PI - 90f;
                batch.Place("pole", Props.LampPole, spot, yaw);
                batch.Place("glow-lamp", Props.LampHead, spot, yaw);
            }
        }
    }

    static void Flags(SceneryBatch batch, RideSite site, EngineRandom rng)
    {
        string[] cloths = ["flag-a", "flag-b", "flag-c"];
        var i = 0;
        for (var s = 30f; s < site.Length; s += site.Length / 18f)
        {
            var (p, f) = site.Pose(s);
            var right = Vector3.Normalize(new Vector3(f.Z, 0, -f.X) + new Vector3(1e-5f, 0, 0));
            var spot = new Vector3(p.X, site.GroundY, p.Z) + right * (i % 2 == 0 ? 16f : -16f);
            if (!site.IsClear(spot, 10f)) continue;
            var yaw = rng.Range(0f, 360f);
            batch.Place("pole", Props.FlagPole, spot, yaw);
            batch.Place(cloths[i++ % cloths.Length], Props.FlagCloth, spot, yaw);
        }
    }

    /// <summary>
    /// Stone portals at both mouths of every tunnel and a rocky hill over it, so the tube reads as a tunnel
    /// through the landscape rather than a pipe.
    /// </summary>
    static void TunnelDressing(SceneryBatch batch, RideSite site)
    {
        foreach (var (from, to) in site.Tunnels)
        {
            foreach (var end in new[] { from, to })
            {
                var (p, f) = site.Pose(end);
                var rot = Rotations.LookRotation(f, Vector3.UnitY);
                var portal = batch.Part("portal");
                portal.Box(p + Vector3.Transform(new Vector3(-5.6f, 2.4f, 0), rot), new Vector3(2.2f, 9.6f, 1.6f), rot);
                portal.Box(p + Vector3.Transform(new Vector3(5.6f, 2.4f, 0), rot), new Vector3(2.2f, 9.6f, 1.6f), rot);
                portal.Box(p + Vector3.Transform(new Vector3(0, 7.2f, 0), rot), new Vector3(13.4f, 2.2f, 1.6f), rot);
            }
        }
        var hill = batch.Part("hill");
        foreach (var (from, to) in site.Tunnels) TunnelRidge(hill, site, from, to);
        foreach (var mound in TunnelMounds(site)) hill.Sphere(mound.Centre, mound.Radius, 6, 10, MoundStretch);
    }

    /// <summary>Half-width and height over the tube's axis of the ridge of earth laid over a tunnel, outside its wall.</summary>
    internal const float RidgeHalfWidth = 6.2f;
    internal const float RidgeHeight = 5.6f;

    /// <summary>
    /// A ridge of earth over the tube from mouth to mouth: an arch round the tube's top, clear of its wall, with banks
    /// down to the ground either side, so the tunnel runs under a hill and not as a pipe between the mounds. Its ends
    /// stand inside the portals.
    /// </summary>
    internal static void TunnelRidge(MeshBuilder hill, RideSite site, float from, float to)
    {
        const int archSteps = 8;
        Vector3[] Section(float s, out Vector3 axis)
        {
            var (p, f) = site.Pose(s);
            var forward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, forward);
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
            axis = p + Vector3.UnitY * TrackProfile.TunnelCentreAboveCurve;
            var bank = MathF.Max(0f, axis.Y - site.GroundY) * 0.9f;
            var points = new Vector3[archSteps + 3];
            points[0] = new Vector3(axis.X, site.GroundY, axis.Z) - right * (RidgeHalfWidth + bank);
            for (var i = 0; i <= archSteps; i++)
            {
                var a = MathF.PI - i * MathF.PI / archSteps;
                points[i + 1] = axis + right * (MathF.Cos(a) * RidgeHalfWidth) + Vector3.UnitY * (MathF.Sin(a) * RidgeHeight);
            }
            points[^1] = new Vector3(axis.X, site.GroundY, axis.Z) + right * (RidgeHalfWidth + bank);
            return points;
        }

        var start = from + 0.5f;
        var end = to - 0.5f;
        var count = Math.Max(1, (int)MathF.Ceiling((end - start) / 2f));
        var last = Section(start, out var lastAxis);
        for (var k = 1; k <= count; k++)
        {
            var next = Section(start + (end - start) * k / count, out var nextAxis);
            for (var i = 0; i + 1 < last.Length; i++)
            {
                var mid = (last[i] + last[i + 1] + next[i] + next[i + 1]) / 4f;
                var outward = mid - (lastAxis + nextAxis) / 2f;
                hill.Quad(last[i], last[i + 1], next[i + 1], next[i], outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitY);
            }
            last = next;
            lastAxis = nextAxis;
        }
    }

    /// <summary>A tunnel hill's mound: a squashed sphere standing on the ground.</summary>
    internal readonly record struct Mound(Vector3 Centre, float Radius)
    {
        /// <summary>Whether a point lies inside the mound.</summary>
        public bool Holds(Vector3 point)
        {
            var a = Radius * MoundStretch.X;
            var b = Radius * MoundStretch.Y;
            var dx = point.X - Centre.X;
            var dy = point.Y - Centre.Y;
            var dz = point.Z - Centre.Z;
            return (dx * dx + dz * dz) / (a * a) + dy * dy / (b * b) < 1f;
        }
    }

    static readonly Vector3 MoundStretch = new(1.1f, 0.75f, 1.1f);

    /// <summary>
    /// The mounds of the hills over a site's tunnels. One stands every few metres along each tunnel, tall enough to
    /// cover the tube and never bulging out past a mouth. A mound never reaches into the tube's hollow (its surface
    /// would stand across the track in front of the riders) nor over the open track: where one would, it moves aside
    /// to the first place either side of the tube where it is clear, and is left out if there is none.
    /// </summary>
    internal static List<Mound> TunnelMounds(RideSite site)
    {
        // Sorted across the ground, so that a mound looks only at the points within its own width.
        var keepOut = KeepOutPoints(site, 1.5f);
        var across = new float[keepOut.Length];
        for (var i = 0; i < keepOut.Length; i++) across[i] = keepOut[i].X;
        Array.Sort(across, keepOut);
        var mounds = new List<Mound>();
        foreach (var (from, to) in site.Tunnels)
        {
            for (var s = from + 8f; s <= to - 8f; s += 9f)
            {
                var (p, f) = site.Pose(s);
                var radius = MathF.Min(MathF.Max(9f, p.Y - site.GroundY + 7f), (MathF.Min(s - from, to - s) + 1f) / 1.1f);
                var ground = new Vector3(p.X, site.GroundY, p.Z);
                if (Clear(new Mound(ground, radius), across, keepOut))
                {
                    mounds.Add(new Mound(ground, radius));
                    continue;
                }
                var aside = Vector3.Cross(Vector3.UnitY, f);
                aside = aside.LengthSquared() > 1e-6f ? Vector3.Normalize(aside) : Vector3.UnitX;
                foreach (var side in new[] { -1f, 1f })
                {
                    for (var d = 2f; d <= radius * MoundStretch.X + TubeKeepOut + 2f; d += 1f)
                    {
                        var m = new Mound(ground + aside * (side * d), radius);
                        if (!Clear(m, across, keepOut)) continue;
                        mounds.Add(m);
                        break;
                    }
                }
            }
        }
        return mounds;
    }

    /// <summary>How far from the tube's axis a mound must stay: the hollow's radius and a little room.</summary>
    internal const float TubeKeepOut = TrackProfile.TunnelRadius + 0.4f;

    /// <summary>Whether a mound holds none of the points, given in order of X (<paramref name="across"/>: their X).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Clear(Mound m, float[] across, Vector3[] keepOut)
    {
        var halfWidth = m.Radius * MoundStretch.X;
        // The first point at or past the mound's left edge, found by halving.
        int lo = 0, hi = across.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (across[mid] < m.Centre.X - halfWidth) lo = mid + 1;
            else hi = mid;
        }
        for (var i = lo; i < across.Length && across[i] <= m.Centre.X + halfWidth; i++)
            if (m.Holds(keepOut[i])) return false;
        return true;
    }

    /// <summary>
    /// Points a tunnel hill must leave free, every <paramref name="step"/> metres along the whole track: round each
    /// tunnel, rings across the tube's hollow (its wall, half way in and the axis); on the open track, the room a
    /// train with its riders takes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3[] KeepOutPoints(RideSite site, float step)
    {
        // Counted first, so that the points go into one array of the right size.
        var count = 0;
        for (var s = 0f; s <= site.Length; s += step) count += InTunnel(site, s) ? 1 + TubeRing + TubeRing / 2 : 9;
        var points = new Vector3[count];
        var n = 0;
        for (var s = 0f; s <= site.Length; s += step)
        {
            var (p, f) = site.Pose(s);
            var forward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, forward);
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Cross(forward, right);
            if (InTunnel(site, s))
            {
                var centre = p + up * TrackProfile.TunnelCentreAboveCurve;
                points[n++] = centre;
                for (var ring = 0; ring < 2; ring++)
                {
                    var (radius, around) = ring == 0 ? (TubeKeepOut, TubeRing) : (TubeKeepOut * 0.5f, TubeRing / 2);
                    for (var i = 0; i < around; i++)
                    {
                        var a = i * MathF.Tau / around;
                        points[n++] = centre + (right * MathF.Cos(a) + up * MathF.Sin(a)) * radius;
                    }
                }
            }
            else
            {
                for (var x = -1; x <= 1; x++)
                    for (var y = 0; y < 3; y++)
                        points[n++] = p + right * (x * 2.5f) + up * (y == 0 ? 0f : y == 1 ? 2.5f : 5.5f);
            }
        }
        return points;
    }

    /// <summary>Points round the tube's wall in a ring of keep-out points (half as many half way in).</summary>
    const int TubeRing = 16;

    static bool InTunnel(RideSite site, float s)
    {
        var tunnels = site.Tunnels;
        for (var i = 0; i < tunnels.Count; i++)
            if (s >= tunnels[i].From - 2f && s <= tunnels[i].To + 2f) return true;
        return false;
    }

    // ---- water ----

    internal readonly record struct Pond(Vector3 Centre, float Radius);

    internal static Pond? PondOf(RideSite site, int group)
    {
        var radius = group switch { 3 => 120f, 0 => 40f, 1 => 28f, _ => 0f };
        if (radius <= 0f) return null;
        // Lakes lie beside the ride: the first clear spot on a circle round its middle.
        var reach = MathF.Max(site.Max.X - site.Min.X, site.Max.Z - site.Min.Z) * 0.5f + radius * 0.6f;
        for (var i = 0; i < 16; i++)
        {
            var a = (i * 7 % 16) * MathF.Tau / 16;
            var c = new Vector3(site.Centre.X + MathF.Cos(a) * reach, site.GroundY, site.Centre.Z + MathF.Sin(a) * reach);
            if (site.IsClear(c, radius + 10f)) return new Pond(c, radius);
        }
        return new Pond(new Vector3(site.Min.X - radius - 30f, site.GroundY, site.Centre.Z), radius);
    }

    static void BuildWater(World world, SceneObject root, RideSite site, Palette palette, int group)
    {
        if (PondOf(site, group) is not { } pond) return;
        var water = SceneKit.Node(world, "Water", root);
        var mesh = MeshCache.Get($"water-{pond.Radius}", b => b.Cylinder(Vector3.Zero, pond.Radius, 0.1f, 40, caps: true));
        var shoreMesh = MeshCache.Get($"shore-{pond.Radius}", b => b.Cylinder(Vector3.Zero, pond.Radius + 5f, 0.05f, 40));
        SceneKit.Prop(world, "Shore", water, shoreMesh, palette["shore", "#d7c08a"], pond.Centre + new Vector3(0, 0.02f, 0));
        SceneKit.Prop(world, "Surface", water, mesh, palette.Clear("water", new Color(0.16f, 0.5f, 0.85f, 0.82f)),
            pond.Centre + new Vector3(0, 0.05f, 0));
    }

    static Vector3 FirstClear(RideSite site, Vector3 wanted, float clearance)
    {
        for (var i = 0; i < 24; i++)
        {
            var p = wanted + new Vector3(i * 12f, 0, (i % 2 == 0 ? 1 : -1) * i * 6f);
            if (site.IsClear(p, clearance)) return p;
        }
        return wanted;
    }
}
