/*
 * Checks how StorePages builds a store address from settings and when it hands that address to a
 * browser. Make injects started.Add as the launcher, so a launch only adds a ProcessStartInfo to a
 * list and no process runs. Opening a page logs the address first; a launch follows only if the
 * setting asks for it, the constructor flag permits it and the address is accepted.
 */
using System.Diagnostics;
using Coaster.Engine;
using Coaster.Services.Store;

namespace Coaster.Services.Tests;

public class StorePagesTests
{
    static (StorePages Pages, Log Log, List<ProcessStartInfo> Started) Make(Dictionary<string, string> values, bool mayStartBrowser = true)
    {
        var log = new Log();
        var started = new List<ProcessStartInfo>();
        return (new StorePages(Settings.FromValues(values, log), log, mayStartBrowser, started.Add), log, started);
    }

    /// <summary>
    /// The id is joined by what the store address already holds: "?id=" after a plain path,
    /// "&amp;id=" after "?hl=en", and nothing more after "?id=". Escaping keeps an "&amp;" or "#"
    /// in the id from starting a new parameter or a fragment. An empty store address gives an empty
    /// page address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/details", "com.maker.game", "http://127.0.0.1:8080/details?id=com.maker.game")]
    [InlineData("http://127.0.0.1:8080/details?hl=en", "com.maker.game", "http://127.0.0.1:8080/details?hl=en&id=com.maker.game")]
    [InlineData("http://127.0.0.1:8080/details?id=", "a b", "http://127.0.0.1:8080/details?id=a%20b")]
    [InlineData("http://127.0.0.1/d", "x&y=1#frag;$(rm -rf)", "http://127.0.0.1/d?id=x%26y%3D1%23frag%3B%24%28rm%20-rf%29")]
    [InlineData("", "com.maker.game", "")]
    public void The_page_address_is_the_store_address_with_the_escaped_id(string store, string id, string expected)
    {
        var (pages, _, _) = Make(new() { ["StoreAddress"] = store });
        Assert.Equal(expected, pages.PageAddress(id));
    }

    [Fact]
    public void Opening_a_page_logs_it_and_starts_nothing_unless_the_setting_says_so()
    {
        var (pages, log, started) = Make(new() { ["StoreAddress"] = "http://127.0.0.1:8080/details", ["PromotionAddress"] = "http://localhost:8080/dev?id=Maker" });
        pages.Open("com.maker.game");
        pages.OpenDeveloperPage();
        Assert.Equal(["Store page: http://127.0.0.1:8080/details?id=com.maker.game", "Store page: http://localhost:8080/dev?id=Maker"],
            log.Lines.Select(l => l.Text));
        // StorePagesInBrowser is not set here, so the default is to log only.
        Assert.Empty(started);
    }

    [Fact]
    public void With_the_browser_allowed_it_runs_xdg_open_with_the_address_as_its_one_argument()
    {
        var (pages, _, started) = Make(new() { ["StoreAddress"] = "http://127.0.0.1:8080/details", ["StorePagesInBrowser"] = "true" });
        pages.Open("a;b c");
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList passes the address as one argument with no shell to split it at ";" or a
        // space, and the empty Arguments below shows that nothing goes in by the other way.
        Assert.Equal(["http://127.0.0.1:8080/details?id=a%3Bb%20c"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("https://store.example.com/details", true, false, "Store page not opened: not a loopback address: store.example.com")]
    [InlineData("file:///etc/passwd?", true, false, "Store page not opened: not an http or https address: file:///etc/passwd?id=x")]
    [InlineData("http://127.0.0.1:8080/details", false, false, null)]
    [InlineData("https://store.example.com/details", true, true, null)]
    public void A_browser_is_never_started_for_a_refused_address_or_a_headless_run(string store, bool mayStart, bool allowOutside, string? warning)
    {
        var (pages, log, started) = Make(new()
        {
            ["StoreAddress"] = store, ["StorePagesInBrowser"] = "true", ["AllowOutsideAddresses"] = allowOutside ? "true" : "false",
        }, mayStart);
        pages.Open("x");
        // The address is logged even when the launch is refused, so the warning is the second
        // line.
        Assert.StartsWith("Store page: ", log.Lines[0].Text);
        if (warning is null)
        {
            Assert.Single(log.Lines);
            // A null warning covers two rows: the headless run starts nothing and says nothing
            // more, and the outside address with AllowOutsideAddresses on starts one browser.
            Assert.Equal(mayStart ? 1 : 0, started.Count);
        }
        else
        {
            Assert.Empty(started);
            Assert.Equal(warning, log.Lines[1].Text);
        }
    }
}
