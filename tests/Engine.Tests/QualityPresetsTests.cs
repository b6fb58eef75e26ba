/*
 * Checks that the quality setting stays within the known presets, reports real changes only, and
 * steps up without losing anything. The tests build a QualityPresets, drive it through Set, and
 * read back Current, CurrentPreset or the Changed event; the last test walks the static All list
 * instead.
 */
namespace Coaster.Engine.Tests;

public class QualityPresetsTests
{
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(80, 5)]
    public void Set_clamps_to_the_known_levels(int asked, int expected)
    {
        var quality = new QualityPresets(initial: 1);
        quality.Set(asked);

        Assert.Equal(expected, quality.Current);
        Assert.Equal(expected, quality.CurrentPreset.Index);
    }

    [Fact]
    public void Changed_is_raised_once_per_real_change()
    {
        // With no argument the level starts at 4, which is why the first Set below raises nothing.
        var quality = new QualityPresets();
        var seen = new List<int>();
        quality.Changed += p => seen.Add(p.Index);

        quality.Set(4);   // already high
        quality.Set(0);
        quality.Set(-1);  // clamps to 0: no change
        quality.Set(3);

        Assert.Equal(new[] { 0, 3 }, seen);
    }

    [Fact]
    public void Higher_levels_never_show_less()
    {
        var all = QualityPresets.All;
        Assert.Equal(("Low", "Medium", "High"), (all[0].Name, all[3].Name, all[4].Name));
        Assert.False(all[0].Shadows || all[0].Msaa);
        Assert.True(all[4].Shadows && all[4].Msaa);
        // Starts at 1 because each preset is compared with the one before it.
        for (int i = 1; i < all.Count; i++)
        {
            Assert.Equal(i, all[i].Index);
            Assert.True(all[i].DrawDistance > all[i - 1].DrawDistance);
            Assert.True(all[i].SceneryDensity >= all[i - 1].SceneryDensity);
            Assert.True(all[i].Shadows || !all[i - 1].Shadows);
            Assert.True(all[i].Msaa || !all[i - 1].Msaa);
        }
    }
}
