namespace Coaster.Engine;

/// <summary>
/// Hands work from other threads (web replies, pings) back to the frame. Any thread may post; the world
/// runs everything posted so far at one fixed point of each frame, after components have started and
/// before input is sampled, so that a completion is seen by that frame's <c>OnFrame</c> calls.
/// </summary>
public sealed class MainThreadQueue
{
    readonly object gate = new();
    List<Action> pending = new();
    List<Action> running = new();
    int inFlight;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(action);
    }

    /// <summary>
    /// Outside work (a request, a ping) that will post back later. While any is in flight the host
    /// paces fixed-step frames to real time, so that a script's waits cannot outrun a loopback reply.
    /// </summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public void BeginOutsideWork() => Interlocked.Increment(ref inFlight);

    public void EndOutsideWork() => Interlocked.Decrement(ref inFlight);

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next frame.</summary>
    internal void RunPosted(Log log)
    {
        lock (gate) (pending, running) = (running, pending);
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { log.Error($"Main-thread work failed: {e}"); }
        }
        running.Clear();
    }
}
