/*
 * Checks how an Animator moves between the states of an AnimatorController through conditions,
 * exit times, any-state transitions and triggers, and how it handles bad names, Play, a new
 * controller and being disabled. Each test first builds the controller with its parameters, states
 * and transitions, then hands it to an AnimatorFixture, which supplies the Animator, a log of
 * state callbacks and a sink of errors. Parameters are written on the Animator, and f.Tick runs
 * updates of 1/60 s in which transitions are tested. Where a Tick stands between a write and an
 * assert is therefore part of what is checked.
 */
using Vaultline.Engine.Animation;

namespace Vaultline.Engine.Tests.Animation;

public sealed class AnimatorTransitionTests
{
    // ---- conditions ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 1f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 1f, -1f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 0f, -1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 0f, -1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Condition_FiresTheTransitionOnlyWhenItHolds(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var ctrl = new AnimatorController("c");
        ctrl.AddParameter("p", type);
        var a = ctrl.AddState("A", new AnimationClip("a", 1f, true));
        var b = ctrl.AddState("B", new AnimationClip("b", 1f, true));
        a.AddTransition(b).AddCondition(mode, threshold, "p");
        var f = new AnimatorFixture(ctrl);

        // The setter has to match the declared type, because a write of the wrong type only logs
        // an error and leaves the value alone. Bool rows carry their value as a float, where
        // anything but 0 means true.
        switch (type)
        {
            case AnimatorParameterType.Bool: f.Animator.SetBool("p", value != 0f); break;
            case AnimatorParameterType.Int: f.Animator.SetInteger("p", (int)value); break;
            default: f.Animator.SetFloat("p", value); break;
        }
        f.Tick();

        // Greater and Less are strict: a Float row with value 0.5 against threshold 0.5 expects
        // the animator to stay in A.
        Assert.Equal(fires ? "B" : "A", f.Current);
    }

    [Fact]
    public void Conditions_AllMustHold()
    {
        var ctrl = new AnimatorController("c");
        ctrl.AddParameter("Grounded", AnimatorParameterType.Bool);
        ctrl.AddParameter("Sliding", AnimatorParameterType.Int);
        var a = ctrl.AddState("A", null);
        var b = ctrl.AddState("B", null);
        a.AddTransition(b)
            .AddCondition(AnimatorConditionMode.If, 0, "Grounded")
            .AddCondition(AnimatorConditionMode.Equals, -1, "Sliding");
        var f = new AnimatorFixture(ctrl);

        // Sliding still has its starting value 0, so the Equals -1 condition fails while Grounded
        // holds. Three updates show that the transition is blocked, not merely late.
        f.Animator.SetBool("Grounded", true);
        f.Tick(3);
        Assert.Equal("A", f.Current);

        f.Animator.SetInteger("Sliding", -1);
        f.Tick();
        Assert.Equal("B", f.Current);
    }

    [Fact]
    public void ParameterWrites_AreReadBackAtOnce_AndStartFromTheirDefaults()
    {
        var ctrl = new AnimatorController("c");
        ctrl.AddParameter("Grounded", AnimatorParameterType.Bool, true);
        ctrl.AddParameter("Sliding", AnimatorParameterType.Int, -1f);
        ctrl.AddParameter("Speed", AnimatorParameterType.Float, 2.5f);
        ctrl.AddState("A", null);
        var f = new AnimatorFixture(ctrl);

        // No Tick has run yet, so the defaults must be in place as soon as the fixture exists. The
        // default is passed as a float for each type: true for the Bool shows it converts, and -1f
        // reads back as the integer -1.
        Assert.True(f.Animator.GetBool("Grounded"));
        Assert.Equal(-1, f.Animator.GetInteger("Sliding"));
        Assert.Equal(2.5f, f.Animator.GetFloat("Speed"));

        f.Animator.SetInteger("Sliding", 1);
        Assert.Equal(1, f.Animator.GetInteger("Sliding"));
    }

    // ---- exit time -----------------------------------------------------------------------------------

    [Fact]
    public void ExitTime_WithoutConditions_MovesOnOnceTheStateHasPlayedThatFar()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out _);
        var t = a.AddTransition(b);
        t.HasExitTime = true;
        t.ExitTime = 0.5f;
        var f = new AnimatorFixture(ctrl);

        // The checks stand at 29 and 32 updates because 30 × 1/60 s falls right on the exit time,
        // where float rounding could decide either way.
        f.Tick(29); // 0.483 s
        Assert.Equal("A", f.Current);
        f.Tick(3);  // 0.533 s: reached 0.5 and the next update has tested it
        Assert.Equal("B", f.Current);
    }

    [Fact]
    public void ExitTime_WithACondition_WaitsForBoth()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out _);
        ctrl.AddParameter("Go", AnimatorParameterType.Bool);
        var t = a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Go");
        t.HasExitTime = true;
        t.ExitTime = 0.5f;
        var f = new AnimatorFixture(ctrl);

        f.Animator.SetBool("Go", true);
        f.Tick(20); // 0.33 s: condition holds but the exit time is not reached
        Assert.Equal("A", f.Current);

        // The condition is withdrawn before the exit time passes, so that the next 40 updates
        // cross it with only the time part fulfilled.
        f.Animator.SetBool("Go", false);
        f.Tick(40); // past the exit time, condition false
        Assert.Equal("A", f.Current);

        // By now 60 updates have run. A single further update fires the transition, so an exit
        // time that was passed earlier still counts as reached and need not be met again.
        f.Animator.SetBool("Go", true);
        f.Tick();
        Assert.Equal("B", f.Current);
    }

    [Fact]
    public void ExitTime_OfAOneShotClip_CountsFromTheStart()
    {
        var ctrl = new AnimatorController("c");
        var jump = ctrl.AddState("Jump", new AnimationClip("jump", 0.9f, false));
        var run = ctrl.AddState("Run", new AnimationClip("run", 0.6f, true));
        var back = jump.AddTransition(run);
        back.HasExitTime = true;
        // Exit time is measured in lengths of the clip, not in seconds: 1 means the full 0.9 s
        // here.
        back.ExitTime = 1f;
        var f = new AnimatorFixture(ctrl);

        f.Tick(53); // 0.883 s of a 0.9 s clip
        Assert.Equal("Jump", f.Current);
        // 53 updates give 0.883 s, and 0.883 ÷ 0.9 = 0.981, just short of the exit time. Three
        // more give 0.933 s, or 1.037, which is past it.
        Assert.InRange(f.Animator.GetCurrentStateInfo().NormalizedTime, 0.97f, 0.99f);
        f.Tick(3);
        Assert.Equal("Run", f.Current);
    }

    [Fact]
    public void NormalizedTime_KeepsGrowingPastOne_AndFollowsStateAndAnimatorSpeed()
    {
        var ctrl = new AnimatorController("c");
        var s = ctrl.AddState("Run", new AnimationClip("run", 0.5f, true));
        s.Speed = 2f;
        var f = new AnimatorFixture(ctrl);
        f.Animator.Speed = 0.5f;

        f.Tick(60); // 1 s × 0.5 × 2 ÷ 0.5 s = 2 cycles

        Assert.Equal(2f, f.Animator.GetCurrentStateInfo().NormalizedTime, 3);
        // Length is the clip's own length. Dividing it by the state's Speed of 2 would give 0.25
        // instead.
        Assert.Equal(0.5f, f.Animator.GetCurrentStateInfo().Length);
    }

    // ---- any state -----------------------------------------------------------------------------------

    [Fact]
    public void AnyState_FiresFromEveryState_AndIsTestedBeforeTheStatesOwn()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out var c);
        ctrl.AddParameter("Finish", AnimatorParameterType.Trigger);
        ctrl.AddParameter("Next", AnimatorParameterType.Bool);
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Next");
        ctrl.AddAnyStateTransition(c).AddCondition(AnimatorConditionMode.If, 0, "Finish");
        var f = new AnimatorFixture(ctrl);
        // Lets the animator settle in A before either transition is ready, so that the next update
        // has to choose between the two.
        f.Tick();

        // Both ready: the any-state transition wins.
        f.Animator.SetBool("Next", true);
        f.Animator.SetTrigger("Finish");
        f.Tick();
        Assert.Equal("C", f.Current);

        // Next is still true here, but only A has a transition that tests it. B has no transition
        // of its own, so the second arrival in C can come only from the any-state one.
        f.Animator.Play("B");
        f.Tick();
        Assert.Equal("B", f.Current);
        f.Animator.SetTrigger("Finish");
        f.Tick();
        Assert.Equal("C", f.Current);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void AnyState_ReentersThePlayingStateOnlyWhenAllowed(bool canTransitionToSelf, int entersOfC)
    {
        var ctrl = AnimatorFixture.Controller3(out _, out _, out var c);
        ctrl.AddParameter("Hit", AnimatorParameterType.Trigger);
        var t = ctrl.AddAnyStateTransition(c).AddCondition(AnimatorConditionMode.If, 0, "Hit");
        t.CanTransitionToSelf = canTransitionToSelf;
        var f = new AnimatorFixture(ctrl);

        f.Animator.SetTrigger("Hit");
        f.Tick();
        // Lets C play for half a second, so that a restart of its time can be told from time that
        // simply ran on.
        f.Tick(30);
        f.Animator.SetTrigger("Hit");
        f.Tick();

        Assert.Equal("C", f.Current);
        // The first trigger enters C from A in both cases, which is the one enter expected when
        // re-entry is not allowed. The second trigger adds another only when CanTransitionToSelf
        // is set.
        Assert.Equal(entersOfC, f.Log.Calls.Count(x => x == "C.Enter"));
        // A re-entered state leaves before it enters again, so its callbacks stay paired.
        if (canTransitionToSelf) Assert.Equal(new[] { "C.Enter", "C.Exit", "C.Enter" }, f.Log.Calls.Where(x => x.StartsWith("C.", StringComparison.Ordinal) && x != "C.Update"));
        // Re-entry sets the time back, so at most one update of 1/60 ≈ 0.017 s has been played,
        // which fits under 0.02 for a one-second clip. Without re-entry only the wide bound of 1
        // applies.
        Assert.InRange(f.Animator.GetCurrentStateInfo().NormalizedTime, 0f, canTransitionToSelf ? 0.02f : 1f);
    }

    // ---- triggers ------------------------------------------------------------------------------------

    [Fact]
    public void Trigger_IsConsumedByTheOneTransitionItFires()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out var c);
        ctrl.AddParameter("Start", AnimatorParameterType.Trigger);
        // Both steps of the chain wait for the same trigger. If firing A to B did not use it up,
        // one of the ten updates below would carry the animator on to C.
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Start");
        b.AddTransition(c).AddCondition(AnimatorConditionMode.If, 0, "Start");
        var f = new AnimatorFixture(ctrl);
        f.Tick();

        f.Animator.SetTrigger("Start");
        // The trigger is pending from the moment it is set, before any update has looked at it.
        Assert.True(f.Animator.GetTriggerPending("Start"));
        f.Tick(10);

        Assert.Equal("B", f.Current);
        Assert.False(f.Animator.GetTriggerPending("Start"));
    }

    [Fact]
    public void Trigger_StaysPendingUntilATransitionUsesIt_OrItIsReset()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out var c);
        ctrl.AddParameter("Start", AnimatorParameterType.Trigger);
        ctrl.AddParameter("Finish", AnimatorParameterType.Trigger);
        b.AddTransition(c).AddCondition(AnimatorConditionMode.If, 0, "Finish");
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Start");
        var f = new AnimatorFixture(ctrl);

        f.Animator.SetTrigger("Finish"); // nothing from A tests it
        f.Tick(5);
        Assert.Equal("A", f.Current);
        Assert.True(f.Animator.GetTriggerPending("Finish"));

        // Finish is already pending when B is entered, yet B is still current after this update,
        // since one update fires at most one transition. The next update then uses Finish to reach
        // C.
        f.Animator.SetTrigger("Start");
        f.Tick();
        Assert.Equal("B", f.Current);
        f.Tick();
        Assert.Equal("C", f.Current); // the earlier trigger fired once B was reached

        // No Tick runs between these calls, so ResetTrigger alone must clear the pending state.
        f.Animator.SetTrigger("Start");
        f.Animator.ResetTrigger("Start");
        Assert.False(f.Animator.GetTriggerPending("Start"));
    }

    [Fact]
    public void AtMostOneTransition_FiresPerUpdate()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out var c);
        // A transition with neither conditions nor an exit time is ready at every update. Without
        // the limit of one per update, the first Tick would run straight through B to C.
        a.AddTransition(b);
        b.AddTransition(c);
        var f = new AnimatorFixture(ctrl);

        f.Tick();
        Assert.Equal("B", f.Current);
        f.Tick();
        Assert.Equal("C", f.Current);
    }

    // ---- errors --------------------------------------------------------------------------------------

    [Fact]
    public void UnknownParameter_LogsOneErrorPerName_AndDoesNothing()
    {
        var ctrl = AnimatorFixture.Controller3(out _, out _, out _);
        ctrl.AddParameter("Jump", AnimatorParameterType.Bool);
        var f = new AnimatorFixture(ctrl);

        // A failing assert inside the lambda is caught as an exception too, so the null check
        // below covers both a throwing animator and a wrong GetInteger result.
        var ex = Record.Exception(() =>
        {
            f.Animator.SetBool("Jmup", true);
            f.Animator.SetBool("Jmup", true);
            f.Animator.SetTrigger("Nope");
            Assert.Equal(0, f.Animator.GetInteger("Nope"));
            f.Tick();
        });

        Assert.Null(ex);
        var errors = f.Sink.Errors.ToList();
        // Four bad calls leave two errors, because reports are counted by name: the second write
        // to Jmup adds none, and SetTrigger and GetInteger share the one for Nope.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("'Jmup'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'Nope'", StringComparison.Ordinal));
        Assert.False(f.Animator.GetBool("Jump"));
    }

    [Fact]
    public void WrongParameterType_LogsAnError_AndLeavesTheValue()
    {
        var ctrl = AnimatorFixture.Controller3(out _, out _, out _);
        ctrl.AddParameter("Sliding", AnimatorParameterType.Int);
        var f = new AnimatorFixture(ctrl);

        f.Animator.SetBool("Sliding", true);

        // A true converted to a number would read back as 1, so 0 shows that the write was
        // dropped. The read itself has the right type and adds no second error.
        Assert.Equal(0, f.Animator.GetInteger("Sliding"));
        Assert.Single(f.Sink.Errors);
    }

    [Fact]
    public void ConditionOnAMissingParameter_NeverHolds_AndIsReportedOnce()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out _);
        // IfNot is the telling mode here: if a missing parameter were read as false, this
        // condition would hold and the animator would leave A.
        a.AddTransition(b).AddCondition(AnimatorConditionMode.IfNot, 0, "Missing");
        var f = new AnimatorFixture(ctrl);

        // The condition is up for testing in ten updates, but its error may be logged only once.
        f.Tick(10);

        Assert.Equal("A", f.Current);
        Assert.Single(f.Sink.Errors);
    }

    // ---- playing and resetting -----------------------------------------------------------------------

    [Fact]
    public void Play_JumpsToTheStateAtTheNextUpdate()
    {
        var ctrl = AnimatorFixture.Controller3(out _, out _, out _);
        var f = new AnimatorFixture(ctrl);
        f.Tick(10);
        // Drops the callbacks of the first ten updates, so that the log below holds only what the
        // jump causes.
        f.Log.Calls.Clear();

        f.Animator.Play("C");
        Assert.Equal("A", f.Current);
        f.Tick();

        Assert.Equal("C", f.Current);
        // The update that makes the jump leaves the old state without updating it, and both enters
        // and updates the new one.
        Assert.Equal(new[] { "A.Exit", "C.Enter", "C.Update" }, f.Log.Calls);

        // No state is called Z. The error is expected straight away, without waiting for an
        // update.
        f.Animator.Play("Z");
        Assert.Single(f.Sink.Errors);
    }

    [Fact]
    public void SettingTheController_AfterAwake_RestartsInTheDefaultState()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out _);
        ctrl.AddParameter("Go", AnimatorParameterType.Bool);
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Go");
        var f = new AnimatorFixture(ctrl);
        // Moves the animator away from its starting point in state, parameter and behaviour
        // instances, so that the restart has something to undo in each of them.
        f.Animator.SetBool("Go", true);
        f.Tick(3);
        Assert.Equal("B", f.Current);
        var before = f.Animator.GetBehaviour<RecordingBehaviour>();

        // Assigning the controller that is already in use counts as a restart too. The state, the
        // parameters and the behaviours are all checked before another update runs.
        f.Animator.Controller = ctrl;

        Assert.Equal("A", f.Current);
        Assert.False(f.Animator.GetBool("Go"));
        Assert.NotSame(before, f.Animator.GetBehaviour<RecordingBehaviour>());
        // Only callbacks of the next update are wanted. A.Enter appears among them, so it runs in
        // that update even though A is already current after the assignment.
        f.Log.Calls.Clear();
        f.Tick();
        Assert.Equal(new[] { "A.Enter", "A.Update" }, f.Log.Calls);
    }

    [Fact]
    public void DisabledAnimator_DoesNotAdvance()
    {
        var ctrl = AnimatorFixture.Controller3(out _, out _, out _);
        var f = new AnimatorFixture(ctrl);
        f.Tick(10);
        float t = f.Animator.GetCurrentStateInfo().NormalizedTime;

        f.Animator.Enabled = false;
        f.Tick(10);
        Assert.Equal(t, f.Animator.GetCurrentStateInfo().NormalizedTime);

        f.Animator.Enabled = true;
        f.Tick(10);
        // The first ten updates gave t, so an animator that restarted on being enabled would only
        // get back to about t after ten more. Being above t shows that it went on from where it
        // stopped.
        Assert.True(f.Animator.GetCurrentStateInfo().NormalizedTime > t);
    }
}
