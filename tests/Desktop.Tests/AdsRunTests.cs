/*
 * Runs the ad test scene headless, with the ad document and the remote settings served from
 * loopback, and reads the results from the state dump. Run writes the script and settings, starts
 * the host in this process and returns exit code, error text and dump. Each test supplies its own
 * settings, and the one that needs servers creates them itself, so that the run with ads off has
 * no address to ask. As a failed run may leave no dump, the exit code is asserted before anything
 * else.
 */
using System.Text.Json;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Scenes;
using Coaster.Tests.Shared;

namespace Coaster.Desktop.Tests;

/// <summary>The ad framework through the real program, against an ad server and remote settings on loopback.</summary>
public class AdsRunTests
{
    /// <summary>
    /// Only AppLovin's rewarded slot is listed, so the reward in the log can come from no other
    /// slot.
    /// </summary>
    const string AdServerDocument = """
    { "networks": { "AppLovin": { "rewarded": { "fill": 1, "latency": 0.5,
        "creative": { "kind": "video", "duration": 2, "closeAfter": 1 } } } } }
    """;

    static (int Exit, string Err, JsonElement Dump) Run(TempFolder folder, string script, Dictionary<string, string> settings)
    {
        File.WriteAllText(folder.File("run.txt"), script);
        File.WriteAllText(folder.File("mine.json"), JsonSerializer.Serialize(settings));
        var stderr = new StringWriter();
        var exit = GameHost.Run(["--headless", "--scene", AdsDevScene.Name, "--data-dir", folder.File("data"), "--script", folder.File("run.txt"),
            "--dump", folder.File("state.json"), "--settings", folder.File("mine.json")], new StringWriter(), stderr, _ => null);
        // A missing dump becomes a default element instead of an exception, so that the caller can
        // still report the error text.
        var dump = File.Exists(folder.File("state.json")) ? JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement : default;
        return (exit, stderr.ToString(), dump);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_and_gives_the_game_back()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        server.Serve("/ads.json", LoopbackServer.Reply.Json(AdServerDocument));
        server.Serve("/remote.json", LoopbackServer.Reply.Json("""{ "AdPriority0": 3, "AdPriority1": 2, "AdPriority2": 1, "AdPriority3": 0 }"""));
        // The click has to wait for the log line saying an ad has loaded. The 2.2 seconds then
        // outlast the video's duration of 2, so Close comes after the end and the reward is due.
        var (exit, err, dump) = Run(folder, "wait-log \"HandleAdLoaded event received.\" 5\nwait 1\nclick Canvas/ShowAppLovinRewarded\n"
            + "wait 2.2\nclick AdOverlay/Card/Close\nwait-log \"Reward Received\" 1\nframes 3\n", new()
        {
            ["AdServerAddress"] = server.Url("/ads.json"),
            ["RemoteSettingsAddress"] = server.Url("/remote.json"),
            ["Reachability"] = "local",
            ["PingSimulated"] = "30",
        });

        Assert.True(exit == 0, err);
        Assert.Equal("rewarded ad is called", dump.GetProperty("saves").GetProperty("a").GetProperty("value").GetString());
        Assert.Contains(dump.GetProperty("log").EnumerateArray(), l => l.GetString() == "Reward Received");
        // Time scale and master volume must both be back at 1 once the ad is closed, or the game
        // would stay frozen or silent.
        Assert.Equal(1.0, dump.GetProperty("timeScale").GetDouble());
        Assert.Equal(1.0, dump.GetProperty("audio").GetProperty("masterVolume").GetDouble());
        var banners = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "AdBanners");
        Assert.True(banners.GetProperty("fields").GetProperty("AdBanners").GetProperty("adMob").GetBoolean());
        Assert.False(dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "AdOverlay").GetProperty("active").GetBoolean());
        // Exact counts, so a repeated download of either document fails the test just as a missing
        // one does.
        Assert.Equal(1, server.Requests.Count(r => r == "GET /ads.json"));
        Assert.Equal(1, server.Requests.Count(r => r == "GET /remote.json"));
        // The downloaded remote settings are kept under the data folder, which here lies inside
        // the temporary folder.
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "cache", "RemoteSettings.json")));
    }

    [Fact]
    public void With_ads_off_there_is_no_framework_and_no_ad()
    {
        using var folder = new TempFolder();
        var (exit, err, dump) = Run(folder, "frames 5\n", new() { ["Ads"] = "off" });
        Assert.True(exit == 0, err);
        var paths = dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
        // The paths of all objects are searched, so even an inactive leftover of the framework
        // would fail here.
        Assert.DoesNotContain("AdOverlay", paths);
        Assert.DoesNotContain("AdMob", paths);
        Assert.DoesNotContain("InternetChecker", paths);
        Assert.Equal("Ads are off in this build's settings.", dump.GetProperty("texts").GetProperty("Canvas/Status").GetString());
    }
}
