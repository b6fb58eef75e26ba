/*
 * Checks that banner settings read from text end up on the identifiers component, and that an
 * unusable value falls back to the standard one with a warning. The test swaps the fixture's
 * settings service before the framework starts, builds the framework twice and then compares the
 * component with the log.
 */
using Coaster.Game.Ads;

namespace Coaster.Game.Tests.Ads;

public class AdBannerSettingTests
{
    /// <summary>
    /// The number "9" is a case of its own because .NET enum parsing accepts numeric text even when
    /// no member has that value. The null row expects no warning at all.
    /// </summary>
    [Theory]
    [InlineData("Middle", "Banner", BannerPosition.Bottom, BannerSize.Banner, "setting 'AdBannerPosition' is \"Middle\", which is not one of Bottom, Top, TopLeft, TopRight, BottomLeft, BottomRight, Center; using Bottom")]
    [InlineData("Top", "Huge", BannerPosition.Top, BannerSize.Banner, "setting 'AdBannerSize' is \"Huge\", which is not one of Banner, SmartBanner, MediumRectangle, IABBanner, Leaderboard; using Banner")]
    [InlineData("9", "Leaderboard", BannerPosition.Bottom, BannerSize.Leaderboard, "setting 'AdBannerPosition' is \"9\"")]
    [InlineData("TopRight", "Leaderboard", BannerPosition.TopRight, BannerSize.Leaderboard, null)]
    public void An_unknown_banner_setting_keeps_the_standard_value_with_one_warning_naming_it(
        string position, string size, BannerPosition expectedPosition, BannerSize expectedSize, string? warning)
    {
        var ads = new AdFixture();
        // This must come before StartFramework, because the fixture has already registered
        // settings with valid values for both keys.
        ads.World.Services.Set<Coaster.Services.ISettings>(Coaster.Services.Settings.FromValues(new Dictionary<string, string>
        {
            ["AdBannerPosition"] = position, ["AdBannerSize"] = size,
        }, ads.World.Log));

        ads.StartFramework();
        // The start-up scene built again (the back key) does not say it twice.
        ads.World.Build(AdFramework.Build);
        ads.World.Step();

        var ids = ads.World.FindComponent<AdsIds_Brimlow>()!;
        Assert.Equal(expectedPosition, ids.bannerPosition);
        Assert.Equal(expectedSize, ids.bannerSize);
        // The filter covers both banner settings, so a repeat from the second build, or a
        // complaint about the valid one of the pair, would break the single-warning check.
        var warnings = ads.World.Log.Lines.Where(l => l.Text.Contains("setting 'AdBanner")).Select(l => l.Text).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings));
    }
}
