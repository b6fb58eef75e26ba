using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Coaster.Engine;

namespace Coaster.Services.Web;

/// <summary>
/// The game's one HTTP client. Every GET has a connect time-out and a whole-request time-out (settings
/// WebConnectTimeoutSeconds and WebTimeoutSeconds), a size cap given by the caller, no proxy and no
/// automatic redirects. The loopback guard sits in the connect step, so whatever the URL looks like and
/// wherever a reply points, no socket is opened to an address the guard refuses. The work runs on the
/// thread pool and the result is handed to the main thread through the world's queue.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    public const string ConnectTimeoutSetting = "WebConnectTimeoutSeconds";
    public const string TimeoutSetting = "WebTimeoutSeconds";
    public const float DefaultConnectTimeoutSeconds = 3f;
    public const float DefaultTimeoutSeconds = 10f;

    readonly MainThreadQueue mainThread;
    readonly HttpClient client;
    readonly CancellationTokenSource shutdown = new();
    readonly bool allowOutside;
    readonly TimeSpan connectTimeout;
    readonly TimeSpan timeout;

    /// <summary>Raised on the worker thread each time a result has been posted to the main thread.</summary>
    internal event Action? Posted;

    public HttpWebRequests(MainThreadQueue mainThread, ISettings settings)
    {
        this.mainThread = mainThread;
        allowOutside = settings.GetBool(LoopbackGuard.AllowOutsideSetting, false);
        connectTimeout = Seconds(settings.GetFloat(ConnectTimeoutSetting, DefaultConnectTimeoutSeconds), DefaultConnectTimeoutSeconds);
        timeout = Seconds(settings.GetFloat(TimeoutSetting, DefaultTimeoutSeconds), DefaultTimeoutSeconds);
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectCallback = ConnectAsync,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
        };
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("coaster", "1.0"));
    }

    static TimeSpan Seconds(float value, float fallback) => TimeSpan.FromSeconds(value > 0f ? value : fallback);

    public WebRequest Get(string url, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var request = new WebRequest(url);
        if (string.IsNullOrWhiteSpace(url))
        {
            request.Fail("no address configured");
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail($"not an http or https address: {url}");
            return request;
        }
        mainThread.BeginOutsideWork();
        _ = Task.Run(() => RunAsync(request, uri, maxBytes));
        return request;
    }

    async Task RunAsync(WebRequest request, Uri uri, long maxBytes)
    {
        Action finish;
        try
        {
            var (status, bytes) = await FetchAsync(uri, maxBytes);
            finish = () => request.Complete(status, bytes);
        }
        catch (RequestFailed e)
        {
            var message = e.Message;
            var status = e.Status;
            finish = () => request.Fail(message, status);
        }
        catch (Exception e)
        {
            var message = Describe(e);
            finish = () => request.Fail(message);
        }
        mainThread.Post(() =>
        {
            mainThread.EndOutsideWork();
            finish();
        });
        Posted?.Invoke();
    }

    async Task<(int Status, byte[] Bytes)> FetchAsync(Uri uri, long maxBytes)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        whole.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, whole.Token);
            var code = (int)response.StatusCode;
            if (code is < 200 or > 299)
                throw new RequestFailed($"HTTP {code} {response.ReasonPhrase}".TrimEnd(), code);
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                throw new RequestFailed($"reply too large: {length} bytes (the limit is {maxBytes})", code);
            await using var body = await response.Content.ReadAsStreamAsync(whole.Token);
            return (code, await ReadCappedAsync(body, maxBytes, code, whole.Token));
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested && !shutdown.IsCancellationRequested)
        {
            throw new RequestFailed($"timed out after {timeout.TotalSeconds:0.###} s", 0);
        }
    }

    static async Task<byte[]> ReadCappedAsync(Stream body, long maxBytes, int code, CancellationToken token)
    {
        using var bytes = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, token)) > 0)
        {
            if (bytes.Length + read > maxBytes)
                throw new RequestFailed($"reply too large: more than {maxBytes} bytes", code);
            bytes.Write(chunk, 0, read);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Opens the connection. Every address is checked here, after the host is turned into addresses and
    /// before any socket exists, so a redirect or an odd spelling of a host cannot get past it.
    /// </summary>
    async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        IPAddress[] addresses;
        if (LoopbackGuard.LoopbackAddressOf(host) is { } loopback) addresses = [loopback];
        else if (!allowOutside) throw new GuardRefusal(LoopbackGuard.Refusal(host));
        else if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) addresses = [literal];
        else addresses = await Dns.GetHostAddressesAsync(host, token);

        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        connect.CancelAfter(connectTimeout);
        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), connect.Token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (OperationCanceledException) when (connect.IsCancellationRequested && !token.IsCancellationRequested)
            {
                socket.Dispose();
                throw new GuardRefusal($"could not connect to {host}:{context.DnsEndPoint.Port} within {connectTimeout.TotalSeconds:0.###} s");
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
        }
        throw new GuardRefusal($"could not connect to {host}:{context.DnsEndPoint.Port} ({last?.Message ?? "no address"})");
    }

    static string Describe(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is GuardRefusal) return x.Message;
        return e is HttpRequestException h && h.InnerException is { } inner ? $"{h.Message} ({inner.Message})" : e.Message;
    }

    public void Dispose()
    {
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }

    /// <summary>A failure whose text is the one the caller sees.</summary>
    sealed class RequestFailed(string message, int status) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>A refused or failed connection; an IOException so the handler passes it on unchanged inside its own.</summary>
    sealed class GuardRefusal(string message) : IOException(message);
}
