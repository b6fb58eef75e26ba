/*
 * Checks the camera maths that needs no graphics device: which cameras get a pass in a frame and
 * in what order, which layers they draw, where an eye sits and what its lens projects. Cam sets up
 * cameras for the selection tests, which pass them to CameraViews.Select with a frame number and a
 * list to fill. The lens tests build a lens with LensOf, turn it into a matrix with Projection and
 * push points through Ndc and NdcDepth to see where they land.
 */
using System.Numerics;
using Coaster.Engine.Physics;
using Coaster.Engine.Rendering;

namespace Coaster.Engine.Tests;

public class CameraViewsTests
{
    /// <summary>
    /// The viewport holds X, Y, width and height as fractions of the screen; null leaves the
    /// camera's default in place.
    /// </summary>
    static Camera Cam(World world, string name, float depth, bool inset = false, int every = 1, Vector4? viewport = null)
    {
        var cam = world.Create(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.IsInset = inset;
        cam.DrawEveryFrames = every;
        if (viewport is { } v) cam.Viewport = v;
        return cam;
    }

    [Fact]
    public void Cameras_go_by_depth_and_only_those_flagged_are_insets_whatever_their_size()
    {
        var world = new World();
        var drone = Cam(world, "Drone", 10f, inset: true, viewport: new Vector4(0.02f, 0.14f, 0.2f, 0.2f));
        var main = Cam(world, "Main", 0f);
        // A small view that is not flagged draws as a full view (the renderer used to guess by size).
        var mirror = Cam(world, "Mirror", 5f, viewport: new Vector4(0.4f, 0f, 0.2f, 0.1f));
        // A width of 0 leaves nothing to draw, so this camera must get no pass at all.
        var hidden = Cam(world, "Hidden", 7f, inset: true, viewport: new Vector4(0.5f, 0.5f, 0f, 0.2f));
        var passes = new List<CameraPass>();

        CameraViews.Select([drone, main, mirror, hidden], 0, passes);

        // Passes come in ascending depth, 0, 5, 10, whatever the order of the input.
        Assert.Equal(new[] { main, mirror, drone }, passes.Select(p => p.Camera));
        Assert.Equal(new[] { false, false, true }, passes.Select(p => p.Inset));
        Assert.All(passes, p => Assert.True(p.Refresh));
    }

    /// <summary>
    /// An inset refreshes when the frame number divides by its interval: with 3, on frames 0, 3 and
    /// 6. An interval of 0 must act as 1 and not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true, true, true, true, true, true })]
    [InlineData(0, new[] { true, true, true, true, true, true, true })]
    [InlineData(3, new[] { true, false, false, true, false, false, true })]
    [InlineData(2, new[] { true, false, true, false, true, false, true })]
    public void An_inset_works_on_its_picture_every_nth_frame_and_a_full_view_every_frame(int every, bool[] expected)
    {
        var world = new World();
        var inset = Cam(world, "Inset", 1f, inset: true, every: every, viewport: new Vector4(0, 0, 0.2f, 0.2f));
        var full = Cam(world, "Full", 0f, every: every);
        var passes = new List<CameraPass>();
        var insetRefresh = new List<bool>();
        for (var frame = 0L; frame < expected.Length; frame++)
        {
            // The same list is passed for every frame, so Select has to clear it first; leftovers
            // would make Single throw. Both cameras get a pass each frame, and only the inset's
            // Refresh varies.
            CameraViews.Select([inset, full], frame, passes);
            Assert.True(passes.Single(p => p.Camera == full).Refresh);
            insetRefresh.Add(passes.Single(p => p.Camera == inset).Refresh);
        }
        Assert.Equal(expected, insetRefresh);
    }

    /// <summary>
    /// Layer n belongs to bit n. Layers 32 and -1 need a range check of their own, because C# uses
    /// only the low five bits of a shift count: 1 &lt;&lt; 32 equals 1 &lt;&lt; 0 and 1 &lt;&lt; -1
    /// equals 1 &lt;&lt; 31, and AllLayers would accept both.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllLayers, 0, true)]
    [InlineData(Layers.AllLayers, 31, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    [InlineData(~(1 << Layers.UI), Layers.UI, false)]
    [InlineData(~(1 << Layers.UI), Layers.Water, true)]
    [InlineData(0, 0, false)]
    [InlineData(Layers.AllLayers, 32, false)]
    [InlineData(Layers.AllLayers, -1, false)]
    public void A_layer_mask_takes_exactly_the_layers_whose_bits_it_has(int mask, int layer, bool drawn)
    {
        Assert.Equal(drawn, CameraViews.DrawsLayer(mask, layer));
        var cam = new World().Create("c").AddComponent<Camera>();
        cam.LayerMask = mask;
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }

    [Fact]
    public void Two_eyes_on_one_head_sit_apart_along_the_heads_own_right_axis()
    {
        var world = new World();
        var head = world.Create("Head");
        head.Position = new Vector3(10f, 2f, 5f);
        head.LocalEulerAngles = new Vector3(0f, 90f, 0f); // facing +X: its right is -Z
        var left = head.AddComponent<Camera>();
        left.EyeOffset = new Vector3(-0.032f, 0f, 0f);
        var right = head.AddComponent<Camera>();
        right.EyeOffset = new Vector3(0.032f, 0f, 0f);

        var l = CameraViews.LensPosition(left);
        var r = CameraViews.LensPosition(right);

        // The left eye's offset of -0.032 along a right axis of -Z becomes +0.032 on Z, hence
        // 5.032.
        AssertNear(new Vector3(10f, 2f, 5.032f), l);
        AssertNear(new Vector3(10f, 2f, 4.968f), r);
        AssertNear(head.Right * 0.064f, r - l);
        // A camera with no offset must sit on the head exactly, so no tolerance is given.
        Assert.Equal(head.Position, CameraViews.LensPosition(head.AddComponent<Camera>()));
    }

    [Fact]
    public void A_centred_lens_is_the_symmetric_perspective_and_its_edges_land_on_the_viewport_edges()
    {
        // The lens edges are measured at distance 1: tan(90 / 2) = 1 for the top, and half of a
        // 1280 x 720 picture has the aspect 640 / 720 = 8/9 for the right.
        var lens = CameraViews.LensOf(90f, 0.5f * 1280f / 720f, 0f);
        Assert.Equal(1f, lens.Top, 5);
        Assert.Equal(-1f, lens.Bottom, 5);
        Assert.Equal(lens.Right, -lens.Left);
        Assert.Equal(0f, lens.CentreX);
        Assert.Equal(8f / 9f, lens.Right, 5);

        var p = CameraViews.Projection(lens, 0.3f, 600f);
        Assert.Equal(1f / (8f / 9f), p.M11, 4);
        Assert.Equal(1f, p.M22, 4);
        // M13 carries the sideways shift, so a centred lens must leave it at 0.
        Assert.Equal(0f, p.M13);
        // A point on the right and top edges at 10 units ahead (OpenGL looks down -Z) lands on NDC (1, 1).
        AssertNear(new Vector2(1f, 1f), Ndc(p, new Vector3(10f * lens.Right, 10f * lens.Top, -10f)));
        // Depth runs from -1 at the near plane to +1 at the far one.
        Assert.Equal(-1f, NdcDepth(p, -0.3f), 3);
        Assert.Equal(1f, NdcDepth(p, -600f), 3);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(-0.4f)]
    public void A_shifted_lens_moves_its_centre_sideways_and_keeps_its_width_and_height(float shift)
    {
        var centred = CameraViews.LensOf(70f, 16f / 9f, 0f);
        var lens = CameraViews.LensOf(70f, 16f / 9f, shift);
        Assert.Equal(centred.HalfWidth, lens.HalfWidth, 5);
        Assert.Equal(centred.Top, lens.Top);
        // The shift is a fraction of the half width: at 70 degrees and 16:9 the right edge is
        // about 1.245, so 0.25 moves the centre to about 0.311.
        Assert.Equal(shift * centred.Right, lens.CentreX, 5);

        var p = CameraViews.Projection(lens, 0.5f, 100f);
        // The lens centre's ray hits the middle of the viewport, and its edges the viewport's edges.
        AssertNear(Vector2.Zero, Ndc(p, new Vector3(7f * lens.CentreX, 0f, -7f)));
        // An edge at distance d lies at d times its value at distance 1. Using 7 above and 3 here
        // shows that the result does not depend on distance.
        AssertNear(new Vector2(-1f, -1f), Ndc(p, new Vector3(3f * lens.Left, 3f * lens.Bottom, -3f)));
        AssertNear(new Vector2(1f, 1f), Ndc(p, new Vector3(3f * lens.Right, 3f * lens.Top, -3f)));
    }

    static Vector4 Clip(Matrix4x4 p, Vector3 v)
    {
        // The matrix is written as the math is (clip = P × v with a column vector), which is the transpose of
        // System.Numerics' row-vector convention.
        return Vector4.Transform(new Vector4(v, 1f), Matrix4x4.Transpose(p));
    }

    /// <summary>
    /// Dividing by W turns clip space into the -1 to 1 range of the viewport. W is the distance
    /// ahead, so the point must not lie in the camera's own plane.
    /// </summary>
    static Vector2 Ndc(Matrix4x4 p, Vector3 v)
    {
        var c = Clip(p, v);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    static float NdcDepth(Matrix4x4 p, float z)
    {
        var c = Clip(p, new Vector3(0f, 0f, z));
        return c.Z / c.W;
    }

    /// <summary>
    /// Vectors are compared by distance because an equality check on them is exact and would fail
    /// on float rounding.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
