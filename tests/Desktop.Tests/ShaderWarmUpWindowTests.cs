using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Raylib_cs;
using Color = Coaster.Engine.Color;
using Material = Coaster.Engine.Rendering.Material;

namespace Coaster.Desktop.Tests;

/// <summary>
/// On software GL the renderer draws every lighting shader once, empty, in each combination its draws use, so
/// that the driver compiles them before they are needed: those draws must not show, and must be done once.
/// </summary>
[Collection("window")]
public sealed class ShaderWarmUpWindowTests(DisplayFixture display)
{
    const int Width = 320, Height = 180;

    /// <summary>A textured ground, a plain box with vertex colours and a moving box, one lamp on, a second one off.</summary>
    static (World World, Light Second) LampLitScene()
    {
        var world = new World();
        var cam = world.Create("Camera");
        cam.Position = new Vector3(0f, 3f, -8f);
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        cam.AddComponent<Camera>();
        var sun = world.Create("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);

        var checks = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            var light = ((i % 8) + (i / 8)) % 2 == 0;
            checks[i * 4] = checks[i * 4 + 1] = checks[i * 4 + 2] = (byte)(light ? 230 : 90);
            checks[i * 4 + 3] = 255;
        }
        var ground = world.Create("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = SimpleMeshes.Box(new Vector3(20f, 0.2f, 20f));
        ground.Material = new Material("ground", Color.White) { Texture = Texture.FromPixels("checks", 8, 8, checks) };
        ground.IsStatic = true;

        var box = world.Create("Box").AddComponent<MeshRenderer>();
        box.Owner.Position = new Vector3(-2f, 1f, 0f);
        var coloured = SimpleMeshes.Box(Vector3.One * 1.5f);
        coloured.Colors = Enumerable.Range(0, coloured.Vertices.Length).Select(i => i % 2 == 0 ? Color.FromHex("#e04040") : Color.FromHex("#40a0e0")).ToArray();
        box.Mesh = coloured;
        box.Material = new Material("box", Color.White);
        box.IsStatic = true;

        var mover = world.Create("Mover").AddComponent<MeshRenderer>();
        mover.Owner.Position = new Vector3(2f, 1f, 0f);
        mover.Mesh = SimpleMeshes.Box(Vector3.One);
        mover.Material = new Material("mover", Color.FromHex("#f0d060"));

        foreach (var (name, x, on) in new[] { ("Lamp", 1.5f, true), ("Second", 2.5f, false) })
        {
            var lamp = world.Create(name).AddComponent<Light>();
            lamp.Owner.Position = new Vector3(x, 2.5f, -1f);
            lamp.Range = 6f;
            lamp.Color = Color.FromHex("#ffe0a0");
            lamp.Enabled = on;
        }
        world.Step(1);
        return (world, world.Find("Second")!.GetComponent<Light>()!);
    }

    static unsafe uint[] Frame(SceneRenderer renderer, World world)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, Width, Height);
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<uint>(image.Data, image.Width * image.Height).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void The_empty_draws_do_not_show_and_are_made_once()
    {
        display.OpenHiddenWindow(Width, Height, "shader warm-up");
        try
        {
            var log = new Log();
            using var textures = new GpuTextureCache(log);
            uint[] Picture(bool warm, out SceneRenderer renderer, out World world, out Light second)
            {
                (world, second) = LampLitScene();
                renderer = new SceneRenderer(log, textures, leanShading: true, softwareGl: true) { WarmsUp = warm };
                return Frame(renderer, world);
            }

            var plain = Picture(warm: false, out var cold, out _, out _);
            cold.Dispose();
            Assert.Equal(0, cold.WarmDraws);
            var warmed = Picture(warm: true, out var renderer, out var scene, out var second);
            using (renderer)
            {
                Assert.True(renderer.WarmDraws > 0, "the first frame warmed nothing");
                Assert.True(plain.AsSpan().SequenceEqual(warmed), "the empty draws changed the picture");

                // Nothing new to draw with: nothing more to warm.
                var first = renderer.WarmDraws;
                Frame(renderer, scene);
                Assert.Equal(first, renderer.WarmDraws);

                // The second lamp on: the moving box now takes the shader for draws that two lamps reach, which
                // the first frame warmed, so there is still nothing to do; and the lamp shows.
                second.Enabled = true;
                scene.Step(1);
                var twoLamps = Frame(renderer, scene);
                Assert.Equal(first, renderer.WarmDraws);
                Assert.False(twoLamps.AsSpan().SequenceEqual(warmed), "the second lamp made no difference");
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
