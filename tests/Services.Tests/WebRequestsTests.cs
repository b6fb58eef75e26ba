/*
 * Exercises HttpWebRequests from the call to the result. Web builds the client on the world's
 * MainThread queue, a worker does the fetching, and Posted signals that a result is waiting there.
 * Await blocks on that signal and then steps the world, because a request becomes done only during
 * a frame. Addresses that are empty or of another scheme are finished before Get returns and need
 * no Await. The last test calls LoopbackGuard directly, with no client or server.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Coaster.Engine;
using Coaster.Services.Web;
using Coaster.Tests.Shared;

namespace Coaster.Services.Tests;

/// <summary>Every request here goes to a server on 127.0.0.1 that the test starts itself.</summary>
public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so server, world and semaphore
    /// are not shared between cases.
    /// </summary>
    readonly LoopbackServer server = new();
    readonly World world = new();
    /// <summary>
    /// Counts results handed over by the worker and not yet awaited. It starts at zero, so a wait
    /// blocks until Posted fires.
    /// </summary>
    readonly SemaphoreSlim posted = new(0);
    HttpWebRequests? web;

    HttpWebRequests Web(Dictionary<string, string>? settings = null)
    {
        // A test that calls this again replaces its client, so the earlier one is disposed first.
        web?.Dispose();
        web = new HttpWebRequests(world.MainThread, Settings.FromValues(settings ?? new(), world.Log));
        web.Posted += () => posted.Release();
        return web;
    }

    /// <summary>Waits for the worker to hand the result over, then steps frames until the main thread has it.</summary>
    WebRequest Await(WebRequest request)
    {
        while (!request.IsDone)
        {
            // The wait has a limit so that a lost result fails the test with its address instead
            // of hanging the run.
            Assert.True(posted.Wait(TimeSpan.FromSeconds(20)), $"no result for {request.Url}");
            Assert.False(request.IsDone, "a result appears only on the main thread, in a frame");
            world.Step();
        }
        // A finished request must also have left the count of work in flight.
        Assert.Equal(0, world.MainThread.InFlight);
        return request;
    }

    public void Dispose()
    {
        // The client goes first: its Posted handler releases the semaphore, which would throw once
        // that is disposed.
        web?.Dispose();
        server.Dispose();
        posted.Dispose();
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_the_body_and_a_routine_can_wait_for_it()
    {
        server.Serve("/a.json", LoopbackServer.Reply.Json("""{"Version": 3}"""));
        var get = Web();
        var waiter = world.Create("Waiter").AddComponent<Waiter>();
        var request = get.Get(server.Url("/a.json"), 1024);
        Assert.Equal(1, world.MainThread.InFlight);
        // The routine starts before the result is there, so it really has to wait at its yield.
        waiter.StartRoutine(waiter.WaitFor(request));
        Await(request);
        // One more frame lets the routine go on past its yield and fill Seen.
        world.Step();
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("""{"Version": 3}""", request.Text);
        Assert.Equal("""{"Version": 3}""", waiter.Seen);
        Assert.Equal(["GET /a.json"], server.Requests);
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// Stays null until the routine has resumed after the request.
        /// </summary>
        public string? Seen;

        public IEnumerator WaitFor(WebRequest request)
        {
            yield return request;
            Seen = request.Text;
        }
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP 404 Not Found")]
    [InlineData(503, "Service Unavailable", "HTTP 503 Service Unavailable")]
    [InlineData(302, "Found", "HTTP 302 Found")]
    public void A_status_outside_2xx_is_an_error_with_code_and_reason(int status, string reason, string error)
    {
        server.Serve("/x", LoopbackServer.Reply.Text("body", status) with
        {
            Reason = reason,
            // A redirect is not followed, wherever it points.
            Headers = new Dictionary<string, string> { ["Location"] = "http://10.0.0.1/elsewhere" },
        });
        var request = Await(Web().Get(server.Url("/x"), 1024));
        Assert.False(request.Succeeded);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.StatusCode);
        // The reply had the text "body", but a failed request does not hand it on.
        Assert.Empty(request.Bytes);
        // A followed redirect would go to an outside address; the single request and the 302 error
        // show that it was not.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_size_cap_refuses_a_larger_length_at_once_and_stops_a_reply_without_one()
    {
        var big = new byte[5000];
        server.Serve("/sized", LoopbackServer.Reply.Bytes(big));
        server.Serve("/unsized", LoopbackServer.Reply.Bytes(big) with { NoLength = true });
        server.Serve("/fits", LoopbackServer.Reply.Bytes(new byte[4096]) with { NoLength = true });
        var get = Web();
        // The announced length already exceeds the cap, so the message can name 5000 bytes.
        // Without a length, the next case can only say that more than 4096 arrived.
        Assert.Equal("reply too large: 5000 bytes (the limit is 4096)", Await(get.Get(server.Url("/sized"), 4096)).Error);
        Assert.Equal("reply too large: more than 4096 bytes", Await(get.Get(server.Url("/unsized"), 4096)).Error);
        var fits = Await(get.Get(server.Url("/fits"), 4096));
        Assert.True(fits.Succeeded, fits.Error);
        // The cap is inclusive: exactly 4096 bytes are accepted even when no length was announced.
        Assert.Equal(4096, fits.Bytes.Length);
    }

    [Fact]
    public void A_silent_server_times_out_after_the_set_time()
    {
        server.Serve("/slow", LoopbackServer.Reply.Text("late") with { NeverAnswer = true });
        var request = Await(Web(new() { ["WebTimeoutSeconds"] = "0.3" }).Get(server.Url("/slow"), 1024));
        Assert.Equal("timed out after 0.3 s", request.Error);
    }

    [Fact]
    public void A_server_that_never_accepts_runs_into_the_connect_time_out()
    {
        // A listener with a full backlog leaves further connections unanswered, all on loopback.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                // A non-blocking Connect returns at once, usually by throwing, with the attempt
                // still under way. That is why the exception below is dropped and the socket kept
                // open until the end.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
                fillers.Add(s);
            }
            // The overall limit of 5 s is far above the connect limit of 0.3 s, so the message
            // shows which of the two ended the request.
            var request = Await(Web(new() { ["WebConnectTimeoutSeconds"] = "0.3", ["WebTimeoutSeconds"] = "5" })
                .Get($"http://127.0.0.1:{port}/", 1024));
            Assert.Equal($"could not connect to 127.0.0.1:{port} within 0.3 s", request.Error);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_address_fails_at_once_without_a_request(string url)
    {
        var request = Web().Get(url, 1024);
        // Done without a frame being stepped, and nothing was queued for the main thread.
        Assert.True(request.IsDone);
        Assert.Equal("no address configured", request.Error);
        Assert.Equal(0, world.MainThread.InFlight);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var request = Web().Get(url, 1024);
        Assert.True(request.IsDone);
        // The address is quoted as given, including one that does not parse as an address.
        Assert.Equal($"not an http or https address: {url}", request.Error);
    }

    // None of these may leave the machine: the guard refuses them in the connect step, before any socket exists.
    [Theory]
    [InlineData("http://10.0.0.1/x", "10.0.0.1")]
    [InlineData("http://8.8.8.8:53/", "8.8.8.8")]
    [InlineData("http://0.0.0.0/", "0.0.0.0")]
    [InlineData("http://[2001:db8::1]/", "[2001:db8::1]")]
    [InlineData("http://example.com/", "example.com")]
    [InlineData("http://127.0.0.1.example.com/", "127.0.0.1.example.com")]
    [InlineData("http://localhost.example.com/", "localhost.example.com")]
    [InlineData("http://127.0.0.1@10.0.0.1/", "10.0.0.1")]
    [InlineData("http://127.0.0.1%2f@10.0.0.1/", "10.0.0.1")]
    [InlineData("https://10.0.0.1:443/", "10.0.0.1")]
    public void Outside_addresses_are_refused_before_connecting(string url, string host)
    {
        var request = Await(Web().Get(url, 1024));
        Assert.False(request.Succeeded);
        Assert.Equal($"not a loopback address: {host}", request.Error);
    }

    [Theory]
    [InlineData("http://localhost:{0}/ok")]
    [InlineData("http://127.0.0.1:{0}/ok")]
    [InlineData("http://2130706433:{0}/ok")]
    [InlineData("http://0x7f000001:{0}/ok")]
    public void Loopback_in_any_spelling_is_allowed(string pattern)
    {
        server.Serve("/ok", LoopbackServer.Reply.Text("fine"));
        var request = Await(Web().Get(string.Format(pattern, server.Port), 1024));
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("fine", request.Text);
    }

    [Fact]
    public void A_server_that_is_down_gives_an_error_not_a_hang()
    {
        var url = server.Url("/gone");
        // The port was free when the server took it, and after the stop nothing of this test
        // listens there.
        server.Stop();
        var request = Await(Web(new() { ["WebConnectTimeoutSeconds"] = "1" }).Get(url, 1024));
        Assert.False(request.Succeeded);
        // Only the start is compared, which leaves the reason that follows the address open.
        Assert.StartsWith($"could not connect to 127.0.0.1:{server.Port}", request.Error);
    }

    [Theory]
    [InlineData("localhost", "127.0.0.1")]
    [InlineData("LOCALHOST", "127.0.0.1")]
    [InlineData("127.8.9.10", "127.8.9.10")]
    [InlineData("[::1]", "::1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    [InlineData("10.0.0.1", null)]
    [InlineData("192.168.1.1", null)]
    [InlineData("example.com", null)]
    [InlineData("::ffff:10.0.0.1", null)]
    public void The_guard_knows_loopback_without_asking_a_resolver(string host, string? address)
    {
        Assert.Equal(address, LoopbackGuard.LoopbackAddressOf(host)?.ToString());
    }
}
