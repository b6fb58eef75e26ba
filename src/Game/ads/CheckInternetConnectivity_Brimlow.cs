using System.Collections;
using Coaster.Engine;
using Coaster.Services.Network;

namespace Coaster.Game.Ads;

/// <summary>
/// Asks whether the ad networks can be reached: a ping to the build's address, answered within a budget of
/// accumulated frame time and under 120 ms. It runs in unscaled time, so a check started as a dialog pauses
/// the game still ends (a scaled wait would stand still at time scale 0, keep the checker busy and bring the
/// ad up after the player resumes). Only a real reply counts: a ping that cannot be sent never answers.
/// </summary>
public sealed class CheckInternetConnectivity_Brimlow : Component, IStateFields
{
    /// <summary>The ping target (the setting PingAddress).</summary>
    public string pingAddress = "127.0.0.1";

    public float timeOut = 1.0f;
    public float tempTime;
    public bool busy;

    /// <summary>The checker callers use: the first one created in the run that still exists.</summary>
    public static CheckInternetConnectivity_Brimlow? _instance(World world) =>
        AdsStatics.Of(world).checker is { Owner.IsAlive: true } c ? c : null;

    public override void OnCreated()
    {
        var s = AdsStatics.Of(World);
        if (s.checker is not { Owner.IsAlive: true }) s.checker = this;
    }

    public void CheckInternetConnection(Action<bool, PingHandle> callback)
    {
        if (busy) return;
        busy = true;
        StartRoutine(PingRoutine(pingAddress, callback));
    }

    public void CheckPing(string address, Action<bool, PingHandle> callback) => StartRoutine(PingRoutine(address, callback));

    IEnumerator PingRoutine(string address, Action<bool, PingHandle> callback)
    {
        var wait = new WaitRealSeconds(0.05f);
        var ping = World.Services.TryGet<IPinger>(out var pinger) ? pinger.Start(address) : new PingHandle(address);
        while (!ping.IsDone && tempTime < timeOut)
        {
            tempTime += World.Clock.RealFrameTime;
            yield return wait;
        }
        PingFinished(ping, callback);
    }

    public void PingFinished(PingHandle ping, Action<bool, PingHandle> callback)
    {
        busy = false;
        var verdict = tempTime < timeOut && ping.IsDone && ping.RoundTripMs >= 0 && ping.RoundTripMs < 120;
        tempTime = 0;
        callback(verdict, ping);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["busy"] = busy;
        fields["tempTime"] = tempTime;
    }
}
