using System.Collections;

namespace Vaultline.Engine.Core;

/// <summary>
/// The steps of a routine written as a reusable object instead of an iterator method, for routines that run again
/// and again during a race (a slide's hold, a boost): <see cref="Step"/> is called with 0, 1, 2... and returns the
/// wait before the next call, or false when the routine is over. Taken from a <see cref="RoutineStepsPool{T}"/>, the
/// object goes back to it when the routine ends or is stopped, so starting one allocates nothing.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private int next;
    private object? current;
    internal IRoutineStepsPool? pool;
    internal bool rented;

    object? IEnumerator.Current => current;

    bool IEnumerator.MoveNext()
    {
        if (!Step(next++, out current))
        {
            current = null;
            return false;
        }
        return true;
    }

    void IEnumerator.Reset() => next = 0;

    /// <summary>Runs step <paramref name="step"/>; true with the wait to yield, false when there are no more steps.</summary>
    protected abstract bool Step(int step, out object? wait);

    /// <summary>Drops references held for the run that ended (targets, entities), so the pool keeps nothing alive.</summary>
    protected virtual void Clear() { }

    internal void Prepare()
    {
        next = 0;
        current = null;
        rented = true;
    }

    internal void Release()
    {
        if (!rented) return;
        rented = false;
        Clear();
        current = null;
        pool?.Return(this);
    }
}
