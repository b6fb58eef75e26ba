using System.Net;

namespace Coaster.Services.Web;

/// <summary>
/// Which hosts the game may contact: loopback only, unless the setting AllowOutsideAddresses is true.
/// "localhost" is taken as 127.0.0.1 without asking a resolver, and no other name is looked up while
/// outside addresses are off, since the lookup itself would leave the machine.
/// </summary>
public static class LoopbackGuard
{
    public const string AllowOutsideSetting = "AllowOutsideAddresses";

    /// <summary>The loopback address to connect to for <paramref name="host"/>, or null when it is not one.</summary>
    public static IPAddress? LoopbackAddressOf(string host)
    {
        var bare = host.Trim('[', ']');
        if (string.Equals(bare, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (!IPAddress.TryParse(bare, out var address)) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address) ? address : null;
    }

    public static string Refusal(string host) => $"not a loopback address: {host}";

    /// <summary>True for an absolute http(s) address whose host may be contacted.</summary>
    public static bool Allows(string url, bool allowOutside, out string? refusal)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            refusal = $"not an http or https address: {url}";
            return false;
        }
        if (!allowOutside && LoopbackAddressOf(uri.IdnHost) is null)
        {
            refusal = Refusal(uri.IdnHost);
            return false;
        }
        refusal = null;
        return true;
    }
}
