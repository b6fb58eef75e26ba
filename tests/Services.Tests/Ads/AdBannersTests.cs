/*
 * Checks how the simulated ad banner shares the screen with the game's canvases and when it is
 * taken off. Both tests load a bottom banner through AdWorld and run 66 frames (1.1 s at 60 a
 * second) so that it is up, then change the UI, step the world once and read the result.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Services.Ads;

namespace Coaster.Services.Tests.Ads;

public class AdBannersTests
{
    [Fact]
    public void An_open_dialog_lies_over_the_banner_and_gets_the_presses_on_its_strip()
    {
        var ads = new AdWorld();
        ads.Networks.AdMob.Initialize("app");
        ads.Networks.AdMob.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest());
        ads.Seconds(1.1f);
        var banner = ads.Networks.Banners.AdMobRect!.Value;

        var menu = ads.World.CreateCanvas("Canvas");
        var dialog = menu.Owner.CreateDialog("ExitDialog");
        // The button sits at the bottom middle, 300 by 80, so it covers the banner's centre; the
        // press by position below relies on that overlap.
        var yes = dialog.Owner.CreateButton("Yes", UiRect.Anchored(Anchor.Bottom, new(0, -10), new(300, 80)), "YES");
        var clicks = 0;
        yes.Clicked.AddListener(() => clicks++);
        dialog.Open();
        ads.World.Step();

        Assert.NotNull(ads.Networks.Banners.AdMobRect);
        var order = ads.World.Ui.Canvases.ToList();
        Assert.True(order.IndexOf(ads.Networks.Banners.GetComponent<Canvas>()!) < order.IndexOf(dialog.GetComponent<Canvas>()!),
            "the banner draws over the open dialog");
        Assert.True(order.IndexOf(ads.Networks.Banners.GetComponent<Canvas>()!) > order.IndexOf(menu), "the banner went under the menu");
        Assert.True(ads.World.Ui.Click(yes.Owner));
        Assert.Equal(1, clicks);
        // Click above names its object, while PressAt goes by position alone, so this shows that
        // the button wins the spot it shares with the banner.
        Assert.Same(yes, ads.World.Ui.PressAt(banner.Center));
        ads.World.Ui.ReleaseAt(banner.Center);

        dialog.Close();
        ads.World.Step();
        var again = ads.World.Ui.Canvases.ToList();
        Assert.Equal(AdBanners.SortOrder, ads.Networks.Banners.GetComponent<Canvas>()!.SortOrder);
        Assert.True(again.IndexOf(ads.Networks.Banners.GetComponent<Canvas>()!) > again.IndexOf(menu));
    }

    [Fact]
    public void Banners_wait_while_the_view_is_drawn_for_a_head_mounted_viewer()
    {
        var ads = new AdWorld();
        ads.Networks.AdMob.Initialize("app");
        ads.Networks.AdMob.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest());
        ads.Seconds(1.1f);
        Assert.NotNull(ads.Networks.Banners.AdMobRect);

        ads.World.Ui.PerEye = true;
        ads.World.Step();
        Assert.Null(ads.Networks.Banners.AdMobRect);

        ads.World.Ui.PerEye = false;
        ads.World.Step();
        // No second LoadAd is made: the loaded banner outlives the per-eye view and returns within
        // one step.
        Assert.NotNull(ads.Networks.Banners.AdMobRect);
    }
}
