using System.Collections;

namespace Vaultline.Engine.Core;

/// <summary>A suspended routine running on a component: an enumerator of waits resumed by the frame loop.</summary>
public sealed class Routine
{
    internal IEnumerator? steps;
    internal RoutineWaitKind waitKind;
    internal double wakeTime;
    internal long yieldFrame;
    internal WaitUntil? condition;
    internal Routine? child;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops it; the routine runs no further step.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        StopWithoutUnlink();
        Owner.UnlinkRoutine(this);
    }

    internal void StopWithoutUnlink()
    {
        IsRunning = false;
        steps = null;
        condition = null;
        child = null;
    }
}
