using System.Net.NetworkInformation;

namespace Coaster.Services.Network;

/// <summary>How the platform says the internet can be reached; asking sends nothing.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>
/// Reachability from the setting <c>Reachability</c>: "auto" asks the network interfaces (a desktop is on a
/// local network or on none, never on a carrier's), "none", "local" and "carrier" force the answer.
/// </summary>
public sealed class SettingsReachability : IReachability
{
    readonly string mode;

    public SettingsReachability(string mode) => this.mode = mode.Trim().ToLowerInvariant();

    /// <summary>The mode text is one the setting accepts.</summary>
    public static bool IsKnownMode(string mode) => mode.Trim().ToLowerInvariant() is "" or "auto" or "none" or "local" or "carrier";

    public NetworkReachability Current => mode switch
    {
        "none" => NetworkReachability.NotReachable,
        "local" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => InterfacesUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
    };

    static bool InterfacesUp()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}

/// <summary>A fixed answer, for tests.</summary>
public sealed class FixedReachability(NetworkReachability value) : IReachability
{
    public NetworkReachability Current { get; set; } = value;
}
