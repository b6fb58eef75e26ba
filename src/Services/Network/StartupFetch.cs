using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Coaster.Services.Web;

namespace Coaster.Services.Network;

/// <summary>
/// The bounded fetches the host makes once before the first scene (remote settings, the ad-server document):
/// a file path or a guarded http address, a time limit and a size cap, and a reason on failure, never an exception.
/// </summary>
public static class StartupFetch
{
    public readonly record struct Result(string? Text, string? Error)
    {
        public bool Succeeded => Error is null;
    }

    public static Result Read(string source, long maxBytes, TimeSpan timeout, bool allowOutside)
    {
        if (LooksLikeUrl(source)) return Get(source, maxBytes, timeout, allowOutside);
        if (!Path.IsPathFullyQualified(source)) return new(null, "neither an absolute file path nor an http address");
        try
        {
            var info = new FileInfo(source);
            if (!info.Exists) return new(null, "no such file");
            if (info.Length > maxBytes) return new(null, $"larger than {maxBytes} bytes");
            return new(File.ReadAllText(source), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, e.Message);
        }
    }

    public static Result Get(string url, long maxBytes, TimeSpan timeout, bool allowOutside)
    {
        if (!LoopbackGuard.Allows(url, allowOutside, out var refused)) return new(null, refused);
        var uri = new Uri(url);
        using var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            ConnectCallback = (context, token) => ConnectGuarded(context, allowOutside, token),
        };
        using var client = new HttpClient(handler) { Timeout = timeout, MaxResponseContentBufferSize = maxBytes };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            // The whole body within the time limit; the client stops reading at the cap.
            using var response = client.Send(request, HttpCompletionOption.ResponseContentRead);
            if (!response.IsSuccessStatusCode)
                return new(null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            using var body = response.Content.ReadAsStream();
            using var copy = new MemoryStream();
            body.CopyTo(copy);
            if (copy.Length > maxBytes) return new(null, $"larger than {maxBytes} bytes");
            return new(System.Text.Encoding.UTF8.GetString(copy.GetBuffer(), 0, (int)copy.Length), null);
        }
        catch (TaskCanceledException)
        {
            return new(null, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new(null, e.Message.Contains("buffer size", StringComparison.Ordinal) ? $"larger than {maxBytes} bytes" : e.Message);
        }
    }

    /// <summary>Whether a text names a web address rather than a file.</summary>
    public static bool LooksLikeUrl(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    // The guard again at the socket, so that no redirect or odd URL form reaches another machine.
    static async ValueTask<Stream> ConnectGuarded(SocketsHttpConnectionContext context, bool allowOutside, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        var ip = LoopbackGuard.LoopbackAddressOf(host)
            ?? (allowOutside && IPAddress.TryParse(host.Trim('[', ']'), out var outside) ? outside : null)
            ?? throw new HttpRequestException(LoopbackGuard.Refusal(host));
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(ip, context.DnsEndPoint.Port), token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
