/*
 * Checks what the framework's start leaves in AdsStatics: network order, promotion flag and
 * identifiers, taken from settings and, while reachable, from remote values. It also covers
 * repeated starts in one world, several worlds at once, and the start-up scene with and without
 * advertising services. Tests read the state after StartFramework or a few frames of a scene.
 */
using Coaster.Engine;
using Coaster.Game.Ads;
using Coaster.Game.Scenes;
using Coaster.Services.Network;

namespace Coaster.Game.Tests.Ads;

public class AdsIdsTests
{
    /// <summary>
    /// Columns are reachability, remote order, remote promotion, expected order and expected
    /// promotion, where null means the key is absent. Remote numbers are taken as they come: the
    /// duplicate 1, the 9 and the 5 are neither corrected nor rejected.
    /// </summary>
    public static TheoryData<NetworkReachability, int[]?, bool?, int[], bool> Orders => new()
    {
        { NetworkReachability.ReachableViaLocalAreaNetwork, null, null, [0, 1, 2, 3], false },
        { NetworkReachability.NotReachable, [3, 2, 1, 0], true, [0, 1, 2, 3], false },
        { NetworkReachability.ReachableViaLocalAreaNetwork, [3, 2, 1, 0], null, [3, 2, 1, 0], false },
        { NetworkReachability.ReachableViaCarrierDataNetwork, [1, 1, 2, 3], true, [1, 1, 2, 3], true },
        { NetworkReachability.ReachableViaLocalAreaNetwork, [0, 1, 9, 3], false, [0, 1, 9, 3], false },
        { NetworkReachability.ReachableViaLocalAreaNetwork, [5, 1, 2, 3], true, [5, 1, 2, 3], true },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_order_of_networks_comes_from_the_remote_settings_only_while_reachable(
        NetworkReachability reach, int[]? remote, bool? promotion, int[] expected, bool expectedPromotion)
    {
        var values = new Dictionary<string, object>();
        if (remote is not null) for (var i = 0; i < 4; i++) values[$"AdPriority{i}"] = remote[i];
        // An absent key, unlike a stored false, exercises the default of the remote lookup.
        if (promotion is { } p) values["CB_promotion"] = p;
        var ads = new AdFixture(reach: reach, remote: values);
        ads.StartFramework();
        var s = ads.Statics;
        Assert.Equal(expected, new[] { s.AdPriority0, s.AdPriority1, s.AdPriority2, s.AdPriority3 });
        Assert.Equal(expectedPromotion, s.CB_Promotion);
    }

    [Fact]
    public void Created_again_offline_it_puts_back_the_start_order_and_hands_over_the_identifiers()
    {
        // The reversed order and the true flag differ from the start values 0, 1, 2, 3 and false,
        // so the later reset can be seen.
        var ads = new AdFixture(remote: new() { ["AdPriority0"] = 3, ["AdPriority1"] = 2, ["AdPriority2"] = 1, ["AdPriority3"] = 0, ["CB_promotion"] = true });
        ads.StartFramework(ids => ids.bannerPosition = BannerPosition.Top);
        Assert.Equal(3, ads.Statics.AdPriority0);
        Assert.Equal(("banner", "inter", "app", "key"), (ads.Statics.bannerID, ads.Statics.interstitialID, ads.Statics.appId, ads.Statics.sdkKey));
        Assert.Equal(BannerPosition.Top, ads.Statics.bannerPosition);
        Assert.Equal("game", ads.Networks.EngineAds.GameId);
        Assert.False(ads.Networks.EngineAds.TestMode);

        // The remote table still holds the reversed order, so getting the start order back depends
        // on reachability alone.
        ads.Reach.Current = NetworkReachability.NotReachable;
        // A second start resets the order and the flag but must leave this count as it is.
        ads.Statics.adsCount = 4;
        ads.StartFramework();
        var s = ads.Statics;
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { s.AdPriority0, s.AdPriority1, s.AdPriority2, s.AdPriority3 });
        Assert.False(s.CB_Promotion);
        Assert.Equal(4, s.adsCount);
    }

    [Fact]
    public void Worlds_side_by_side_keep_their_own_framework_state()
    {
        // Each pass writes its own slot, so the array needs no lock. Were the order kept in a
        // field shared by the process, parallel passes could overwrite it and a slot could hold
        // another pass's number.
        var results = new int[8];
        Parallel.For(0, 8, i =>
        {
            var ads = new AdFixture(remote: new() { ["AdPriority1"] = i });
            ads.StartFramework();
            results[i] = ads.Statics.AdPriority1;
        });
        Assert.Equal(Enumerable.Range(0, 8), results);
    }

    [Fact]
    public void The_start_up_scene_makes_the_framework_once_per_run_and_nothing_without_ads()
    {
        var ads = new AdFixture();
        GameScenes.Register(ads.World.Scenes);
        ads.World.Scenes.Load(0);
        ads.World.Step(3);
        // The second load repeats the start-up scene in the same world. The root objects and the
        // banner view must still be found once, so the framework has to outlive the scene and not
        // be built twice.
        ads.World.Scenes.Load(0);
        ads.World.Step(3);
        Assert.Single(ads.World.Roots, o => o.Name == "AdMob");
        Assert.Single(ads.World.Roots, o => o.Name == AdFramework.AppLovinReceiver);
        Assert.Single(ads.Networks.AdMob.BannerViews);
        Assert.Equal("Startup", ads.World.Scenes.Current.Name); // the start screen waits two seconds before the menu

        // This world has no AdNetworks service registered, and the same scene must then leave out
        // the advertising objects.
        var plain = new World();
        GameScenes.Register(plain.Scenes);
        plain.Scenes.Load(0);
        plain.Step(3);
        Assert.DoesNotContain(plain.AllObjects(), o => o.Name is "AdMob" or "AdsIds" or "InternetChecker");
    }
}
