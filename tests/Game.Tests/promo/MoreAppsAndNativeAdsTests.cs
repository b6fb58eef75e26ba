/*
 * Drives the more-apps page and the native-ad card end to end: a test scripts a loopback server,
 * starts the menu through Run, then reads scene objects, log lines, server requests and cache file
 * names. xUnit creates a new instance of the class for each test, so the folder, the server and
 * the icon replies set up in the constructor are fresh each time. Replies must be served, or the
 * server stopped, before Run, because Run returns only after the downloads have settled. Two Run
 * calls in one test share the folder and so act as two starts of the game.
 */
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Promo;
using Coaster.Tests.Shared;
using static Coaster.Game.Tests.Promo.Catalogue;

namespace Coaster.Game.Tests.Promo;

/// <summary>The more-apps page and the native-ad card on their own catalogues, against a loopback server.</summary>
public sealed class MoreAppsAndNativeAdsTests : IDisposable
{
    readonly CacheDir cache = new();
    readonly LoopbackServer server = new();

    public MoreAppsAndNativeAdsTests()
    {
        // Only icons are served here; catalogues are left to the tests. A path nobody serves
        // answers 404, which the tests with failing icons rely on.
        server.Serve("/icons/a.png", LoopbackServer.Reply.Bytes(Icons.Png(96, 96, 1), "image/png"));
        server.Serve("/icons/b.jpg", LoopbackServer.Reply.Bytes(Icons.Jpeg(96, 96), "image/jpeg"));
        server.Serve("/icons/self.png", LoopbackServer.Reply.Bytes(Icons.Png(96, 96, 3), "image/png"));
    }

    public void Dispose()
    {
        server.Dispose();
        cache.Dispose();
    }

    /// <summary>
    /// These are properties because a field initializer cannot read the server field, and the icon
    /// addresses need the server's own base address.
    /// </summary>
    App A => new("Log Flume", server.Url("/icons/a.png"), "com.velmora.logflume");
    App B => new("Sky Wheel", server.Url("/icons/b.jpg"), "com.velmora.skywheel");
    /// <summary>
    /// The id equals the ApplicationId that PromoRun configures, and that match is what makes this
    /// entry count as the game itself.
    /// </summary>
    App Self => new("Coaster", server.Url("/icons/self.png"), PromoRun.OwnId);

    /// <summary>
    /// Four entries are given but three names are expected, since the one with the game's own id is
    /// left out. Two of the shown entries have no icon, so a fixed entry is listed even without a
    /// picture.
    /// </summary>
    static ItemElement[] ThreeFixed =>
    [
        new() { AppName = "Fixed One", AppId = "com.velmora.one", AppIcon = new Sprite(Texture.FromPixels("one", 1, 1, [255, 0, 0, 255])) },
        new() { AppName = "Fixed Two", AppId = "com.velmora.two" },
        new() { AppName = "Itself", AppId = PromoRun.OwnId },
        new() { AppName = "Fixed Three", AppId = "com.velmora.three" },
    ];

    PromoRun Run(IReadOnlyList<ItemElement>? fixedEntries = null)
    {
        var run = new PromoRun(cache, server, fixedEntries);
        run.Settle();
        return run;
    }

    /// <summary>
    /// Reads Item0, Item1 and so on up to ten and stops at the first missing number. A gap in the
    /// numbering would therefore cut the result short, so comparing names also checks that the
    /// items are numbered without holes.
    /// </summary>
    static string[] Names(PromoRun run) =>
        Enumerable.Range(0, 10).Select(i => run.World.Find($"Canvas/MoreApps/Page/Scroll/Fitter/Item{i}"))
            .TakeWhile(o => o is not null).Select(o => o!.Find("Name")!.GetComponent<TextLabel>()!.Text).ToArray();

    [Fact]
    public void WithTheServerDownTheFixedEntriesAreShownAndTheButtonWithThem()
    {
        server.Stop();
        var run = Run(ThreeFixed);

        Assert.True(run.Find("Canvas/MoreApps/Button").ActiveSelf);
        Assert.Equal(["Fixed One", "Fixed Two", "Fixed Three"], Names(run));
        Assert.Contains(run.ErrorsOf("MoreAppsPage: "), l => l.StartsWith("MoreAppsPage: WWW error: could not connect", StringComparison.Ordinal));
        Assert.Null(run.Find("Canvas/MoreApps").GetComponent<ItemLoader>()); // let go of once it has served

        run.Click("Canvas/MoreApps/Button");
        Assert.True(run.Find("Canvas/MoreApps/Page").ActiveSelf);
        // Item2 is "Fixed Three": the game's own entry at index 2 of the fixed list was skipped
        // without using up a number.
        run.Click("Canvas/MoreApps/Page/Scroll/Fitter/Item2/Button");
        Assert.Equal(["Store page: " + server.Url("/details?id=com.velmora.three")], run.LinesStarting("Store page:"));
        run.Click("Canvas/MoreApps/Page/Close");
        Assert.False(run.Find("Canvas/MoreApps/Page").ActiveSelf);
    }

    [Fact]
    public void TheCatalogueReplacesTheFixedEntriesWithoutTheGameItselfOrAppsWhoseIconFailed()
    {
        // Nothing is served at this path, so the icon answers 404. Of the three catalogue entries,
        // Self is dropped for its id and this one for its icon, which leaves only "Log Flume".
        var broken = B with { Icon = server.Url("/icons/gone.jpg") };
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(1, Self, A, broken)));
        var run = Run(ThreeFixed);

        Assert.Equal(["Log Flume"], Names(run));
        Assert.Equal(["MoreAppsPage: WWW error: HTTP 404 Not Found", "MoreAppsPage: Failded to load image"], run.ErrorsOf("MoreAppsPage: "));
        Assert.True(run.Find("Canvas/MoreApps/Button").ActiveSelf);
        Assert.Equal(1, run.Parts.MoreApps.GetComponent<MoreAppsScrollController>()!.ItemCount);
        // The cleared entries are gone by the end of the frame, not merely hidden.
        Assert.Single(run.Find("Canvas/MoreApps/Page/Scroll/Fitter").Children);
    }

    [Fact]
    public void WhenEveryIconFailsTheFixedEntriesStay()
    {
        // The two icons fail in different ways: the first is requested and answers 404, the second
        // has a file address and must be refused without a request. With no entry left to show
        // because of failures, the fixed list is kept.
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(1, A with { Icon = server.Url("/x.png") }, B with { Icon = "file:///etc/hosts" })));
        var run = Run(ThreeFixed);

        Assert.Equal(["Fixed One", "Fixed Two", "Fixed Three"], Names(run));
        Assert.Equal(2, run.ErrorsOf("MoreAppsPage: ").Count(l => l == "MoreAppsPage: Failded to load image"));
        Assert.DoesNotContain(server.Requests, r => r.Contains("hosts", StringComparison.Ordinal));
    }

    [Fact]
    public void ACatalogueOfOnlyTheGameItselfClearsThePageAndHidesTheButton()
    {
        // Unlike the case where every icon fails, no download went wrong here. The catalogue is
        // valid and simply has nothing to show, so it still replaces the fixed entries and the
        // page ends up empty.
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(1, Self)));
        var run = Run(ThreeFixed);

        Assert.Empty(Names(run));
        Assert.False(run.Find("Canvas/MoreApps/Button").ActiveSelf);
    }

    [Fact]
    public void TheListIsRebuiltInOrderOnAnUpdateAndNeverDoubles()
    {
        // The first run caches version 1; the second starts on that folder and receives version 2
        // in reverse order.
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(1, A, B)));
        Run();
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(2, B, A, Self)));
        var run = Run();

        Assert.Equal(["Sky Wheel", "Log Flume"], Names(run));
        // Two children rather than four: entries built from the cached list must not remain beside
        // those from the update.
        Assert.Equal(2, run.Find("Canvas/MoreApps/Page/Scroll/Fitter").Children.Count);
        run.Click("Canvas/MoreApps/Button");
        run.Click("Canvas/MoreApps/Page/Scroll/Fitter/Item0/Button");
        Assert.Equal(["Store page: " + server.Url("/details?id=com.velmora.skywheel")], run.LinesStarting("Store page:"));
    }

    [Fact]
    public void EntriesAddedAfterAClearInTheSameFrameStayAndTakeTheFreedNames()
    {
        // No catalogue is served, so the three fixed entries are on the page when the list is
        // cleared by hand.
        var run = Run(ThreeFixed);
        var list = run.Parts.MoreApps.GetComponent<MoreAppsScrollController>()!;
        list.ClearList();
        // No frame runs between the clear and this call, so the new entry must get the name Item0
        // even though the old entries were cleared only a moment ago; Names would not find it
        // otherwise.
        list.AddItem(new MoreAppsHandler.ItemContainer { appName = "New" });
        run.World.Step(2);

        Assert.Equal(["New"], Names(run));
        Assert.Single(run.Find("Canvas/MoreApps/Page/Scroll/Fitter").Children);
    }

    [Fact]
    public void TheNativeCardShowsAnotherGameWithItsCaptionAndCross()
    {
        // Self comes first, so a card that simply took the first entry would show the wrong game.
        // With Self excluded, only B can be chosen, whatever the random seed.
        server.Serve("/native.json", LoopbackServer.Reply.Json(Json(1, Self, B)));
        var run = Run();
        var card = run.Parts.NativeAd;

        Assert.True(run.Find("Canvas/NativeAd").ActiveSelf);
        Assert.True(card.PromoImage!.Enabled);
        Assert.True(run.Find("Canvas/NativeAd/PromoImage/Badge").ActiveInHierarchy);
        Assert.True(run.Find("Canvas/NativeAd/Cross").ActiveSelf);
        Assert.Equal(B.Id, card.id);
        // 96 is the width written into the header of the JPEG served for B.
        Assert.Equal(96, card.PromoImage.Sprite!.Texture.Width);
        // Both icons are cached, numbered by place in the catalogue, so Self's picture is stored
        // as number 0 although the card never shows it.
        Assert.Equal(["NativeAds_0.png", "NativeAds_1.png", "Velmora_NativeAds.json"], cache.Names.Where(n => n.Contains("Native", StringComparison.Ordinal)));

        run.Click("Canvas/NativeAd/PlayBtn");
        Assert.Equal(["Store page: " + server.Url("/details?id=com.velmora.skywheel")], run.LinesStarting("Store page:"));
        run.Click("Canvas/NativeAd/Cross");
        Assert.False(run.Find("Canvas/NativeAd").ActiveSelf);
    }

    [Fact]
    public void ANativeCardOfOnlyTheGameItselfStaysHiddenWithoutAStoreAction()
    {
        server.Serve("/native.json", LoopbackServer.Reply.Json(Json(1, Self)));
        var run = Run();
        var card = run.Parts.NativeAd;

        Assert.False(card.PromoImage!.Enabled);
        Assert.False(run.Find("Canvas/NativeAd/Cross").ActiveSelf);
        Assert.False(run.Find("Canvas/NativeAd").ActiveSelf);
        // No listener is attached when there is no game to show, so the button has no store page
        // to open.
        Assert.Equal(0, card.PlayBtn!.Clicked.ListenerCount);
    }
}
