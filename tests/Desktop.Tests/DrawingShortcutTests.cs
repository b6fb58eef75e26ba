using System.Numerics;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Services;

namespace Coaster.Desktop.Tests;

/// <summary>The shortcuts the window takes to draw faster keep the picture: what decides when they apply.</summary>
public class DrawingShortcutTests
{
    sealed class Sparkle : UiGraphic;

    static (World World, TextLabel Label, UiImage Gauge, List<UiGraphic> Graphics) Hud()
    {
        var world = new World();
        var canvas = world.CreateCanvas().Owner;
        var label = canvas.CreateLabel("Speed", UiKit.At(Anchor.Top, 0, 40, 300, 60), "10");
        var gauge = canvas.CreateImage("Gauge", UiKit.At(Anchor.Bottom, 0, 40, 200, 200), null);
        gauge.FillAmount = 0.5f;
        world.Step(1);
        return (world, label, gauge, new List<UiGraphic>());
    }

    static ulong? Digest(World world, List<UiGraphic> graphics, int width = 1280, int height = 720)
    {
        world.Ui.CollectGraphics(graphics);
        return UiFingerprint.Of(world, graphics, width, height);
    }

    public static TheoryData<string, Action<TextLabel, UiImage>> Changes => new()
    {
        { "label text", (l, _) => l.Text = "11" },
        { "label colour", (l, _) => l.Color = Color.Black },
        { "label outline", (l, _) => l.OutlineColor = null },
        { "gauge fill", (_, g) => g.FillAmount = 0.51f },
        { "gauge hidden", (_, g) => g.Owner.SetActive(false) },
        { "label moved", (l, _) => l.Owner.GetComponent<UiRect>()!.Layout = UiKit.At(Anchor.Top, 0, 41, 300, 60) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_cached_hud_is_redrawn_when_something_on_it_changes(string what, Action<TextLabel, UiImage> change)
    {
        var (world, label, gauge, graphics) = Hud();
        var before = Digest(world, graphics);
        Assert.NotNull(before);
        Assert.Equal(before, Digest(world, graphics));
        change(label, gauge);
        Assert.True(before != Digest(world, graphics), $"{what} changed but the cached picture would be shown");
    }

    [Fact]
    public void The_same_text_in_a_new_string_keeps_the_picture_and_a_new_window_size_does_not()
    {
        var (world, label, _, graphics) = Hud();
        var before = Digest(world, graphics);
        label.Text = new string(['1', '0']);
        Assert.Equal(before, Digest(world, graphics));
        Assert.NotEqual(before, Digest(world, graphics, 1920, 1080));
    }

    [Fact]
    public void A_kind_of_graphic_the_cache_does_not_know_is_drawn_every_frame()
    {
        var (world, _, gauge, graphics) = Hud();
        gauge.Owner.AddComponent<Sparkle>();
        Assert.Null(Digest(world, graphics));
    }

    [Theory]
    [InlineData(null, null, false, true, 0)]
    [InlineData(null, null, true, true, 60)]
    [InlineData("144", null, false, true, 144)]
    [InlineData("0", "false", true, false, 0)]
    [InlineData("30", "false", true, false, 30)]
    public void Pacing_follows_vsync_unless_the_settings_cap_it(string? maxFps, string? vsync, bool software, bool expectVsync, int expectCap)
    {
        var values = new Dictionary<string, string>();
        if (maxFps is not null) values[FramePacing.MaxFpsKey] = maxFps;
        if (vsync is not null) values[FramePacing.VSyncKey] = vsync;
        var pacing = FramePacing.From(Settings.FromValues(values, new Log()), fixedCap: null);
        Assert.Equal(expectVsync, pacing.VSync);
        Assert.Equal(expectCap, pacing.TargetFps(software));
    }

    [Fact]
    public void A_benchmark_cap_overrides_the_settings()
    {
        var settings = Settings.FromValues(new Dictionary<string, string> { [FramePacing.MaxFpsKey] = "60" }, new Log());
        var pacing = FramePacing.From(settings, fixedCap: 0);
        Assert.False(pacing.VSync);
        Assert.Equal(0, pacing.TargetFps(softwareGl: true));
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData("", false, false)]
    [InlineData("full", true, false)]
    [InlineData(" Lean ", false, true)]
    [InlineData("nonsense", true, true)]
    public void Lean_shading_is_for_software_gl_unless_the_settings_say_otherwise(string setting, bool software, bool lean) =>
        Assert.Equal(lean, RenderSettings.LeanShading(setting, software));

    [Fact]
    public void The_nearest_lamp_is_handed_over_first()
    {
        var world = new World();
        var lights = new List<Light>();
        foreach (var z in new[] { 30f, 5f, 60f, 12f })
        {
            var light = world.Create("Lamp" + z).AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = 20f;
            light.Intensity = 1f;
            light.Owner.Position = new Vector3(0, 0, z);
            lights.Add(light);
        }
        var frame = new LightingFrame
        {
            PointPositions = new Vector3[ShaderSources.MaxPointLights],
            PointColors = new Vector3[ShaderSources.MaxPointLights],
            PointRanges = new float[ShaderSources.MaxPointLights],
        };
        new PointLightPicker().Pick(lights, Vector3.Zero, ref frame);
        Assert.Equal(4, frame.PointCount);
        Assert.Equal(5f, frame.PointPositions[0].Z);
        Assert.Equal([5f, 12f, 30f, 60f], frame.PointPositions.Take(4).Select(p => p.Z).Order());
    }

    static LightingFrame Lamps(params (Vector3 Position, float Range)[] lamps)
    {
        var frame = new LightingFrame
        {
            PointPositions = new Vector3[ShaderSources.MaxPointLights],
            PointColors = new Vector3[ShaderSources.MaxPointLights],
            PointRanges = new float[ShaderSources.MaxPointLights],
            PointCount = lamps.Length,
        };
        for (var i = 0; i < lamps.Length; i++)
        {
            frame.PointPositions[i] = lamps[i].Position;
            frame.PointRanges[i] = lamps[i].Range;
            frame.PointColors[i] = Vector3.One;
        }
        return frame;
    }

    [Theory]
    // A draw of radius 2 at the origin; the lamp's range (28) plus that radius is the reach.
    [InlineData(0f, 5f, 0f, true)]       // the lamp inside the draw's bounds
    [InlineData(29.5f, 0f, 0f, true)]    // its pool touches the edge of the bounds
    [InlineData(30.5f, 0f, 0f, false)]   // just short of them
    [InlineData(0f, -40f, 40f, false)]   // far off
    public void A_draw_gets_a_lamp_only_when_the_lamps_range_reaches_it(float x, float y, float z, bool reaches)
    {
        var frame = Lamps((new Vector3(x, y, z), 28f));
        Assert.Equal(reaches ? 1u : 0u, LampReach.Mask(frame, Vector3.Zero, 2f));
    }

    [Fact]
    public void Of_a_views_lamps_a_draw_keeps_those_that_reach_it_in_their_order()
    {
        // The headlamp right by the draw, a lamp post far away, another beside the draw, one behind the camera.
        var frame = Lamps((new Vector3(0, 2, 9), 28f), (new Vector3(300, 5, 0), 18f), (new Vector3(14, 5, 0), 18f), (new Vector3(0, 0, -500), 45f));
        Assert.Equal(0b0101u, LampReach.Mask(frame, new Vector3(0, 0, 4), 3f));
        // A piece of scenery as big as the site sees every lamp.
        Assert.Equal(0b1111u, LampReach.Mask(frame, Vector3.Zero, 600f));
    }

    /// <summary>A picture of clear pixels with opaque rectangles in it (x, y, width, height from the top left), stored bottom up as textures are.</summary>
    static uint[] Picture(int width, int height, params (int X, int Y, int W, int H)[] marks)
    {
        var pixels = new uint[width * height];
        foreach (var (x0, y0, w, h) in marks)
            for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                pixels[(height - 1 - y) * width + x] = 0xFF203040;
        return pixels;
    }

    static List<UiTiles.Run> Tiles(uint[] pixels, int width, int height)
    {
        var runs = new List<UiTiles.Run>();
        UiTiles.Find(pixels, width, height, bottomUp: true, runs);
        return runs;
    }

    [Fact]
    public void Only_the_tiles_of_the_hud_with_something_on_them_are_laid_over_the_scene()
    {
        // A label spanning several tiles at the top left, a one-pixel speck at the right edge of a window whose
        // size is not a whole number of tiles.
        var runs = Tiles(Picture(100, 70, (10, 4, 40, 12), (99, 69, 1, 1)), 100, 70);
        Assert.Equal([new UiTiles.Run(8, 0, 48, 16), new UiTiles.Run(96, 64, 4, 6)], runs);
        Assert.Empty(Tiles(Picture(100, 70), 100, 70));
    }

    [Fact]
    public void Runs_one_above_the_other_merge_only_where_their_ends_match()
    {
        // An L: a bar three tiles wide over two rows of tiles, then its foot one tile wide below; and a panel
        // beside it whose rows all match, which becomes one rectangle.
        var runs = Tiles(Picture(128, 64, (0, 0, 24, 16), (0, 16, 8, 16), (64, 8, 40, 40)), 128, 64);
        Assert.Equal([new UiTiles.Run(0, 0, 24, 16), new UiTiles.Run(64, 8, 40, 40), new UiTiles.Run(0, 16, 8, 16)], runs);
    }

    [Fact]
    public void A_label_that_changes_is_laid_over_the_scene_where_it_now_is()
    {
        // The speed label grows from "4" to "104": the picture is redrawn and read again, and the new tiles show.
        var before = Tiles(Picture(256, 64, (130, 40, 20, 16)), 256, 64);
        Assert.Equal([new UiTiles.Run(128, 40, 24, 16)], before);
        var after = Tiles(Picture(256, 64, (100, 40, 60, 16)), 256, 64);
        Assert.Equal([new UiTiles.Run(96, 40, 64, 16)], after);
    }

    [Fact]
    public void A_faint_pixel_of_a_shadow_or_glow_keeps_its_tile()
    {
        var pixels = Picture(64, 64);
        // Premultiplied: a glow's edge can be all but clear, one level of alpha and nothing else.
        pixels[(64 - 1 - 40) * 64 + 33] = 0x01000000;
        Assert.Equal([new UiTiles.Run(32, 40, 8, 8)], Tiles(pixels, 64, 64));
    }

    [Fact]
    public void The_tiles_under_what_the_hud_drew_are_rounded_outwards_cut_to_the_window_and_merged()
    {
        var runs = new List<UiTiles.Run>();
        UiTiles.Cover([
            // Just inside tile 1 at both ends, over two rows; a sliver in tile 3 of the first row.
            new Raylib_cs.Rectangle(8.5f, 0.25f, 7f, 15.5f), new Raylib_cs.Rectangle(24.5f, 1f, 0.2f, 3f),
            // Hanging over the left and bottom edges of a 100 x 70 window; and one wholly outside it.
            new Raylib_cs.Rectangle(-20f, 60f, 30f, 40f), new Raylib_cs.Rectangle(120f, 10f, 5f, 5f),
            // Nothing inside.
            new Raylib_cs.Rectangle(50f, 30f, 0f, 10f),
        ], 100, 70, runs);
        Assert.Equal([new UiTiles.Run(8, 0, 8, 16), new UiTiles.Run(24, 0, 8, 8), new UiTiles.Run(0, 56, 16, 14)], runs);

        // The same marks as pixels give the same tiles as reading the picture.
        var drawn = Tiles(Picture(100, 70, (10, 4, 40, 12), (99, 69, 1, 1)), 100, 70);
        var covered = new List<UiTiles.Run>();
        UiTiles.Cover([new Raylib_cs.Rectangle(10, 4, 40, 12), new Raylib_cs.Rectangle(99, 69, 1, 1)], 100, 70, covered);
        Assert.Equal(drawn, covered);
    }

    [Fact]
    public void The_tiles_of_a_hud_that_changes_every_frame_are_found_without_allocating()
    {
        // A menu whose buttons breathe covers its tiles anew every frame, at the window's full size.
        var rects = new List<Raylib_cs.Rectangle>();
        for (var i = 0; i < 60; i++) rects.Add(new Raylib_cs.Rectangle(i * 21.5f, i * 11.25f, 90f, 40f));
        var runs = new List<UiTiles.Run>(4096);
        UiTiles.Cover(rects, 1280, 720, runs);
        var found = runs.Count;
        Assert.True(found > 60);
        runs.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        UiTiles.Cover(rects, 1280, 720, runs);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(found, runs.Count);
    }
}
