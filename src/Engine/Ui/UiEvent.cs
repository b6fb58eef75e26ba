namespace Coaster.Engine.Ui;

/// <summary>
/// An ordered list of listeners, run in the order they were added. A listener that throws is logged and the rest
/// still run. Listeners added or removed while the event runs take effect from its next run.
/// </summary>
public abstract class UiListeners<TDelegate> where TDelegate : Delegate
{
    readonly Component owner;

    // Copied on every change, so that a run walks a list that its own listeners cannot change under it,
    // and running costs no allocation.
    TDelegate[] listeners = [];

    private protected UiListeners(Component owner) => this.owner = owner;

    public int ListenerCount => listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the most recently added copy of the listener; false when it was not there.</summary>
    public bool RemoveListener(TDelegate listener)
    {
        var i = Array.LastIndexOf(listeners, listener);
        if (i < 0) return false;
        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
        return true;
    }

    public void RemoveAll() => listeners = [];

    private protected TDelegate[] Current => listeners;

    private protected void Failed(Exception e)
    {
        var world = owner.Owner?.World;
        if (world is null) throw new InvalidOperationException($"{owner.GetType().Name}: a listener failed", e);
        world.Log.Error($"{owner}: a listener failed: {e}");
    }
}

/// <summary>An event without arguments (button clicks, pointer down and up).</summary>
public sealed class UiEvent : UiListeners<Action>
{
    public UiEvent(Component owner) : base(owner) { }

    public void Invoke()
    {
        foreach (var listener in Current)
        {
            try { listener(); }
            catch (Exception e) { Failed(e); }
        }
    }
}

/// <summary>An event with one argument (a slider's new value).</summary>
public sealed class UiEvent<T> : UiListeners<Action<T>>
{
    public UiEvent(Component owner) : base(owner) { }

    public void Invoke(T value)
    {
        foreach (var listener in Current)
        {
            try { listener(value); }
            catch (Exception e) { Failed(e); }
        }
    }
}
