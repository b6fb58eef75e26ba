using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Tests;

/// <summary>Per-eye canvases and pointer mapping, and what a camera's layer mask lets into its view.</summary>
public class StereoViewTests
{
    [Theory]
    // window, eye: the canvas fills the half's width at half scale and sits in the middle of its height
    [InlineData(1280, 720, 0, 0.5f, 0f, 180f)]
    [InlineData(1280, 720, 1, 0.5f, 640f, 180f)]
    [InlineData(1920, 1080, 1, 0.75f, 960f, 270f)]
    // an odd width: the right half starts past the middle pixel
    [InlineData(1281, 720, 1, 0.5f, 641f, 180f)]
    public void Each_eye_fits_the_reference_canvas_into_its_own_half(int w, int h, int eye, float scale, float x, float y)
    {
        var fit = EyeCanvas.ForEye(w, h, eye);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(new Vector2(x, y), fit.Offset);
    }

    [Theory]
    // window point -> reference point, in stereo on a 1280 x 720 window
    [InlineData(0f, 180f, 0f, 0f)]
    [InlineData(320f, 360f, 640f, 360f)]
    [InlineData(639f, 540f, 1278f, 720f)]
    [InlineData(640f, 180f, 0f, 0f)]
    [InlineData(960f, 360f, 640f, 360f)]
    [InlineData(1279f, 540f, 1278f, 720f)]
    // above the canvas band: off the canvas, so nothing is hit
    [InlineData(960f, 90f, 640f, -180f)]
    public void In_stereo_the_pointer_is_read_through_the_half_it_is_over(float sx, float sy, float rx, float ry)
    {
        var screen = new Vector2(sx, sy);
        var reference = EyeCanvas.ForPointer(1280, 720, screen, perEye: true).ToReference(screen);
        Assert.True(Vector2.Distance(new Vector2(rx, ry), reference) < 1e-3f, $"got {reference}");
        // Both eyes show the same canvas: the same spot in either half is the same reference point.
        var other = new Vector2(sx < 640f ? sx + 640f : sx - 640f, sy);
        Assert.True(Vector2.Distance(reference, EyeCanvas.ForPointer(1280, 720, other, perEye: true).ToReference(other)) < 1e-3f);
    }

    [Fact]
    public void Without_stereo_the_pointer_is_read_through_the_whole_window()
    {
        var screen = new Vector2(960f, 360f);
        Assert.Equal(UiScale.Of(1280, 720), EyeCanvas.ForPointer(1280, 720, screen, perEye: false));
        Assert.Equal(new Vector2(960f, 360f), EyeCanvas.ForPointer(1280, 720, screen, perEye: false).ToReference(screen));
    }

    [Fact]
    public void A_cameras_layer_mask_decides_which_moving_things_enter_its_view()
    {
        var world = new World();
        var cam = world.Create("Cam");
        cam.Position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        var mesh = SimpleMeshes.Box(Vector3.One);
        var material = new Material("m", Color.White);
        var onLayer = new Dictionary<int, List<MeshRenderer>>();
        // Seven copies of one thing, so one instanced group: five on layer 0, one each on layers 3 and 8.
        foreach (var (layer, copies) in new[] { (0, 5), (3, 1), (8, 1) })
            for (var i = 0; i < copies; i++)
            {
                var o = world.Create($"L{layer}_{i}");
                o.Layer = layer;
                o.Position = new Vector3(i - 2f, layer * 0.1f, 0f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                (onLayer.TryGetValue(layer, out var byLayer) ? byLayer : onLayer[layer] = new List<MeshRenderer>()).Add(r);
            }
        world.Step();

        var gathering = new SceneGathering();
        gathering.Gather(world);
        var groups = new InstanceGroups();
        groups.Group(gathering.MovingRenderers);
        var frustum = new ViewFrustum();
        frustum.Set(cam.Position, cam.Rotation, CameraViews.LensOf(camera.FieldOfView, 16f / 9f, 0f), 0.3f, 600f);
        var list = new DrawList();
        using var statics = new StaticBatches();

        int Drawn(int mask)
        {
            list.Collect(frustum, statics, groups.Active, mask);
            return list.Opaque.Sum(item => item.Kind == ItemKind.Instanced ? ((InstanceGroup)item.Source).Visible : 1);
        }

        Assert.Equal(7, Drawn(camera.LayerMask));
        Assert.Equal(5, Drawn(1 << 0));
        Assert.Equal(2, Drawn((1 << 3) | (1 << 8)));
        Assert.Equal(0, Drawn(1 << 5));
        list.Collect(frustum, statics, groups.Active, 1 << 8);
        var group = (InstanceGroup)Assert.Single(list.Opaque).Source;
        Assert.Equal(1, group.Visible);
        Assert.Equal(Matrix4x4.Transpose(onLayer[8][0].Owner.WorldMatrix), group.Transforms[0]);
    }
}
