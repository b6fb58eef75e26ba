using System.Numerics;
using Coaster.Desktop.Ui;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The UI's 2D shapes take whatever layout hands them: a throttle fill passing through sub-pixel heights,
/// a finish bar that starts at 0 px, a window a few pixels wide. No size, radius or value may throw, and what
/// is drawn stays finite and inside the rect (plus its one-pixel feather).
/// </summary>
public class Shapes2DTests
{
    static readonly float[] Sizes = [0f, 0.2f, 0.5f, 0.99f, 1f, 1.3f, 2f, 40f, -3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f];
    static readonly float[] Radii = [0f, 0.4f, 6f, 500f, -6f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f];

    public static TheoryData<float, float> SizePairs()
    {
        var data = new TheoryData<float, float>();
        foreach (var w in Sizes)
        foreach (var h in Sizes)
            data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizePairs))]
    public void Fills_and_rings_of_any_size_radius_and_width_never_throw_and_stay_inside(float w, float h)
    {
        var outer = new Vector2[80];
        var inner = new Vector2[80];
        var normals = new Vector2[80];
        var r = new Rectangle(10f, 20f, w, h);
        foreach (var radius in Radii)
        {
            AssertInside(r, outer, Shapes2D.FillOutline(outer, normals, r, radius));
            foreach (var width in Radii)
            {
                var n = Shapes2D.RingOutlines(outer, inner, normals, r, radius, width);
                AssertInside(r, outer, n);
                AssertInside(r, inner, n);
            }
        }
    }

    static void AssertInside(Rectangle r, Vector2[] points, int n)
    {
        if (n == 0) return;
        Assert.True(Shapes2D.Drawable(r), $"{n} points drawn for {r.Width} x {r.Height}");
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"point {i} is {p} for {r.Width} x {r.Height}");
            // Huge rects lose precision in float: allow a little in proportion.
            var slack = 1e-3f + 1e-5f * MathF.Max(r.Width, r.Height);
            Assert.InRange(p.X, r.X - slack, r.X + r.Width + slack);
            Assert.InRange(p.Y, r.Y - slack, r.Y + r.Height + slack);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-45f, -45f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1e30f, 360f)]
    [InlineData(-1e30f, -360f)]
    [InlineData(90f, 90f)]
    public void A_pie_sweep_is_finite_and_at_most_one_turn(float sweep, float expected)
    {
        Assert.Equal(expected, Shapes2D.FitSweep(sweep));
        Assert.InRange(Shapes2D.PieSteps(sweep), 2, 60);
    }
}
