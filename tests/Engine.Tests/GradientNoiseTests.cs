namespace Coaster.Engine.Tests;

public class GradientNoiseTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 7f)]
    [InlineData(-4f, 12f)]
    [InlineData(255f, 256f)]
    public void Whole_number_points_sit_at_the_middle(float x, float y)
    {
        Assert.Equal(0.5f, GradientNoise.Sample(x, y), 5);
    }

    [Fact]
    public void Values_stay_between_zero_and_one_and_vary()
    {
        float min = 1f, max = 0f;
        for (float x = -20f; x < 20f; x += 0.137f)
        {
            for (float y = -20f; y < 20f; y += 0.173f)
            {
                float n = GradientNoise.Sample(x, y);
                Assert.InRange(n, 0f, 1f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }

        Assert.True(max - min > 0.6f, $"noise spans only {min}..{max}");
    }

    [Theory]
    [InlineData(0.31f, 0.77f)]
    [InlineData(2f, 5.5f)]     // on a cell edge in x
    [InlineData(-1f, -1f)]     // a cell corner, with negative neighbours
    [InlineData(0f, 0.5f)]     // across zero
    [InlineData(123.4f, 56.78f)]
    public void Nearby_points_give_nearby_values(float x, float y)
    {
        // The gradients are unit length and the fade keeps slopes small: far below 3 per unit.
        const float h = 1e-3f;
        float here = GradientNoise.Sample(x, y);
        foreach (var (dx, dy) in new[] { (h, 0f), (-h, 0f), (0f, h), (0f, -h), (h, h) })
            Assert.True(MathF.Abs(GradientNoise.Sample(x + dx, y + dy) - here) < 3 * h, $"jump near ({x}, {y})");
    }
}
