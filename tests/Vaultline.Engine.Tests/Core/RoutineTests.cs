/*
 * Pins down how iterator routines start, wait, stop and fail when a component runs them.
 * StartRoutine runs the body up to its first yield before returning, and later steps come from
 * Host.Tick, so expected lists hold one entry from the start plus those of the ticks. Most bodies
 * write into a steps list, while the timing tests record frame or physics step counters. Unless a
 * test passes its own frame time, a tick is 0.02 s.
 */
using System.Collections;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Five ticks of 0.02 s. One instance is shared by several routines, so it must carry no
    /// progress of its own.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);

    /// <summary>
    /// Logs one entry per yield and a closing entry on the step after the last wait. With count 2
    /// and name "s", three steps write s0, s1 and s-end.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, object? wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return wait;
        }
        log.Add($"{name}-end");
    }

    [Fact]
    public void StartRoutine_RunsTheFirstStepBeforeReturning()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        var r = p.StartRoutine(Steps(steps, "s", null));
        Assert.Equal(new[] { "s0" }, steps);
        // The handle comes back already running, parked at the first yield.
        Assert.True(r.IsRunning);
        h.Tick();
        Assert.Equal(new[] { "s0", "s1" }, steps);
    }

    // ---- what stops a routine ----------------------------------------------------------------------------

    [Theory]
    [InlineData("disable component", false)]
    [InlineData("disable component inside the step", false)]
    [InlineData("StopAllRoutines", true)]
    [InlineData("StopRoutine", true)]
    [InlineData("deactivate entity", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy entity", true)]
    [InlineData("destroy parent", true)]
    public void Routine_StopsOnlyForTheRulesThatSaySo(string action, bool stops)
    {
        var h = new Host();
        var parent = h.Create("parent");
        var child = h.Create("child", parent);
        var p = h.AddProbe(child);
        var steps = new List<string>();
        Routine? r = null;
        // An endless body, so that a routine which ends can have ended only through the action
        // under test. Starting it logs step0 and the two ticks log step1 and step2.
        IEnumerator Body()
        {
            for (int i = 0; ; i++)
            {
                steps.Add("step" + i);
                // This row acts from inside the body during the first tick, so the switch below
                // has no case for it.
                if (i == 1 && action == "disable component inside the step") p.Enabled = false;
                yield return null;
            }
        }
        r = p.StartRoutine(Body());
        h.Tick(2);
        switch (action)
        {
            case "disable component": p.Enabled = false; break;
            case "StopAllRoutines": p.StopAllRoutines(); break;
            case "StopRoutine": p.StopRoutine(r); break;
            case "deactivate entity": child.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy entity": h.Runtime.Destroy(child); break;
            case "destroy parent": h.Runtime.Destroy(parent); break;
        }
        h.Tick(); // a destroy lands at the end of this frame
        // Counted after the extra tick, because a routine on an entity being destroyed may still
        // take a step in its last frame.
        int before = steps.Count;
        h.Tick(3);
        if (stops)
        {
            Assert.False(r.IsRunning);
            Assert.True(steps.Count <= before, $"ran on after '{action}': {string.Join(",", steps)}");
            Assert.Equal(0, p.RunningRoutineCount);
        }
        else
        {
            Assert.True(r.IsRunning);
            // A disabled component keeps its routines: three more ticks give exactly three more
            // steps.
            Assert.Equal(before + 3, steps.Count);
        }
    }

    [Fact]
    public void ReactivatingAnEntity_DoesNotRestartItsStoppedRoutines()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        var steps = new List<string>();
        // Ten steps would outlast the three ticks, so stopping at s0 shows that deactivation ended
        // the routine and not that it ran out.
        p.StartRoutine(Steps(steps, "s", null, 10));
        e.SetActive(false);
        e.SetActive(true);
        h.Tick(3);
        Assert.Equal(new[] { "s0" }, steps);
    }

    [Fact]
    public void StartRoutine_OnAnInactiveEntity_IsRefusedWithAnErrorLine()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        e.SetActive(false);
        var steps = new List<string>();
        // The refused call still returns a handle, one that is not running, so callers have no
        // null to handle. The body's first step is not run either.
        var r = p.StartRoutine(Steps(steps, "s", null));
        Assert.False(r.IsRunning);
        Assert.Empty(steps);
        Assert.Single(h.Lines.Errors);
    }

    // ---- a routine stopping itself -----------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routine_StoppingItselfInsideItsStep_RunsNoFurtherStep(bool stopAll)
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        // Still null while the first step runs, as StartRoutine returns after that step. The body
        // therefore yields once before it uses this variable.
        Routine? self = null;
        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            if (stopAll) p.StopAllRoutines();
            else self!.Stop();
            // A stop does not cut off code that is already executing. This line still runs, and
            // the routine ends at the next yield.
            steps.Add("rest of the step");
            yield return null;
            steps.Add("never");
        }
        self = p.StartRoutine(Body());
        h.Tick(4);
        Assert.Equal(new[] { "before", "rest of the step" }, steps);
        Assert.False(self.IsRunning);
        Assert.Empty(h.Lines.Errors);
    }

    [Fact]
    public void Routine_StoppingAllAndStartingAFreshOneInsideItsStep_LeavesOnlyTheFreshOneRunning()
    {
        // The revive pattern: stop everything the component runs, then start the revive routine.
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        var other = p.StartRoutine(Steps(steps, "other", null, 100));
        IEnumerator Revive()
        {
            yield return null;
            // Stops the calling routine too, but its current step goes on and starts the fresh
            // one, which must not be swept up in that stop. In the first tick other1 is logged,
            // then fresh0 at once; the next two ticks give fresh1 and fresh-end.
            p.StopAllRoutines();
            p.StartRoutine(Steps(steps, "fresh", null, 2));
        }
        p.StartRoutine(Revive());
        h.Tick(5);
        Assert.False(other.IsRunning);
        Assert.Equal(new[] { "other0", "other1", "fresh0", "fresh1", "fresh-end" }, steps);
        Assert.Equal(0, p.RunningRoutineCount);
    }

    [Fact]
    public void OverlappingRoutines_OnOneComponent_RunIndependently()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        var fast = p.StartRoutine(Steps(steps, "f", null, 4));
        var slow = p.StartRoutine(Steps(steps, "s", Tenth, 2));
        Assert.Equal(2, p.RunningRoutineCount);
        h.Tick(2);
        // By now fast has logged f0 at its start and f1 and f2 in two ticks. Stopping it must
        // leave slow's wait undisturbed, so s1 arrives in the fifth tick.
        p.StopRoutine(fast);
        h.Tick(3); // 0.1 s since the start
        Assert.Equal(new[] { "f0", "s0", "f1", "f2", "s1" }, steps);
        Assert.True(slow.IsRunning);
        Assert.False(fast.IsRunning);
    }

    [Fact]
    public void AnExceptionInARoutine_IsLogged_StopsThatRoutineOnly()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        IEnumerator Faulty()
        {
            // Yields first, so the exception is raised inside a tick and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var bad = p.StartRoutine(Faulty());
        var good = p.StartRoutine(Steps(steps, "g", null, 5));
        h.Tick(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // One step at the start and three from the ticks: the good routine lost no step in the
        // frame where the other threw.
        Assert.Equal(4, steps.Count);
        Assert.Contains(h.Lines.Errors, l => l.Contains("boom", StringComparison.Ordinal));
    }

    // ---- waits -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.1f, 0.02f, 1f, 5)]
    [InlineData(0.1f, 1f / 60f, 1f, 6)]
    [InlineData(0.1f, 0.03f, 1f, 4)]
    [InlineData(0.5f, 0.02f, 0.5f, 50)]
    [InlineData(1.0f, 0.02f, 2f, 25)]
    [InlineData(3.0f, 0.02f, 1f, 150)]
    [InlineData(100f, 0.02f, 1f, 5000)] // float frame times drift by 2e-6 s over this wait
    [InlineData(0f, 0.02f, 1f, 1)]
    [InlineData(-1f, 0.02f, 1f, 1)]
    public void WaitForSeconds_CountsGameTime_FromTheFrameOfTheYield(float seconds, float dt, float timeScale, int expectedFrames)
    {
        var h = new Host();
        h.Runtime.Time.TimeScale = timeScale;
        var p = h.AddProbe(h.Create("a"));
        long resumedAt = -1, startedAt = -1;
        var wait = new WaitForSeconds(seconds);
        IEnumerator Body()
        {
            startedAt = h.Runtime.Time.FrameCount;
            yield return wait;
            resumedAt = h.Runtime.Time.FrameCount;
        }
        // Started from the Start callback so that the yield happens within a frame and FrameCount
        // has a meaningful starting value.
        p.OnStart = _ => p.StartRoutine(Body());
        // The three spare frames let a late resume show its real count, while the bound keeps a
        // wait that does not end from hanging the test.
        for (int i = 0; i < expectedFrames + 3 && resumedAt < 0; i++) h.Runtime.Tick(dt);
        Assert.Equal(expectedFrames, resumedAt - startedAt);
    }

    [Fact]
    public void WaitForSeconds_StandsStillWhileTimeScaleIsZero()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        p.StartRoutine(Steps(steps, "s", Tenth, 1));
        // Set after the wait has begun, so a wait in progress must stop counting. The 100 ticks
        // would cover 2 s of game time at normal scale, twenty times the wait.
        h.Runtime.Time.TimeScale = 0f;
        h.Tick(100);
        Assert.Single(steps);
        h.Runtime.Time.TimeScale = 1f;
        // No waiting time had passed before the pause, so the full five frames are still due.
        h.Tick(5);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void ACachedWaitForSeconds_ServesManyRoutinesAndRepeatedYields()
    {
        var h = new Host();
        var a = h.AddProbe(h.Create("a"));
        var b = h.AddProbe(h.Create("b"));
        var steps = new List<string>();
        a.StartRoutine(Steps(steps, "a", Tenth, 3));
        h.Tick(2);
        b.StartRoutine(Steps(steps, "b", Tenth, 3));
        h.Tick(13); // a at 0, 5, 10, 15 frames; b at 2, 7, 12
        // The 15 ticks end just as a finishes. The closing entry of b would come at frame 17, so
        // it is absent.
        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "a2", "b2", "a-end" }, steps);
    }

    // Where a wait yielded in one phase resumes; frames count from 1 for the frame of the yield.
    [Theory]
    [InlineData("Update", "null", 2)]
    [InlineData("Update", "condition already true", 2)]
    [InlineData("Update", "end of frame", 1)]
    [InlineData("Update", "physics step", 2)]
    [InlineData("end of frame", "null", 2)]
    [InlineData("end of frame", "end of frame", 2)]
    [InlineData("end of frame", "physics step", 2)]
    [InlineData("physics step", "physics step", 2)]
    [InlineData("physics step", "null", 2)]
    [InlineData("frame routine", "null", 2)]
    [InlineData("frame routine", "end of frame", 1)]
    public void AWait_NeverResumesInThePhaseThatYieldedIt(string yieldPhase, string wait, int resumeFrame)
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        object? waitObject = wait switch
        {
            "null" => null,
            "condition already true" => new WaitUntil(() => true),
            "end of frame" => WaitForEndOfFrame.Instance,
            "physics step" => WaitForFixedUpdate.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(wait)),
        };
        // The text "none" means no preliminary yield, since null is itself a wait that has to be
        // passed on. Those "Update" rows yield directly from the Start callback.
        object? reachPhase = yieldPhase switch
        {
            "end of frame" => WaitForEndOfFrame.Instance,
            "physics step" => WaitForFixedUpdate.Instance,
            "frame routine" => null,
            _ => "none",
        };
        long yieldedIn = -1, resumedIn = -1;
        IEnumerator Body()
        {
            // Resuming from this wait places the body in the phase under test, where the next
            // yield is the one measured.
            if (!"none".Equals(reachPhase)) yield return reachPhase;
            yieldedIn = h.Runtime.Time.FrameCount;
            yield return waitObject;
            resumedIn = h.Runtime.Time.FrameCount;
        }
        p.OnStart = _ => p.StartRoutine(Body());
        h.Tick(6);
        Assert.True(yieldedIn > 0);
        // The yield frame counts as 1. An end-of-frame wait yielded in Start resumes in that same
        // frame, giving 1, but yielded at the end of a frame it has to wait for the next, giving
        // 2.
        Assert.Equal(resumeFrame, resumedIn - yieldedIn + 1);
    }

    [Fact]
    public void WaitForFixedUpdate_ResumesAfterEachPhysicsStep_IncludingSeveralInOneFrame()
    {
        var h = new Host();
        var e = h.Create("a");
        var p = h.AddProbe(e);
        var seen = new List<long>();
        IEnumerator Body()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                // The counter is read after the physics step that woke the routine, so the first
                // value is 1 and not 0.
                seen.Add(h.Runtime.Time.FixedStepCount);
            }
        }
        p.StartRoutine(Body());
        // Resuming once per frame would record a single value here; three values show that the
        // routine is back in the wait before the next physics step.
        h.Runtime.Tick(0.06f); // three physics steps in one frame
        Assert.Equal(new long[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void WaitUntil_IsCheckedOncePerFrame_AndResumesInTheFirstFrameItHolds()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        int checks = 0;
        bool open = false;
        bool resumed = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => { checks++; return open; });
            resumed = true;
        }
        p.StartRoutine(Body());
        h.Tick(3);
        // Three ticks, three checks: yielding the condition in StartRoutine does not test it on
        // the spot.
        Assert.Equal(3, checks);
        open = true;
        h.Tick();
        Assert.True(resumed);
        // The check that finds the condition true also resumes the routine in that frame, with no
        // further call afterwards.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void YieldingAnotherRoutineOrEnumerator_WaitsForItToEnd()
    {
        var h = new Host();
        var p = h.AddProbe(h.Create("a"));
        var steps = new List<string>();
        IEnumerator Outer()
        {
            steps.Add("outer-start");
            // The inner routine runs its first step inside this call, so a0 follows outer-start
            // before the outer one begins to wait.
            yield return p.StartRoutine(Steps(steps, "a", null, 2));
            steps.Add("after-a");
            // Yields a bare enumerator that was not started through the component; the outer
            // routine must run it to its end all the same.
            yield return Steps(steps, "b", null, 1);
            steps.Add("after-b");
        }
        p.StartRoutine(Outer());
        // Eight ticks leave room to spare, so this test fixes the order of the steps and not their
        // exact frames.
        h.Tick(8);
        Assert.Equal(new[] { "outer-start", "a0", "a1", "a-end", "after-a", "b0", "b-end", "after-b" }, steps);
        Assert.Empty(h.Lines.Errors);
    }
}
