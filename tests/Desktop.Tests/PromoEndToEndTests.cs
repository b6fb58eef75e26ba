/*
 * Runs GameHost headless twice against one loopback server and one data folder, so the second run
 * starts with the cache the first one left. A script loads the menu, waits for the promotion image
 * and clicks the play button. The checks then read the log, the cached files and the server's
 * request list.
 */
using System.Text;
using Coaster.Desktop.Hosting;
using Coaster.Tests.Shared;

namespace Coaster.Desktop.Tests;

/// <summary>The main menu's promotion card filled by the whole program from a loopback server, twice.</summary>
public class PromoEndToEndTests
{
    [Fact]
    public void The_menu_fills_from_the_server_then_from_the_cache_and_a_press_opens_one_store_page()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        // A PNG signature and an IHDR chunk declaring 64 x 64, with no pixel data; the test
        // compares the cached copy byte for byte.
        var icon = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 64, 0, 0, 0, 64, 8, 6, 0, 0, 0, 0, 0, 0, 0 };
        var json = $$"""{ "Version": 1, "AppsList-Android": [ { "AppTitle": "Ghost Train", "IconUrl": "{{server.Url("/icons/ghost.png")}}", "Id": "com.velmora.ghosttrain" } ] }""";
        server.Serve("/promo.json", LoopbackServer.Reply.Json(json));
        server.Serve("/icons/ghost.png", LoopbackServer.Reply.Bytes(icon, "image/png"));
        File.WriteAllText(folder.File("promo.json"), $$"""
            { "SelfCrossPromoAddress": "{{server.Url("/promo.json")}}", "StoreAddress": "{{server.Url("/details")}}", "ApplicationId": "com.velmora.coaster" }
            """);
        // The click comes only after the image is active, since the card must be filled before the
        // button has a store page to open.
        File.WriteAllText(folder.File("run.txt"), "set-int PrivacyCheck 1\nload MainMenu\nwait-until Canvas/Promo/PromoImage active 10\nframes 30\nclick Canvas/Promo/PlayBtn\n");
        var data = folder.File("data");

        string RunOnce()
        {
            var stderr = new StringWriter();
            var exit = GameHost.Run(["--headless", "--data-dir", data, "--settings", folder.File("promo.json"), "--script", folder.File("run.txt")],
                new StringWriter(), stderr, _ => null);
            // A failed run reports its stderr as the assertion message.
            Assert.True(exit == 0, stderr.ToString());
            return File.ReadAllText(Path.Combine(data, "coaster.log"));
        }

        var first = RunOnce();
        Assert.Contains("SelfCrossPromo: First time file load", first);
        Assert.Equal(Encoding.UTF8.GetBytes(json), File.ReadAllBytes(Path.Combine(data, "cache", "Velmora_SelfCrossPromo.json")));
        Assert.Equal(icon, File.ReadAllBytes(Path.Combine(data, "cache", "SelfCrossPromo_0.png")));
        Assert.Single(first.Split('\n'), l => l.Contains("Store page: " + server.Url("/details?id=com.velmora.ghosttrain"), StringComparison.Ordinal));

        // Both runs write to the same log, so cutting off the first run's length leaves just the
        // second run's lines.
        var second = RunOnce()[first.Length..];
        Assert.Contains("SelfCrossPromo: Downloaded version is not new.", second);
        // The second run asks for the list again but not the icon, which gives three requests in
        // this order.
        Assert.Equal(["GET /promo.json", "GET /icons/ghost.png", "GET /promo.json"], server.Requests.Where(r => !r.Contains("native", StringComparison.Ordinal) && !r.Contains("more", StringComparison.Ordinal)));
    }
}
