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
}
