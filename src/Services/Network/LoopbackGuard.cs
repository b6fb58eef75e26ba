using System.Net;
using System.Net.Sockets;

namespace Coaster.Services.Network;

/// <summary>
/// The one rule for every address the game contacts: only this machine, unless the build's settings opt in
/// with <c>AllowOutsideAddresses</c>. "localhost" means 127.0.0.1 without asking a resolver, since asking
/// one would itself reach outside.
/// </summary>
public static class LoopbackGuard
{
    /// <summary>The setting that lets a build contact other machines.</summary>
    public const string AllowOutsideSetting = "AllowOutsideAddresses";

    /// <summary>The address to connect to for that host text, or null with the reason it is refused.</summary>
    public static IPAddress? Resolve(string host, bool allowOutside, out string? error)
    {
        error = null;
        var bare = host.Trim('[', ']');
        if (string.Equals(bare, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(bare, out var ip))
        {
            if (IPAddress.IsLoopback(ip) || allowOutside) return ip;
            error = $"not a loopback address: {host}";
            return null;
        }
        error = allowOutside ? $"not an IP address: {host}" : $"not a loopback address: {host}";
        return null;
    }

    /// <summary>The absolute http(s) URL, or null with the reason it is refused.</summary>
    public static Uri? CheckUrl(string url, bool allowOutside, out string? error)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"not an http address: {url}";
            return null;
        }
        return Resolve(uri.Host, allowOutside, out error) is null ? null : uri;
    }

    /// <summary>Whether a text names a web address rather than a file.</summary>
    public static bool LooksLikeUrl(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    internal static async ValueTask<Stream> ConnectGuarded(SocketsHttpConnectionContext context, bool allowOutside, CancellationToken token)
    {
        var ip = Resolve(context.DnsEndPoint.Host, allowOutside, out var error) ?? throw new HttpRequestException(error);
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
