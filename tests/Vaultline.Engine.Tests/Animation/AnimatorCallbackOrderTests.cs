/*
 * Pins down the order in which state behaviours receive Enter, Update and Exit, for instant
 * transitions and for cross-fades. Most tests tick a Run state once, set a bool that leads to
 * Jump, tick on and compare the recorded calls with an exact list. Others check what the animator
 * reports during a fade, that a throwing callback is contained, and that animators sharing a
 * controller keep separate behaviours and state.
 */
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Animation;

public sealed class AnimatorCallbackOrderTests
{
    /// <summary>
    /// Run is added first and so is the default state. The duration is the fade's length in
    /// seconds, and 0 makes the switch complete within one update. Both states record their
    /// callbacks into the fixture's log.
    /// </summary>
    private static AnimatorFixture RunToJump(float duration)
    {
        var ctrl = new AnimatorController("runner");
        ctrl.AddParameter("Jump", AnimatorParameterType.Bool);
        var run = ctrl.AddState("Run", new AnimationClip("run", 0.6f, true));
        var jump = ctrl.AddState("Jump", new AnimationClip("jump", 0.9f, false));
        run.AddBehaviour<RecordingBehaviour>();
        jump.AddBehaviour<RecordingBehaviour>();
        run.AddTransition(jump).AddCondition(AnimatorConditionMode.If, 0, "Jump").Duration = duration;
        return new AnimatorFixture(ctrl);
    }

    [Fact]
    public void InstantTransition_EntersTheNextState_ThenLeavesTheOld_ThenUpdatesTheNew()
    {
        var f = RunToJump(0f);
        // One tick before the bool is set lets Run be entered and updated by itself, so the
        // transition starts from a state already playing.
        f.Tick();
        f.Animator.SetBool("Jump", true);
        f.Tick(2);

        Assert.Equal(new[]
        {
            // frame 1: the default state is entered on the first update
            "Run.Enter", "Run.Update",
            // frame 2: the transition fires and completes at once
            "Jump.Enter", "Run.Exit", "Jump.Update",
            // frame 3
            "Jump.Update",
        }, f.Log.Calls);
    }

    [Fact]
    public void CrossFade_UpdatesBothStates_UntilTheFadeEnds_ThenLeavesTheOld()
    {
        var f = RunToJump(0.04f); // 2.4 frames: completes in the third update of the fade
        f.Tick();
        f.Animator.SetBool("Jump", true);
        // Three frames carry the fade to 0.05 s, past its 0.04 s, and the fourth shows Jump
        // updating alone.
        f.Tick(4);

        Assert.Equal(new[]
        {
            "Run.Enter", "Run.Update",
            "Jump.Enter", "Run.Update", "Jump.Update",      // fade 1/60 s
            "Run.Update", "Jump.Update",                    // fade 2/60 s
            "Run.Update", "Jump.Update", "Run.Exit",        // fade 3/60 s ≥ 0.04 s
            "Jump.Update",
        }, f.Log.Calls);
    }

    [Fact]
    public void CrossFade_ReportsBothStatesAndItsWeight()
    {
        // A fade of 0.1 s takes 6 frames: after 3 the weight is 0.05 / 0.1 = 0.5, and 3 more
        // complete it.
        var f = RunToJump(0.1f);
        f.Tick();
        f.Animator.SetBool("Jump", true);
        f.Tick(3);

        Assert.True(f.Animator.IsInTransition());
        // Until the fade ends the old state remains the current one, and the destination is
        // reported as the next.
        Assert.Equal("Run", f.Animator.GetCurrentStateInfo().Name);
        Assert.True(f.Animator.GetNextStateInfo().IsName("Jump"));
        Assert.Equal(0.5f, f.Animator.TransitionWeight, 3);

        f.Tick(3);
        Assert.False(f.Animator.IsInTransition());
        Assert.Equal("Jump", f.Current);
        Assert.Equal("", f.Animator.GetNextStateInfo().Name);
        Assert.Equal(0f, f.Animator.TransitionWeight);
        // The next state's time ran during the fade and carries on.
        Assert.Equal(6f / 60f / 0.9f, f.Animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    private sealed class ThrowingBehaviour : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndTheOtherCallbacksStillRun()
    {
        var ctrl = new AnimatorController("c");
        var a = ctrl.AddState("A", null);
        // The throwing behaviour is added ahead of the recording one, so the logged "A.Enter"
        // shows that the exception did not stop the callback after it. The state has no clip, and
        // its callbacks must run all the same.
        a.AddBehaviour<ThrowingBehaviour>();
        a.AddBehaviour<RecordingBehaviour>();
        var f = new AnimatorFixture(ctrl);

        f.Tick(2);

        Assert.Equal(new[] { "A.Enter", "A.Update", "A.Update" }, f.Log.Calls);
        Assert.Contains(f.Sink.Errors, e => e.Contains("ThrowingBehaviour.OnStateEnter", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void SharedController_GivesEveryAnimatorItsOwnBehaviours()
    {
        var ctrl = AnimatorFixture.Controller3(out var a, out var b, out _);
        ctrl.AddParameter("Go", AnimatorParameterType.Bool);
        a.AddTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Go");
        // Two animators have to live in one runtime here, so the single-entity fixture is not
        // used.
        var rt = new Runtime(3);
        var first = MakeAnimated(rt, "first", ctrl);
        var second = MakeAnimated(rt, "second", ctrl);

        // Set on the first animator only. The second must stay in A, which shows that parameter
        // values belong to the animator and not to the shared controller.
        first.SetBool("Go", true);
        for (int i = 0; i < 5; i++) rt.Tick(AnimatorFixture.Dt);

        var mine = first.GetBehaviour<RecordingBehaviour>();
        var theirs = second.GetBehaviour<RecordingBehaviour>();
        Assert.NotNull(mine);
        Assert.NotSame(mine, theirs);
        Assert.Equal("B", first.GetCurrentStateInfo().Name);
        Assert.Equal("A", second.GetCurrentStateInfo().Name);
        // The first tick both enters and updates A, so five ticks give one Enter and five Updates.
        Assert.Equal(new[] { "A.Enter", "A.Update", "A.Update", "A.Update", "A.Update", "A.Update" }, second.GetComponent<CallLog>()!.Calls);
        Assert.Equal(5, theirs!.Updates); // the first state's instance of the second animator saw only its own frames
    }

    private static Animator MakeAnimated(Runtime rt, string name, AnimatorController ctrl)
    {
        var e = rt.CreateEntity(name);
        // RecordingBehaviour writes to the log on its animator's own entity, so a log per entity
        // keeps the two histories apart.
        e.AddComponent<CallLog>();
        var anim = e.AddComponent<Animator>();
        anim.Controller = ctrl;
        return anim;
    }
}
