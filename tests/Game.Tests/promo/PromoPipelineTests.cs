/*
 * Runs the promotion window through download, cache and version checks, comparing cached bytes,
 * request counts, log lines and the shown app. ServePromo sets the server's replies and Run starts
 * the menu on the shared folder and waits until it settles, so a second Run sees what the first
 * one cached. Replies for a run must therefore be in place before it starts. The server's request
 * list covers the whole test, so expected counts add up over its runs. The native-ad card and the
 * more-apps page are on the same canvas and ask the same server, which is why many checks filter
 * by name or log prefix.
 */
using Coaster.Engine.Ui;
using Coaster.Game.Promo;
using Coaster.Tests.Shared;
using static Coaster.Game.Tests.Promo.Catalogue;

namespace Coaster.Game.Tests.Promo;

/// <summary>The promotion window's download, cache and version rules against a real loopback server.</summary>
public sealed class PromoPipelineTests : IDisposable
{
    readonly CacheDir cache = new();
    readonly LoopbackServer server = new();
    /// <summary>
    /// The three pictures differ in their bytes, so a byte comparison of a cached file shows whose
    /// picture is stored at each place.
    /// </summary>
    readonly byte[] bumper = Icons.Png(96, 96, 1);
    readonly byte[] ghost = Icons.Jpeg(80, 80);
    readonly byte[] self = Icons.Png(64, 64, 3);

    public void Dispose()
    {
        server.Dispose();
        cache.Dispose();
    }

    App Bumper => new("Bumper Mania", server.Url("/icons/bumper.png"), "com.velmora.bumpermania");
    App Ghost => new("Ghost Train", server.Url("/icons/ghost.jpg"), "com.velmora.ghosttrain");
    App Self => new("Coaster", server.Url("/icons/self.png"), PromoRun.OwnId);

    /// <summary>
    /// Returns the exact text served, so a test can compare it byte for byte with the cached
    /// descriptor. All three icons are served whichever apps are listed, and a later call replaces
    /// the earlier catalogue. A test that needs a failing icon must use another path, because these
    /// would be served again.
    /// </summary>
    string ServePromo(int version, params App[] apps)
    {
        var json = Json(version, apps);
        server.Serve("/promo.json", LoopbackServer.Reply.Json(json));
        server.Serve("/icons/bumper.png", LoopbackServer.Reply.Bytes(bumper, "image/png"));
        server.Serve("/icons/ghost.jpg", LoopbackServer.Reply.Bytes(ghost, "image/jpeg"));
        server.Serve("/icons/self.png", LoopbackServer.Reply.Bytes(self, "image/png"));
        return json;
    }

    PromoRun Run()
    {
        var run = new PromoRun(cache, server);
        run.Settle();
        return run;
    }

    /// <summary>
    /// Matches the whole request line, and counts over all runs so far: a file fetched once in each
    /// of two runs gives 2.
    /// </summary>
    int Gets(string path) => server.Requests.Count(r => r == "GET " + path);

    [Fact]
    public void FirstRunCachesTheDescriptorAndIconsAsServedAndShowsAnotherGame()
    {
        // The folder starts empty, so there is no version to compare with and the download is
        // taken as a first one.
        var json = ServePromo(1, Bumper, Ghost, Self);
        var run = Run();

        Assert.Contains("SelfCrossPromo: Descriptor downloaded", run.Lines);
        Assert.Contains("SelfCrossPromo: First time file load", run.Lines);
        Assert.Contains("SelfCrossPromo: data path: " + cache.File("Velmora_SelfCrossPromo.json"), run.Lines);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), cache.Bytes("Velmora_SelfCrossPromo.json"));
        Assert.Equal(bumper, cache.Bytes("SelfCrossPromo_0.png"));
        Assert.Equal(ghost, cache.Bytes("SelfCrossPromo_1.png")); // JPEG bytes under the .png name, as downloaded
        Assert.Equal(self, cache.Bytes("SelfCrossPromo_2.png"));
        Assert.Equal(1, Gets("/promo.json"));
        Assert.Equal([1, 1, 1], new[] { Gets("/icons/bumper.png"), Gets("/icons/ghost.jpg"), Gets("/icons/self.png") });

        var promo = run.Parts.Promo;
        Assert.True(run.Find("Canvas/Promo/PromoImage").ActiveInHierarchy);
        // The pick between the two other games is random, so either id is accepted; the game
        // itself must not appear although its icon was cached.
        Assert.Contains(promo.id, new[] { Bumper.Id, Ghost.Id });
        Assert.True(promo.PromoImage!.Enabled);
        Assert.NotNull(promo.PromoImage.Sprite);
        Assert.Empty(run.Errors);

        run.Click("Canvas/Promo/PlayBtn");
        Assert.Equal(["Store page: " + server.Url("/details?id=" + promo.id)], run.LinesStarting("Store page:"));
        run.Click("Canvas/Promo/OkBtn");
        // The count goes from one to two because OkBtn opens the store page just as PlayBtn does.
        Assert.Equal(2, run.LinesStarting("Store page:").Count);
    }

    [Fact]
    public void TheSameVersionAgainChangesNothingEvenWithADifferentList()
    {
        ServePromo(1, Bumper, Ghost);
        Run();
        var before = cache.Bytes("Velmora_SelfCrossPromo.json");
        // The list shrinks but the version stays at 1. The version alone decides, so the
        // descriptor is downloaded again, found not to be new, and the old list with both icons
        // stays.
        ServePromo(1, Ghost);
        var run = Run();

        Assert.Contains("SelfCrossPromo: Downloaded version is not new.", run.Lines);
        Assert.Equal(before, cache.Bytes("Velmora_SelfCrossPromo.json"));
        Assert.True(cache.Has("SelfCrossPromo_1.png"));
        Assert.Equal(2, Gets("/promo.json"));
        Assert.Equal(1, Gets("/icons/bumper.png"));
        Assert.Equal(1, Gets("/icons/ghost.jpg"));
        Assert.True(run.Find("Canvas/Promo").ActiveSelf);
    }

    [Fact]
    public void ANewerVersionWithFewerAppsDeletesSurplusIconsAndFetchesTheRestAgain()
    {
        ServePromo(1, Bumper, Ghost, Self);
        Run();
        // Ghost moves from place 1 to place 0 and places 1 and 2 fall away.
        var json = ServePromo(2, Ghost);
        var run = Run();

        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), cache.Bytes("Velmora_SelfCrossPromo.json"));
        Assert.Equal(ghost, cache.Bytes("SelfCrossPromo_0.png"));
        Assert.False(cache.Has("SelfCrossPromo_1.png"));
        Assert.False(cache.Has("SelfCrossPromo_2.png"));
        // One fetch for each version: the icon already cached at place 1 is not renamed or reused
        // for place 0.
        Assert.Equal(2, Gets("/icons/ghost.jpg"));
        Assert.Equal(Ghost.Id, run.Parts.Promo.id);

        // One press opens one page: the newer choice replaced the first one on both buttons.
        run.Click("Canvas/Promo/PlayBtn");
        Assert.Equal(["Store page: " + server.Url("/details?id=com.velmora.ghosttrain")], run.LinesStarting("Store page:"));
    }

    [Fact]
    public void WithTheServerDownTheCacheIsShownAndTheFailureLogged()
    {
        ServePromo(1, Bumper);
        Run();
        // Stopped only after the first run has filled the cache, so the second run has to live on
        // the cached files.
        server.Stop();
        var run = Run();

        Assert.Contains(run.Errors, l => l.StartsWith("SelfCrossPromo: WWW error: could not connect to 127.0.0.1:", StringComparison.Ordinal));
        Assert.True(run.Find("Canvas/Promo/PromoImage").ActiveInHierarchy);
        Assert.Equal(Bumper.Id, run.Parts.Promo.id);
    }

    [Fact]
    public void OneFailingIconLeavesTheOthersFetched()
    {
        // The broken entry sits at place 0 so that the test shows the loop going on after a
        // failure. The others keep numbers 1 and 2, and number 0 stays absent.
        var broken = Bumper with { Icon = server.Url("/icons/missing.png") };
        ServePromo(1, broken, Ghost, Self);
        var run = Run();

        Assert.Equal(["SelfCrossPromo: WWW error: HTTP 404 Not Found", "SelfCrossPromo: Failded to load image"], run.Errors);
        Assert.False(cache.Has("SelfCrossPromo_0.png"));
        Assert.True(cache.Has("SelfCrossPromo_1.png"));
        Assert.True(cache.Has("SelfCrossPromo_2.png"));
    }

    /// <summary>
    /// Values starting with a slash are turned into paths on the test server; the rest are used as
    /// written. The huge reply is 2 x 1024 x 1024 = 2097152 bytes, twice the limit, and its reason
    /// shows that size is judged before content. The last row has a host name that merely begins
    /// with localhost, which must not pass as a loopback address.
    /// </summary>
    public static TheoryData<string, string> HostileIcons => new()
    {
        { "http://203.0.113.7/x.png", "not a loopback address: 203.0.113.7" },
        { "file:///etc/passwd", "not an http or https address: file:///etc/passwd" },
        { "/icons/page.png", "not a PNG or JPEG image" },
        { "/icons/huge.png", "reply too large: 2097152 bytes (the limit is 1048576)" },
        { "/icons/giant.png", "image too large: 4096 x 64 (the limit is 2048 x 2048)" },
        { "/icons/gone.png", "HTTP 404 Not Found" },
        { "http://localhost.example/x.png", "not a loopback address: localhost.example" },
    };

    [Theory]
    [MemberData(nameof(HostileIcons))]
    public void AHostileIconIsRefusedWithItsReasonAndNothingIsWritten(string icon, string reason)
    {
        server.Serve("/icons/page.png", new LoopbackServer.Reply(200, "text/html", "<html><body>hello</body></html>"u8.ToArray()));
        server.Serve("/icons/huge.png", LoopbackServer.Reply.Bytes(new byte[2 * 1024 * 1024], "image/png"));
        server.Serve("/icons/giant.png", LoopbackServer.Reply.Bytes(Icons.Png(4096, 64), "image/png"));
        var address = icon.StartsWith('/') ? server.Url(icon) : icon;
        ServePromo(1, new App("Evil", address, "com.evil"), Ghost);
        var run = Run();

        Assert.Equal(["SelfCrossPromo: WWW error: " + reason, "SelfCrossPromo: Failded to load image"], run.Errors);
        Assert.Equal(["SelfCrossPromo_1.png", "Velmora_SelfCrossPromo.json"],
            cache.Names.Where(n => n.StartsWith("Self", StringComparison.Ordinal) || n.StartsWith("Velmora_Self", StringComparison.Ordinal)));
        // Only the test's own server was asked, and only for paths on it.
        var expected = new List<string> { "GET /promo.json" };
        // An address elsewhere must be refused before any request, so only the paths on this
        // server are expected in the list.
        if (icon.StartsWith('/')) expected.Add("GET " + icon);
        expected.Add("GET /icons/ghost.jpg");
        // The comparison is ordered: descriptor first, then icons by place, with Ghost still
        // fetched after the failure before it. The filter removes the requests of the card and the
        // more-apps page.
        Assert.Equal(expected, server.Requests.Where(r => !r.Contains("native", StringComparison.Ordinal) && !r.Contains("more", StringComparison.Ordinal)));
        // The app whose icon failed is still in the catalogue but cannot be chosen, which leaves
        // Ghost as the only candidate.
        Assert.Equal(Ghost.Id, run.Parts.Promo.id);
    }

    /// <summary>
    /// The rows are text that is not JSON, or valid JSON of the wrong shape: a version as a string,
    /// with a fraction or beyond the 32-bit maximum of 2147483647, a list that is an object, and an
    /// array at the top. Each logs two lines, one from the parser and one from the download step.
    /// </summary>
    public static TheoryData<string, string[]> HostileDescriptors => new()
    {
        { "<html>Not here</html>", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
        { "{\"Version\": \"2\"}", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
        { "{\"Version\": 2.5}", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
        { "{\"Version\": 9999999999}", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
        { "{\"AppsList-Android\": {}}", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
        { "[1, 2]", ["SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file"] },
    };

    [Theory]
    [MemberData(nameof(HostileDescriptors))]
    public void ADescriptorThatIsNotOneLeavesTheCacheAlone(string body, string[] errors)
    {
        server.Serve("/promo.json", LoopbackServer.Reply.Json(body));
        var run = Run();

        Assert.Equal(errors, run.Errors);
        Assert.DoesNotContain("Velmora_SelfCrossPromo.json", cache.Names);
        // There was no earlier cache to fall back on, so the window has nothing to show.
        Assert.False(run.Find("Canvas/Promo").ActiveSelf);
    }

    [Fact]
    public void AnHttpErrorForTheDescriptorIsARequestError()
    {
        // The body would also fail to parse, but the single expected error shows that an HTTP
        // failure ends the step before the parser sees it.
        server.Serve("/promo.json", LoopbackServer.Reply.Text("<html>oops</html>", 500));
        var run = Run();
        Assert.Equal(["SelfCrossPromo: WWW error: HTTP 500 Internal Server Error"], run.Errors);
        Assert.DoesNotContain("Velmora_SelfCrossPromo.json", cache.Names);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutAndTheRunGoesOn()
    {
        server.Serve("/promo.json", new LoopbackServer.Reply(200, "application/json", []) { NeverAnswer = true });
        // Built directly rather than through Run to shorten the timeout from 3 seconds to 1. That
        // is far below the 20 seconds Settle allows for a reply, and the number reappears in the
        // expected message.
        var run = new PromoRun(cache, server, timeoutSeconds: 1);
        run.Settle();

        Assert.Equal(["SelfCrossPromo: WWW error: timed out after 1 s"], run.Errors);
        Assert.DoesNotContain("Velmora_SelfCrossPromo.json", cache.Names);
    }

    [Fact]
    public void ADamagedCacheIsSetAsideAndTheDownloadTakenAsAFirstOne()
    {
        ServePromo(1, Bumper, Ghost);
        Run();
        // The text breaks off in the middle of a key. Its version 5 is higher than the 1 served
        // next, so the download would be turned down as not new if the damaged file still counted.
        File.WriteAllText(cache.File("Velmora_SelfCrossPromo.json"), "{\"Version\": 5, \"AppsList-Andr");
        // Same version as before, with the two apps swapped, so icons left over from the first run
        // would sit at the wrong places.
        var json = ServePromo(1, Ghost, Bumper);
        var run = Run();

        Assert.Contains("SelfCrossPromo: Json parse error", run.Errors);
        Assert.Contains("SelfCrossPromo: the cached descriptor is damaged; it was moved aside as Velmora_SelfCrossPromo.json.damaged", run.Lines);
        Assert.Contains("SelfCrossPromo: First time file load", run.Lines);
        Assert.True(cache.Has("Velmora_SelfCrossPromo.json.damaged"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), cache.Bytes("Velmora_SelfCrossPromo.json"));
        // The icons are fetched again in the new order, so each place holds its own app's picture.
        Assert.Equal(ghost, cache.Bytes("SelfCrossPromo_0.png"));
        Assert.Equal(bumper, cache.Bytes("SelfCrossPromo_1.png"));
    }

    [Fact]
    public void AnAcceptedUpdateWhoseIconFailsLeavesNoOtherGamesPictureInItsPlace()
    {
        ServePromo(1, Bumper);
        Run();
        // Version 2 gives place 0 to Ghost, while the cache still holds Bumper's picture there.
        // The failed download must leave the place empty, since the old file would show the wrong
        // game.
        ServePromo(2, Ghost with { Icon = server.Url("/icons/missing.jpg") });
        var run = Run();

        Assert.False(cache.Has("SelfCrossPromo_0.png"));
        // The image in the window is cleared too, not just the file on disk.
        Assert.Null(run.Parts.Promo.PromoImage!.Sprite);
    }

    [Fact]
    public void EntriesWithoutAnIdOrIconKeepTheirPlaceButAreNeverFetchedOrChosen()
    {
        // Place 0 lacks an icon, place 1 lacks an id, and Self at place 2 is complete. Only number
        // 2 is fetched, and it keeps its number instead of moving down to 0.
        ServePromo(1, Bumper with { Icon = null }, Ghost with { Id = null }, Self);
        var run = Run();

        Assert.Contains("SelfCrossPromo: 2 of 3 apps have no \"Id\" or no \"IconUrl\" and are left out", run.Lines);
        Assert.Equal(["SelfCrossPromo_2.png", "Velmora_SelfCrossPromo.json"],
            cache.Names.Where(n => n.StartsWith("Self", StringComparison.Ordinal) || n.StartsWith("Velmora_Self", StringComparison.Ordinal)));
        Assert.Equal(0, Gets("/icons/ghost.jpg"));
        Assert.False(run.Find("Canvas/Promo").ActiveSelf); // only the game itself is left
        // Left-out entries are reported by a log line that is not at error level.
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void OnlyTheGameItselfShowsNothingAndAddsNoStoreAction()
    {
        // The game's own entry is usable and gets cached like the rest; it is excluded only when
        // an app is chosen for display.
        ServePromo(1, Self);
        var run = Run();

        Assert.False(run.Parts.Promo.PromoImage!.Enabled);
        Assert.False(run.Find("Canvas/Promo").ActiveSelf);
        Assert.Equal(0, run.Parts.Promo.PlayBtn!.Clicked.ListenerCount);
        Assert.Equal(0, run.Parts.Promo.OkBtn!.Clicked.ListenerCount);
    }

    [Fact]
    public void AnEmptyListIsCachedShowsNothingAndStillLetsLaterUpdatesIn()
    {
        // Called without apps, this serves an empty list. Its version is still cached, so the
        // later version 2 is compared with 1 and accepted as an update.
        ServePromo(1);
        var first = Run();
        Assert.True(cache.Has("Velmora_SelfCrossPromo.json"));
        Assert.False(first.Find("Canvas/Promo").ActiveSelf);

        ServePromo(2, Bumper);
        var second = Run();
        Assert.Equal(Bumper.Id, second.Parts.Promo.id);
    }

    [Fact]
    public void WithoutAnAddressNothingIsRequestedAndNothingIsShown()
    {
        var run = new PromoRun(cache, server);
        // The address can come from this field or from the settings service, so both are replaced
        // before the first settled frames. The new settings hold no entries, so the other two
        // panels find no address either and the server sees no request at all.
        run.Parts.Promo.configFileUrl = "";
        run.World.Services.Set<Coaster.Services.ISettings>(Coaster.Services.Settings.FromValues(new Dictionary<string, string>(), run.World.Log));
        run.Settle();
        Assert.Contains("SelfCrossPromo: no descriptor address is configured; nothing is requested", run.Lines);
        Assert.Empty(run.Errors);
        Assert.Empty(server.Requests);
        Assert.False(run.Find("Canvas/Promo").ActiveSelf);
    }

    [Fact]
    public void EachComponentAsksItsOwnServerOncePerRunWithACache()
    {
        // The first run fills the cache for all three panels, so the rebuilds below start from
        // cached files.
        ServePromo(1, Bumper);
        server.Serve("/native.json", LoopbackServer.Reply.Json(Json(1, Ghost)));
        server.Serve("/more.json", LoopbackServer.Reply.Json(Json(1, Bumper, Ghost)));
        Run();
        server.Serve("/native.json", LoopbackServer.Reply.Json(Json(1, Ghost)));
        var run = Run();
        // Building again within the same world stands for a scene reload, not a new start of the
        // game.
        run.Build();
        run.Settle();
        run.Build();
        run.Settle();

        // The menu is built four times, once in the first run and three times in the second, yet
        // each catalogue is requested twice: once per run, not once per build.
        Assert.Equal(2, Gets("/promo.json"));
        Assert.Equal(2, Gets("/native.json"));
        Assert.Equal(2, Gets("/more.json"));
        Assert.Contains("NativeAds_0.png", cache.Names);
        Assert.Contains("MoreAppIcon_1.png", cache.Names);
        Assert.Contains("Velmora_MoreApps.json", cache.Names);
        Assert.Contains("Velmora_NativeAds.json", cache.Names);
        // After the last rebuild the window is filled from the cache, since no new request was
        // made for it.
        Assert.True(run.Find("Canvas/Promo/PromoImage").ActiveInHierarchy);
    }
}
