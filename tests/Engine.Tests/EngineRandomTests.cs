/*
 * Pins down EngineRandom with fixed seeds: a test draws values and checks repeatability, bounds,
 * coverage or spread. Because the seeds are fixed, a run draws the same values each time, so the
 * statistical limits either hold or fail consistently. Whole-number ranges leave out their upper
 * bound, while the float checks accept both ends.
 */
namespace Coaster.Engine.Tests;

public class EngineRandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        var c = new EngineRandom(43);
        // ToArray stores the draws; a lazy sequence would draw afresh from a's advanced state when
        // compared again.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));

        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(1, 9)]
    public void Whole_numbers_cover_the_range_but_never_the_upper_bound(int min, int maxExclusive)
    {
        var random = new EngineRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
            seen.Add(random.Range(min, maxExclusive));

        // Equality with the sorted set catches both a missing and a stray value: -3 to 3 must give
        // exactly -3, -2, -1, 0, 1, 2.
        Assert.Equal(Enumerable.Range(min, maxExclusive - min), seen.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_whole_number_range_gives_its_minimum(int min, int maxExclusive)
    {
        var random = new EngineRandom(1);
        Assert.Equal(min, random.Range(min, maxExclusive));
    }

    /// <summary>
    /// The width is 4,294,967,295, too large for an int, so overflow in the range arithmetic would
    /// show here.
    /// </summary>
    [Fact]
    public void The_widest_whole_number_range_stays_in_bounds_and_reaches_both_halves()
    {
        var random = new EngineRandom(3);
        var values = Enumerable.Range(0, 1000).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToArray();

        Assert.DoesNotContain(int.MaxValue, values);
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
    }

    [Fact]
    public void Whole_numbers_are_evenly_spread()
    {
        var random = new EngineRandom(11);
        var counts = new int[10];
        for (int i = 0; i < 20_000; i++)
            counts[random.Range(0, 10)]++;

        // 20,000 draws over ten values average 2,000 each; the limits allow 10 percent either way.
        Assert.All(counts, n => Assert.InRange(n, 1800, 2200));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_stay_within_both_ends(float min, float max)
    {
        var random = new EngineRandom(5);
        var values = Enumerable.Range(0, 5000).Select(_ => random.Range(min, max)).ToArray();

        Assert.All(values, v => Assert.InRange(v, min, max));
        // The mean must fall in the middle tenth, -0.25 to 0.25 for -2.5 to 2.5. For 3 to 3 both
        // limits coincide, so 1e-6 leaves room for rounding.
        Assert.InRange(values.Average(), min + (max - min) * 0.45f, min + (max - min) * 0.55f + 1e-6f);
    }

    [Fact]
    public void Value_lies_between_zero_and_one()
    {
        var random = new EngineRandom(9);
        var values = Enumerable.Range(0, 5000).Select(_ => random.Value).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.Contains(values, v => v < 0.01f);
        Assert.Contains(values, v => v > 0.99f);
    }
}
