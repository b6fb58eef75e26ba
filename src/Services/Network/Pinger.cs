using System.Net.NetworkInformation;
using Coaster.Engine;
using Coaster.Services.Web;

namespace Coaster.Services.Network;

/// <summary>
/// One ping. It is done only when a real reply came back; a ping that failed, timed out or could not be sent
/// stays not done for good, so a caller's time budget decides, and a failure never reads as an answer.
/// </summary>
public sealed class PingHandle
{
    volatile bool done;

    public PingHandle(string address) => Address = address;

    public string Address { get; }
    public bool IsDone => done;

    /// <summary>The round trip in milliseconds; -1 until a reply came.</summary>
    public int RoundTripMs { get; private set; } = -1;

    /// <summary>Records the reply; on the main thread.</summary>
    public void Answer(int roundTripMs)
    {
        RoundTripMs = Math.Max(0, roundTripMs);
        done = true;
    }
}

public interface IPinger
{
    PingHandle Start(string address);
}

/// <summary>
/// ICMP echo through the platform, answered on the main thread. Only addresses that pass the loopback guard
/// are pinged. Whatever stops a ping (no rights, a refused address, a failed status) leaves its handle not
/// done, with one warning per run saying why.
/// </summary>
public sealed class IcmpPinger : IPinger
{
    const int TimeoutMs = 1000;

    readonly World world;
    readonly bool allowOutside;
    int warned;

    public IcmpPinger(World world, bool allowOutside)
    {
        this.world = world;
        this.allowOutside = allowOutside;
    }

    public PingHandle Start(string address)
    {
        var handle = new PingHandle(address);
        if (!System.Net.IPAddress.TryParse(address, out var parsed))
        {
            WarnOnce(address, "not an IP address");
            return handle;
        }
        var ip = LoopbackGuard.LoopbackAddressOf(address) ?? (allowOutside ? parsed : null);
        if (ip is null)
        {
            WarnOnce(address, LoopbackGuard.Refusal(address));
            return handle;
        }
        var queue = world.MainThread;
        queue.BeginOutsideWork();
        _ = Task.Run(async () =>
        {
            try
            {
                using var ping = new Ping();
                var reply = await ping.SendPingAsync(ip, TimeoutMs).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success)
                {
                    var rtt = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
                    queue.Post(() => handle.Answer(rtt));
                }
                else queue.Post(() => WarnOnce(address, $"no reply ({reply.Status})"));
            }
            catch (Exception e)
            {
                var reason = e.InnerException?.Message ?? e.Message;
                queue.Post(() => WarnOnce(address, reason));
            }
            finally { queue.EndOutsideWork(); }
        });
        return handle;
    }

    void WarnOnce(string address, string reason)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0) world.Log.Warning($"Ping to {address} is not possible: {reason}");
    }
}

/// <summary>
/// A ping that sends nothing, from the setting <c>PingSimulated</c>: a number of milliseconds answers on the next
/// frame with that round trip; "never" never answers.
/// </summary>
public sealed class SimulatedPinger : IPinger
{
    readonly World world;
    readonly int? roundTripMs;

    public SimulatedPinger(World world, string mode)
    {
        this.world = world;
        roundTripMs = int.TryParse(mode.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0
            ? ms
            : null;
    }

    /// <summary>"never" or a whole number of milliseconds.</summary>
    public static bool IsValidMode(string mode) =>
        mode.Trim() == "never" || (int.TryParse(mode.Trim(), out var ms) && ms >= 0);

    public PingHandle Start(string address)
    {
        var handle = new PingHandle(address);
        if (roundTripMs is { } ms) world.MainThread.Post(() => handle.Answer(ms));
        return handle;
    }
}
