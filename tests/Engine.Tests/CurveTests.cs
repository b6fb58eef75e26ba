/*
 * Checks curves of the Linear and Smooth shapes at their keys, between them and outside their
 * range. Most tests evaluate a curve at a few times and compare values, while the smoothness tests
 * estimate its slope from nearby samples, partly through Slope. The Peak keys are shared by
 * several tests and must keep their values, since the expected numbers are worked out from them.
 */
namespace Coaster.Engine.Tests;

public class CurveTests
{
    /// <summary>
    /// The uneven spacing gives slopes of 10 and -5, so a mix-up of segments shows: at 2.7 the
    /// value is 10 - 1.7 x 5 = 1.5.
    /// </summary>
    private static readonly CurveKey[] Peak = { new(0f, 0f), new(1f, 10f), new(3f, 0f) };

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 5f)]
    [InlineData(2.7f, 1.5f)]
    [InlineData(3f, 0f)]
    [InlineData(40f, 0f)]
    public void Linear_curves_join_keys_with_straight_lines_and_clamp_outside(float time, float expected)
    {
        Assert.Equal(expected, Curve.Linear(Peak).Evaluate(time), 4);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = Curve.Linear(new(3f, 0f), new(0f, 0f), new(1f, 10f));

        Assert.Equal(Peak, curve.Keys);
        // The key at 3 was given first, so this holds only if the time is read after sorting.
        Assert.Equal(3f, curve.LastKeyTime);
        Assert.Equal(5f, curve.Evaluate(2f), 4);
    }

    [Theory]
    [InlineData(CurveShape.Linear)]
    [InlineData(CurveShape.Smooth)]
    public void Curves_with_few_keys_are_constant(CurveShape shape)
    {
        var empty = new Curve(shape);
        var single = new Curve(shape, new CurveKey(2f, 7f));

        Assert.Equal(0f, empty.Evaluate(1f));
        Assert.Equal(0f, empty.LastKeyTime);
        Assert.Equal(new[] { 7f, 7f, 7f }, new[] { single.Evaluate(-5f), single.Evaluate(2f), single.Evaluate(9f) });
        Assert.Equal(2f, single.LastKeyTime);
    }

    [Fact]
    public void Smooth_curves_pass_through_every_key_and_clamp_outside()
    {
        var curve = Curve.Smooth(Peak);

        foreach (var key in Peak)
            Assert.Equal(key.Value, curve.Evaluate(key.Time), 4);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(0f, curve.Evaluate(5f));
    }

    [Fact]
    public void A_two_key_smooth_curve_eases_in_and_out()
    {
        var curve = Curve.Smooth(new(0f, 0f), new(2f, 1f));

        Assert.Equal(0.5f, curve.Evaluate(1f), 4);
        // A straight line would give exactly 0.25 here and 0.75 at 1.5, so the strict comparisons
        // reject it.
        Assert.True(curve.Evaluate(0.5f) < 0.25f, "no ease-in");
        Assert.True(curve.Evaluate(1.5f) > 0.75f, "no ease-out");
        // Slope samples 0.001 to each side, so 0.001 is the earliest time that stays off the
        // clamped part before the first key.
        Assert.True(Slope(curve, 0.001f) < 0.01f, "not flat at the start");
    }

    [Fact]
    public void Smooth_curves_have_no_kink_at_inner_keys()
    {
        var curve = Curve.Smooth(new(0f, 0f), new(1f, 4f), new(4f, 10f), new(5f, 0f));

        foreach (float t in new[] { 1f, 4f })
        {
            // One-sided slopes are compared at each inner key. Curvature alone makes them differ
            // slightly, hence the tolerance.
            float left = (curve.Evaluate(t) - curve.Evaluate(t - 1e-3f)) / 1e-3f;
            float right = (curve.Evaluate(t + 1e-3f) - curve.Evaluate(t)) / 1e-3f;
            Assert.True(MathF.Abs(left - right) < 0.05f, $"kink at {t}: {left} vs {right}");
        }
        // The slope at a key follows the line through its neighbours: (10 - 0) / (4 - 0).
        Assert.Equal(2.5f, Slope(curve, 1f), 1);
    }

    private static float Slope(Curve curve, float t) =>
        (curve.Evaluate(t + 1e-3f) - curve.Evaluate(t - 1e-3f)) / 2e-3f;
}
