/*
 * Runs StartupFetch against a LoopbackServer with one path for each outcome, then against
 * addresses that need no server. Failures come back as text in Error rather than as exceptions, so
 * each case is one comparison.
 */
using Coaster.Services.Network;
using Coaster.Tests.Shared;

namespace Coaster.Services.Tests;

public class StartupFetchTests
{
    [Fact]
    public void A_fetch_is_bounded_in_time_and_size_and_says_why_it_failed()
    {
        using var server = new LoopbackServer();
        server.Serve("/ok", LoopbackServer.Reply.Json("{}"));
        server.Serve("/big", LoopbackServer.Reply.Bytes(new byte[5000]));
        server.Serve("/silent", LoopbackServer.Reply.Json("{}") with { NeverAnswer = true });
        server.Serve("/gone", LoopbackServer.Reply.Text("no", 404));
        // The silent path uses up this whole limit, and its message repeats the value as "0.5 s".
        var limit = TimeSpan.FromSeconds(0.5);

        Assert.Equal("{}", StartupFetch.Get(server.Url("/ok"), 1000, limit, false).Text);
        // The body is 5000 bytes against a cap of 1000, while the two bytes of "{}" above fit.
        Assert.Equal("larger than 1000 bytes", StartupFetch.Get(server.Url("/big"), 1000, limit, false).Error);
        Assert.Equal("no answer within 0.5 s", StartupFetch.Get(server.Url("/silent"), 1000, limit, false).Error);
        Assert.Equal("HTTP 404 Not Found", StartupFetch.Get(server.Url("/gone"), 1000, limit, false).Error);
        Assert.Equal("not a loopback address: 198.51.100.7", StartupFetch.Read("http://198.51.100.7/x", 1000, limit, false).Error);
        Assert.Equal("neither an absolute file path nor an http address", StartupFetch.Read("relative/ads.json", 1000, limit, false).Error);
        Assert.Equal("no such file", StartupFetch.Read("/nonexistent/ads.json", 1000, limit, false).Error);
    }
}
