/*
 * Plays the game headless inside the test process and checks when ads appear and when store videos
 * pay. Each test joins script fragments into one run, and Run serves the ad document from
 * loopback, writes the script and settings into the test's temporary folder, calls the host and
 * collects the exit code, the error text and the final state dump. A script can also write a dump
 * midway, which the test reads back through Result.Saved to look at the moment an ad is open. The
 * small lookup helpers then pick objects, texts, saves and log lines out of either dump. The exit
 * code is asserted first, because a run that failed may have left no dump to read.
 */
using System.Text.Json;
using Coaster.Desktop.Hosting;
using Coaster.Tests.Shared;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The ad moments and the coin store through the real program, against an ad-server document on loopback in which
/// only the network under test has ads.
/// </summary>
public class AdPlacementRunTests
{
    /// <summary>A document in which no network has an ad, but for the slot <paramref name="only"/> ("AdMob/interstitial", "EngineAds/video").</summary>
    static string Document(string only, string creative)
    {
        // The creative goes into the document unquoted, so it must itself be valid JSON. A name
        // that equals none of the slots below leaves every network with fill 0.
        string Slot(string name) => name == only ? $$"""{ "fill": 1, "latency": 0.2, "creative": {{creative}} }""" : """{ "fill": 0 }""";
        return $$"""
        { "networks": {
            "AdMob": { "banner": {{Slot("AdMob/banner")}}, "interstitial": {{Slot("AdMob/interstitial")}} },
            "AppLovin": { "interstitial": {{Slot("AppLovin/interstitial")}}, "rewarded": {{Slot("AppLovin/rewarded")}}, "banner": { "fill": 0 } },
            "Chartboost": { "interstitial": {{Slot("Chartboost/interstitial")}} },
            "EngineAds": { "placements": { "video": {{Slot("EngineAds/video")}}, "rewardedVideo": {{Slot("EngineAds/rewardedVideo")}} } } } }
        """;
    }

    /// <summary>
    /// Holds the folder without owning it: the test that created the folder disposes it, so Saved
    /// must be called before that test ends.
    /// </summary>
    sealed record Result(int Exit, string Err, JsonElement Dump, TempFolder Folder)
    {
        /// <summary>
        /// Reads a dump the script wrote with a "dump DIR/name" step. It throws if the script
        /// stopped before that step.
        /// </summary>
        public JsonElement Saved(string name) => JsonDocument.Parse(File.ReadAllText(Folder.File(name))).RootElement;
    }

    /// <summary>
    /// Runs one script from start to finish and returns only after the host has exited.
    /// </summary>
    static Result Run(TempFolder folder, string document, string script, string? scene = null)
    {
        // The server lives only as long as this call. That is enough, since what the tests inspect
        // afterwards is in files and parsed JSON.
        using var server = new LoopbackServer();
        server.Serve("/ads.json", LoopbackServer.Reply.Json(document));
        // Scripts are constants that cannot know the temporary folder, so "dump DIR/paused.json"
        // is turned into a full path inside it here.
        File.WriteAllText(folder.File("run.txt"), script.Replace("DIR/", folder.File("") + Path.DirectorySeparatorChar));
        File.WriteAllText(folder.File("mine.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["AdServerAddress"] = server.Url("/ads.json"),
            ["Reachability"] = "local",
            ["PingSimulated"] = "30",
        }));
        var args = new List<string> { "--headless", "--data-dir", folder.File("data"), "--script", folder.File("run.txt"),
            "--dump", folder.File("state.json"), "--settings", folder.File("mine.json") };
        if (scene is not null) args.AddRange(["--scene", scene]);
        var stderr = new StringWriter();
        // The last argument looks up environment variables. Answering null to each keeps this
        // machine's DISPLAY out of the run.
        var exit = GameHost.Run([.. args], new StringWriter(), stderr, _ => null);
        // Without a dump file this is a default JsonElement, and reading any property of it
        // throws, which would hide the real error text.
        var dump = File.Exists(folder.File("state.json")) ? JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement : default;
        return new Result(exit, stderr.ToString(), dump, folder);
    }

    /// <summary>
    /// Single makes a missing path, or one that occurs twice, fail the test rather than pick
    /// something.
    /// </summary>
    static JsonElement Object(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    /// <summary>
    /// Throws when the object is not in the dump, so a false result means present but inactive. Use
    /// Exists to check for absence.
    /// </summary>
    static bool Active(JsonElement dump, string path) => Object(dump, path).GetProperty("active").GetBoolean();

    static bool Exists(JsonElement dump, string path) => dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path);

    static string Text(JsonElement dump, string path) => dump.GetProperty("texts").GetProperty(path).GetString()!;

    /// <summary>
    /// A key that was not saved counts as 0, so an assertion of 0 holds both for a missing key and
    /// for a stored zero.
    /// </summary>
    static int Saved(JsonElement dump, string key) => dump.GetProperty("saves").TryGetProperty(key, out var v) ? v.GetProperty("value").GetInt32() : 0;

    static List<string> Log(JsonElement dump) => dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();

    const string StaticAd = """{ "kind": "static", "closeAfter": 0.5 }""";

    /// <summary>
    /// Ends with a line break so that a test can append its own steps directly.
    /// </summary>
    const string Ride = "set-int ModeValue 1\nset-int LevelNo 1\nload GamePlay\nwait 3\n";

    /// <summary>
    /// Two states are compared: paused.json, taken while the ad is open over the dialog, and the
    /// final dump, taken after the ad was closed and Resume clicked.
    /// </summary>
    [Fact]
    public void The_pause_ad_comes_up_over_the_paused_ride_and_the_dialog_answers_once_it_is_closed()
    {
        using var folder = new TempFolder();
        var run = Run(folder, Document("EngineAds/video", StaticAd),
            Ride + "key Escape 0.1\nwait-until AdOverlay/Card/Close active 10\ndump DIR/paused.json\n"
            + "click AdOverlay/Card/Close\nframes 3\nclick Canvas/PauseDialog/Resume\nframes 3\n");

        Assert.True(run.Exit == 0, run.Err);
        var paused = run.Saved("paused.json");
        Assert.Equal(0.0, paused.GetProperty("timeScale").GetDouble());
        Assert.True(Active(paused, "AdOverlay"));
        Assert.Equal("EngineAds", Object(paused, "AdOverlay").GetProperty("fields").GetProperty("AdOverlay").GetProperty("network").GetString());
        Assert.True(Active(paused, "Canvas/PauseDialog"));
        // Checked with Exists because the loading note must be gone from the scene, not just
        // hidden.
        Assert.False(Exists(paused, "Canvas/PauseDialog/AdLoading"));

        Assert.Equal(1.0, run.Dump.GetProperty("timeScale").GetDouble());
        Assert.False(Active(run.Dump, "AdOverlay"));
        Assert.False(Active(run.Dump, "Canvas/PauseDialog"));
        // The pause ad leaves AdsShow at 0, whereas the ad at the end of a level sets it to 1.
        Assert.Equal(0, Saved(run.Dump, "AdsShow"));
    }

    /// <summary>
    /// The train has to be driven to the end of the level first, hence the limit of 240 on that
    /// wait against 10 for the ad.
    /// </summary>
    [Fact]
    public void A_completed_level_brings_the_game_end_ad_and_marks_it_shown()
    {
        using var folder = new TempFolder();
        var run = Run(folder, Document("AdMob/interstitial", StaticAd),
            Ride + "slide Canvas/Controls/Speed 0.5\nwait-until Canvas/LevelComplete active 240\n"
            + "wait-until AdOverlay/Card/Close active 10\ndump DIR/ad.json\nclick AdOverlay/Card/Close\nframes 3\n");

        Assert.True(run.Exit == 0, run.Err);
        var ad = run.Saved("ad.json");
        Assert.Equal("AdMob", Object(ad, "AdOverlay").GetProperty("fields").GetProperty("AdOverlay").GetProperty("network").GetString());
        Assert.True(Active(ad, "Canvas/LevelComplete"));
        // Read from the dump made before Close is clicked, so the mark is already set while the ad
        // is still open.
        Assert.Equal(1, Saved(ad, "AdsShow"));
        Assert.False(Exists(ad, "Canvas/LevelComplete/AdLoading"));
        Assert.False(Active(run.Dump, "AdOverlay"));
        Assert.Contains("HandleInterstitialClosed event received", Log(run.Dump));
    }

    /// <summary>
    /// The two times used with Watch depend on these numbers: 2.2 is past the duration of 2, while
    /// 1.5 lies after closeAfter 1 but before the end.
    /// </summary>
    const string RewardedVideo = """{ "kind": "video", "duration": 2, "closeAfter": 1 }""";

    /// <summary>Opens the store and watches offer 1's video to the end (or closes it at <paramref name="closeAt"/> seconds).</summary>
    static string Watch(float closeAt = 2.2f) => FormattableString.Invariant(
        $"wait-until Canvas/StorePanel/Offer1/Watch active 5\nwait 0.5\nclick Canvas/StorePanel/Offer1/Watch\nwait {closeAt}\nclick AdOverlay/Card/Close\nframes 3\n");

    /// <summary>
    /// The store is opened once and the offer watched three times, with a dump after the first
    /// video to see the count at 1 of 3.
    /// </summary>
    [Fact]
    public void A_store_offer_pays_its_coins_after_its_third_video()
    {
        using var folder = new TempFolder();
        var run = Run(folder, Document("EngineAds/rewardedVideo", RewardedVideo),
            ToTheStore + Watch() + "dump DIR/first.json\n" + Watch() + Watch());

        Assert.True(run.Exit == 0, run.Err);
        var first = run.Saved("first.json");
        Assert.Equal(1, Saved(first, "GetWatchVideo1"));
        Assert.Equal("1 / 3", Text(first, "Canvas/StorePanel/Offer1/Progress"));
        var lines = Log(first);
        var order = new[] { "Reward Received", "Watch Status Called", "The ad was successfully shown." }.Select(l => lines.IndexOf(l)).ToArray();
        // IndexOf gives -1 for a missing line, so a first index of at least 0 and two strict rises
        // prove that all three lines are there and in this order.
        Assert.True(order[0] >= 0 && order[0] < order[1] && order[1] < order[2], string.Join(" | ", lines));

        // The third video starts the count again at 0 as the 500 coins are paid, so the offer can
        // be watched anew.
        Assert.Equal(0, Saved(run.Dump, "GetWatchVideo1"));
        Assert.Equal(500, Saved(run.Dump, "Amount"));
        Assert.Equal("0 / 3", Text(run.Dump, "Canvas/StorePanel/Offer1/Progress"));
        Assert.Equal("500", Text(run.Dump, "Canvas/StorePanel/Money"));
        Assert.Equal(1.0, run.Dump.GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        using var folder = new TempFolder();
        // Closing at 1.5 of 2 seconds is late enough for the Close button and too early for the
        // reward.
        var run = Run(folder, Document("EngineAds/rewardedVideo", RewardedVideo),
            ToTheStore + Watch(closeAt: 1.5f));

        Assert.True(run.Exit == 0, run.Err);
        Assert.Contains("The ad was skipped before reaching the end.", Log(run.Dump));
        Assert.DoesNotContain("Reward Received", Log(run.Dump));
        Assert.Equal(0, Saved(run.Dump, "GetWatchVideo1"));
        Assert.Equal(0, Saved(run.Dump, "Amount"));
        Assert.Equal("0 / 3", Text(run.Dump, "Canvas/StorePanel/Offer1/Progress"));
    }

    /// <summary>From the start-up screen to the main menu's coin store (past the privacy notice of a first start).</summary>
    const string ToTheStore = "set-int PrivacyCheck 1\nload MainMenu\nwait 1\nclick Canvas/StoreButton\n";
}
