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

    // The owner's running routines, linked through the routines themselves so that starting one allocates nothing.
    internal Routine? previousOfOwner, nextOfOwner;

    // Started without a handle: once the scheduler lets go of it the record serves the next such start.
    internal bool pooled;

    // A spare record for the scheduler's free list.
    internal Routine()
    {
        Owner = null!;
        IsRunning = false;
    }

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops it; the routine runs no further step.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        StopWithoutUnlink();
        Owner.UnlinkRoutine(this);
    }

    // The steps stay referenced until the scheduler retires the record: a step may stop its own routine and go on
    // running, so reusable steps must not be handed out again before it has returned.
    internal void StopWithoutUnlink()
    {
        IsRunning = false;
        condition = null;
        child = null;
    }

    internal void Reuse(Component owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
        IsRunning = true;
        waitKind = RoutineWaitKind.NextFrame;
        wakeTime = 0;
        yieldFrame = 0;
        previousOfOwner = nextOfOwner = null;
    }
}
