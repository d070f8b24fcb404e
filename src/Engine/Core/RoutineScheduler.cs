using System.Collections;

namespace Vaultline.Engine.Core;

/// <summary>
/// Resumes routines at their phase of the frame. A frame-phase wait (the next frame, seconds, a condition, another
/// routine) yielded in a frame never resumes in that same frame; a wait for the physics step resumes after the next
/// physics step that ends after the yield; a wait for the end of the frame resumes at the end of the frame of the
/// yield, or of the next frame when yielded after that point. Seconds count game time from the frame start of the yield.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame times are floats (0.02f is not 0.02), so n frames sum to n × dt only within float rounding, which grows
    // with the length of the wait: the tolerance is relative, with a small floor, and far below any frame time.
    private const double RelativeTolerance = 1e-6;
    private const double AbsoluteTolerance = 1e-9;

    private readonly Runtime runtime;
    private List<Routine> frameWaiters = new(64);
    private List<Routine> fixedWaiters = new(16);
    private List<Routine> endWaiters = new(16);
    private List<Routine> scratch = new(64);

    // Records of routines started without a handle, free for the next such start; a few are made up front so that
    // the first actions of a race find them ready.
    private readonly Stack<Routine> free = new(64);

    internal RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        Reserve(32);
    }

    /// <summary>Records kept for routines started without a handle (see <see cref="Component.LaunchRoutine"/>).</summary>
    public int FreeRecords => free.Count;

    /// <summary>Makes records ahead of need, so that up to <paramref name="count"/> unheld routines start without allocating.</summary>
    public void Reserve(int count)
    {
        while (free.Count < count) free.Push(new Routine());
    }

    public int WaitingCount => frameWaiters.Count + fixedWaiters.Count + endWaiters.Count;

    private int expected;

    /// <summary>
    /// Up to <paramref name="routines"/> more routines may run at once from now on (a runner joining the race with its
    /// steering, actions and revives), or fewer when negative (it left): the waiting lists and the free records are
    /// made that big now, so a field of any size runs its race without growing them.
    /// </summary>
    public void Expect(int routines)
    {
        expected = Math.Max(0, expected + routines);
        Room(ref frameWaiters);
        Room(ref fixedWaiters);
        Room(ref endWaiters);
        Room(ref scratch);
        Reserve(expected);
    }

    private void Room(ref List<Routine> list)
    {
        if (list.Capacity < expected) list.Capacity = expected;
    }

    internal Routine Start(Component owner, IEnumerator steps) => Start(owner, steps, pooled: false);

    /// <summary>
    /// Starts a routine whose record nobody keeps: it comes from the free records and goes back to them once the
    /// routine has ended and no list holds it any more.
    /// </summary>
    internal void Launch(Component owner, IEnumerator steps) => Start(owner, steps, pooled: true);

    private Routine Start(Component owner, IEnumerator steps, bool pooled)
    {
        ArgumentNullException.ThrowIfNull(steps);
        Routine r;
        if (pooled && free.Count > 0)
        {
            r = free.Pop();
            r.Reuse(owner, steps);
        }
        else
        {
            r = new Routine(owner, steps);
        }
        r.pooled = pooled;
        if (owner.destroyed || !owner.Entity.ActiveInHierarchy)
        {
            runtime.Log.Error($"cannot start a routine on {owner}: its entity is inactive or destroyed");
            r.StopWithoutUnlink();
            Retire(r);
            return r;
        }
        owner.LinkRoutine(r);
        Advance(r);
        return r;
    }

    // The scheduler has let go of a stopped routine for good: its steps may serve again, and so may its record.
    private void Retire(Routine r)
    {
        var steps = r.steps;
        r.steps = null;
        if (steps is RoutineSteps reusable) reusable.Release();
        if (r.pooled)
        {
            r.pooled = false;
            free.Push(r);
        }
    }

    internal void RunFrameWaits() => Run(ref frameWaiters, frame: true);

    internal void RunFixedWaits() => Run(ref fixedWaiters, frame: false);

    internal void RunEndOfFrameWaits() => Run(ref endWaiters, frame: false);

    private void Run(ref List<Routine> waiters, bool frame)
    {
        if (waiters.Count == 0) return;
        (waiters, scratch) = (scratch, waiters);
        var pending = scratch;
        long frameCount = runtime.Time.FrameCount;
        double now = runtime.Time.TimeAsDouble;
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            if (!r.IsRunning)
            {
                Retire(r);
                continue;
            }
            bool ready = !frame || (r.yieldFrame != frameCount && r.waitKind switch
            {
                RoutineWaitKind.NextFrame => true,
                RoutineWaitKind.Seconds => now >= r.wakeTime,
                RoutineWaitKind.Condition => Check(r),
                RoutineWaitKind.Child => r.child == null || !r.child.IsRunning,
                _ => true,
            });
            if (ready) Advance(r);
            else waiters.Add(r);
        }
        pending.Clear();
    }

    private bool Check(Routine r)
    {
        try
        {
            return r.condition == null || r.condition.Condition();
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"routine condition on {r.Owner} failed: {ex}");
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.steps != null && r.steps.MoveNext();
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"routine on {r.Owner} failed: {ex}");
            r.Stop();
            Retire(r);
            return;
        }
        // The step may have stopped its own routine (StopAllRoutines inside a revive, say).
        if (!r.IsRunning)
        {
            Retire(r);
            return;
        }
        if (!more)
        {
            r.Stop();
            Retire(r);
            return;
        }
        Route(r, r.steps!.Current);
    }

    private void Route(Routine r, object? wait)
    {
        r.yieldFrame = runtime.Time.FrameCount;
        r.condition = null;
        r.child = null;
        switch (wait)
        {
            case null:
                r.waitKind = RoutineWaitKind.NextFrame;
                frameWaiters.Add(r);
                break;
            case WaitForSeconds s:
                r.waitKind = RoutineWaitKind.Seconds;
                r.wakeTime = runtime.Time.TimeAsDouble + s.Seconds - (AbsoluteTolerance + Math.Abs(s.Seconds) * RelativeTolerance);
                frameWaiters.Add(r);
                break;
            case WaitUntil u:
                r.waitKind = RoutineWaitKind.Condition;
                r.condition = u;
                frameWaiters.Add(r);
                break;
            case Routine child:
                r.waitKind = RoutineWaitKind.Child;
                r.child = child;
                frameWaiters.Add(r);
                break;
            case IEnumerator nested:
                // A routine yielding another enumerator waits for it as for a started routine.
                r.waitKind = RoutineWaitKind.Child;
                r.child = Start(r.Owner, nested);
                frameWaiters.Add(r);
                break;
            case WaitForFixedUpdate:
                r.waitKind = RoutineWaitKind.FixedStep;
                fixedWaiters.Add(r);
                break;
            case WaitForEndOfFrame:
                r.waitKind = RoutineWaitKind.EndOfFrame;
                endWaiters.Add(r);
                break;
            default:
                runtime.Log.Error($"routine on {r.Owner} yielded an unknown wait {wait.GetType().Name}; treated as the next frame");
                r.waitKind = RoutineWaitKind.NextFrame;
                frameWaiters.Add(r);
                break;
        }
    }
}
