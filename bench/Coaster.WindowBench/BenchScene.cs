/*
 * Fills a world with a fixed, repeatable scene: sky, sun and camera, a ground, still scenery,
 * spinning props and a HUD. Build makes them in that order and passes the ground, pieces and props
 * to Add, which gives each its renderer and marks it static or moving. Program loads the scene by
 * name for both its host run and its bare raylib run, so a change here shifts the figures of both.
 * Positions, angles and colours come from the loop index, not from random numbers, so runs stay
 * comparable.
 */
using System.Numerics;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using EngineColor = Coaster.Engine.Color;

namespace Coaster.WindowBench;

/// <summary>
/// 2,000 lit meshes: 1,500 scenery pieces that never move (boxes, drums and balls in six materials on a
/// grid) and 500 spinning props in five groups, on a ground under the sun, with a full HUD over them.
/// </summary>
public static class BenchScene
{
    public const string Name = "BenchScene";
    public const int StaticCount = 1500;
    public const int MovingCount = 500;

    public static void Build(World world)
    {
        world.Create("Environment").AddComponent<Atmosphere>();
        // The bare run does not read this light: Program.SetLighting holds its own sun values, so
        // a change here reaches the host's picture alone.
        var sun = world.Create("Sun");
        sun.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.05f;
        // The bare run copies this camera's position and direction but writes its 60 degree field
        // of view as a number of its own, so change the two together.
        var camera = world.Create("Camera");
        camera.Position = new Vector3(0f, 38f, -70f);
        camera.LookAt(new Vector3(0f, 0f, 60f));
        camera.AddComponent<Camera>().FieldOfView = 60f;

        Add(world.Create("Ground"), SimpleMeshes.Ground(1200f, 300f), new Material("ground", EngineColor.FromHex("#5cb83c")) { Specular = 0f }, true);

        // Meshes and materials are made once and shared by index, which lets renderers be grouped
        // by mesh and material.
        Mesh[] shapes = [SimpleMeshes.Box(new Vector3(2f, 3f, 2f)), SimpleMeshes.Cylinder(1f, 3f, 16), SimpleMeshes.Sphere(1.4f, 10, 14)];
        var colours = new[] { "#e8412c", "#2f7de1", "#ffc21a", "#f2f2f2", "#8e5bd6", "#2fbf9f" };
        var materials = colours.Select(c => new Material(c, EngineColor.FromHex(c))).ToArray();
        var scenery = world.Create("Scenery");
        for (var i = 0; i < StaticCount; i++)
        {
            var o = world.Create($"S{i}", scenery);
            // Rows of 50, 6 units apart: piece 73 has column 23 and row 1, so it stands at x = (23
            // - 25) * 6 = -12 and z = 6.
            o.Position = new Vector3((i % 50 - 25) * 6f, 1.5f, (i / 50) * 6f);
            o.LocalEulerAngles = new Vector3(0, i * 37 % 360, 0);
            // Three divides six, so each material meets one shape only: the 1,500 pieces make 6
            // mesh and material pairs of 250, not 18.
            Add(o, shapes[i % 3], materials[i % materials.Length], true);
        }

        Mesh[] props = [SimpleMeshes.Cylinder(0.5f, 0.12f, 16, "coin"), SimpleMeshes.Box(new Vector3(1f, 1f, 1f), "crate"), SimpleMeshes.Sphere(0.6f, 8, 12, "ball"),
            SimpleMeshes.Box(new Vector3(0.4f, 2f, 0.4f), "pole"), SimpleMeshes.Cylinder(0.7f, 0.7f, 12, "drum")];
        var gold = new Material("gold", EngineColor.FromHex("#ffd23f")) { Specular = 1f };
        var moving = world.Create("Moving");
        for (var i = 0; i < MovingCount; i++)
        {
            var o = world.Create($"M{i}", moving);
            o.Position = new Vector3((i % 25 - 12.5f) * 12f + 3f, 4.5f, (i / 25) * 9f + 2f);
            // Prop 0 of each five is gold, and the other four share a colour that changes every
            // five: i = 31 is a crate (31 % 5 = 1) in materials[0] (31 / 5 = 6, 6 % 6 = 0). That
            // gives 1 + 4 * 6 = 25 mesh and material pairs.
            Add(o, props[i % props.Length], i % props.Length == 0 ? gold : materials[(i / 5) % materials.Length], false);
            o.AddComponent<Spin>().DegreesPerSecond = 60f + i % 7 * 10f;
        }

        BuildHud(world);
    }

    /// <summary>
    /// The static flag also decides the blob shadow, which moving props alone cast. Program.Bare
    /// splits its renderers by the same flag, so a piece marked static must not move afterwards.
    /// </summary>
    static void Add(SceneObject o, Mesh mesh, Material material, bool isStatic)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        r.CastsBlobShadow = !isStatic;
    }

    /// <summary>What a ride screen shows: a top bar with coins and time, speed and brake controls, gauges and a message.</summary>
    static void BuildHud(World world)
    {
        var root = world.CreateCanvas("Canvas").Owner;
        var top = root.CreatePanel("Top", UiRect.StretchAcross(Anchor.Top, 70), new EngineColor(0.08f, 0.12f, 0.24f, 0.8f));
        top.GradientBottom = new EngineColor(0.04f, 0.06f, 0.12f, 0.8f);
        top.Owner.CreateLabel("Level", UiRect.Anchored(Anchor.Left, new Vector2(150, 0), new Vector2(280, 50)), "Level 12", 34).Bold = true;
        top.Owner.CreateLabel("Coins", UiRect.Anchored(Anchor.Center, Vector2.Zero, new Vector2(300, 50)), "Coins 12,480", 32);
        top.Owner.CreateLabel("Time", UiRect.Anchored(Anchor.Right, new Vector2(-150, 0), new Vector2(260, 50)), "01:42.7", 32);
        var controls = root.CreateGroup("Controls", UiRect.Stretch());
        foreach (var (name, x) in new[] { ("Pause", -560f), ("Camera", -400f), ("Brake", 400f), ("Boost", 560f) })
            controls.CreateButton(name, UiRect.Anchored(Anchor.Bottom, new Vector2(x, -40), new Vector2(140, 70)), name, textSize: 26);
        controls.CreateSlider("Speed", UiRect.Anchored(Anchor.Bottom, new Vector2(0, -60), new Vector2(500, 44)), 0, 1, 0.6f);
        var gauge = root.CreateImage("Gauge", UiRect.Anchored(Anchor.TopRight, new Vector2(-30, 90), new Vector2(120, 120)), null, new EngineColor(1f, 0.7f, 0.1f));
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0.7f;
        var bar = root.CreateImage("Fuel", UiRect.Anchored(Anchor.TopLeft, new Vector2(30, 100), new Vector2(260, 18)), null, UiKit.Go);
        // Half the bar's height of 18, which rounds its ends fully.
        bar.CornerRadius = 9;
        bar.FillAmount = 0.45f;
        var message = root.CreatePanel("Message", UiRect.Anchored(Anchor.Center, new Vector2(0, -180), new Vector2(620, 90)), UiKit.PanelColor, 24);
        message.BorderColor = new EngineColor(1, 1, 1, 0.25f);
        var text = message.Owner.CreateLabel("Text", UiRect.Stretch(Margins.All(10)), "Hold on tight: loop ahead!", 36);
        text.OutlineColor = EngineColor.Black;
        text.Bold = true;
    }
}
