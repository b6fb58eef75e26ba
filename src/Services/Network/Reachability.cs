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
/// <remarks>
/// Asking the interfaces reads a dozen system files, about a millisecond on Linux, and the ad handlers ask in the
/// middle of a frame, several times in a ride's first seconds. Given a clock, an answer stands for
/// <see cref="AnswerSeconds"/>; a cable pulled out shows that much later.
/// </remarks>
public sealed class SettingsReachability : IReachability
{
    /// <summary>How long an answer from the interfaces stands, in the clock's seconds.</summary>
    public const double AnswerSeconds = 1.0;

    readonly string mode;
    readonly Func<double>? clock;
    readonly Func<bool> interfacesUp;
    double askedAt;
    bool asked, up;

    /// <param name="realSeconds">The time to keep answers by (unscaled seconds); without it, every question asks the interfaces.</param>
    /// <param name="interfacesUp">Whether an interface is up; the system's own answer unless a test gives one.</param>
    public SettingsReachability(string mode, Func<double>? realSeconds = null, Func<bool>? interfacesUp = null)
    {
        this.mode = mode.Trim().ToLowerInvariant();
        clock = realSeconds;
        this.interfacesUp = interfacesUp ?? InterfacesUp;
    }

    /// <summary>The mode text is one the setting accepts.</summary>
    public static bool IsKnownMode(string mode) => mode.Trim().ToLowerInvariant() is "" or "auto" or "none" or "local" or "carrier";

    public NetworkReachability Current => mode switch
    {
        "none" => NetworkReachability.NotReachable,
        "local" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => Interfaces() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
    };

    bool Interfaces()
    {
        if (clock is null) return interfacesUp();
        var now = clock();
        // A clock that went back (a new run's time) asks again too.
        if (!asked || now - askedAt >= AnswerSeconds || now < askedAt)
        {
            up = interfacesUp();
            asked = true;
            askedAt = now;
        }
        return up;
    }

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
