using System.Collections;
using Coaster.Engine;

namespace Coaster.Game.Promo;

/// <summary>
/// Runs a routine as a routine of its owner and keeps the last value it produced, so a caller can wait for
/// it and then read what it came to (a download routine ends by producing true or false).
/// </summary>
public sealed class CoroutineWithData
{
    public CoroutineWithData(Component owner, IEnumerator target)
    {
        this.target = target;
        coroutine = owner.StartRoutine(Run());
    }

    public readonly Routine coroutine;
    public object? result;
    public readonly IEnumerator target;

    IEnumerator Run()
    {
        // Each value the target yields is both remembered and handed on as this routine's own wait, so a
        // web request it yields is still waited for.
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}
