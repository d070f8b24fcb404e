/*
 * Checks when an animation clip's events fire, with which arguments and on which components. A
 * test adds events to a clip, puts it in a controller and attaches hook components to the
 * fixture's entity. It then ticks at 60 frames per second and reads back what the hooks recorded.
 * Hooks are found by method name, so the strings given to AddEvent must match the method names
 * here.
 */
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>Receives clip events the way game components do: public methods called by name.</summary>
    public sealed class Hooks : Component
    {
        /// <summary>
        /// Calls in the order they arrived, each with its argument written into the text and the
        /// runtime's clock at that moment, so one list proves order, arguments and timing.
        /// </summary>
        public List<(string Call, float At)> Calls { get; } = new();

        public void JumpOver() => Calls.Add(("JumpOver", Runtime.Time.Time));

        public void JumpCollider(int minimise) => Calls.Add(($"JumpCollider({minimise})", Runtime.Time.Time));

        public void lookAtChangePos(float x) => Calls.Add(($"lookAtChangePos({x})", Runtime.Time.Time));

        public void Say(string what) => Calls.Add(($"Say({what})", Runtime.Time.Time));

        /// <summary>
        /// Throws on purpose, to show that a failing receiver is logged and does not stop later
        /// events.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>A second component with one of the same hooks: every component that has it is called.</summary>
    public sealed class OtherHooks : Component
    {
        public int JumpOvers { get; private set; }

        public void JumpOver() => JumpOvers++;
    }

    /// <summary>
    /// The only state added is also the default, so the clip plays from the first tick. Hooks is
    /// attached before any tick and so misses no event, not even one at time 0.
    /// </summary>
    private static (AnimatorFixture F, Hooks Hooks) Single(AnimationClip clip)
    {
        var ctrl = new AnimatorController("c");
        ctrl.AddState("S", clip);
        var f = new AnimatorFixture(ctrl);
        return (f, f.Entity.AddComponent<Hooks>());
    }

    /// <summary>Time (frame end, at 60 fps) at which an event at <paramref name="normalizedTime"/> of a clip of this length fires.</summary>
    private static float FiringFrameTime(float normalizedTime, float length) => MathF.Max(1, MathF.Ceiling(normalizedTime * length * 60f - 1e-3f)) / 60f;

    [Fact]
    public void Events_FireAtTheirNormalisedTimes_WithTheirArguments()
    {
        var clip = new AnimationClip("JumpOver", 0.8f, false);
        clip.AddEvent(0.25f, "JumpOver");
        clip.AddEvent(0.5f, "JumpCollider", -1);
        clip.AddEvent(0.75f, "lookAtChangePos", 13f);
        clip.AddEvent(1f, "Say", "done");
        var (f, hooks) = Single(clip);

        // 60 frames are 1 s, past the end of the 0.8 s clip, so the event at normalised time 1 is
        // reached too.
        f.Tick(60);

        Assert.Equal(new[] { "JumpOver", "JumpCollider(-1)", "lookAtChangePos(13)", "Say(done)" }, hooks.Calls.Select(c => c.Call));
        // Runtime time is that of the frame's start; the event fires in the frame whose update crosses its time.
        float[] at = { 0.25f, 0.5f, 0.75f, 1f };
        // Over 0.8 s the four marks fall on frames 12, 24, 36 and 48, so the expected times are
        // 0.2, 0.4, 0.6 and 0.8 s.
        for (int i = 0; i < at.Length; i++)
            Assert.Equal(FiringFrameTime(at[i], 0.8f), hooks.Calls[i].At, 3);
    }

    [Fact]
    public void LoopingClip_FiresItsEventsEveryCycle_IncludingTheStart()
    {
        var clip = new AnimationClip("Run", 0.6f, true);
        clip.AddEvent(0f, "Say", "step");
        clip.AddEvent(0.5f, "JumpCollider", 1);
        var (f, hooks) = Single(clip);

        f.Tick(108); // 1.8 s = 3 whole cycles

        Assert.Equal(3, hooks.Calls.Count(c => c.Call == "JumpCollider(1)"));
        // At 0 on the first update, then at each wrap (0.6 s, 1.2 s, 1.8 s).
        Assert.Equal(4, hooks.Calls.Count(c => c.Call == "Say(step)"));
        var halfCycles = hooks.Calls.Where(c => c.Call == "JumpCollider(1)").Select(c => c.At).ToArray();
        // The middle of the 0.6 s cycle is 0.3 s in, so the three calls are expected at 0.3, 0.9
        // and 1.5 s. The tolerance absorbs the rounding of a clock summed from 1/60 s steps.
        Assert.Equal(new[] { FiringFrameTime(0.5f, 0.6f), FiringFrameTime(1.5f, 0.6f), FiringFrameTime(2.5f, 0.6f) }, halfCycles, new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void OneShotClip_FiresItsEventsOnce()
    {
        var clip = new AnimationClip("Jump", 0.5f, false);
        clip.AddEvent(0.5f, "JumpOver");
        var (f, hooks) = Single(clip);

        // 2 s is four times the clip's length, long enough for a wrongly repeated event to show.
        f.Tick(120);

        Assert.Single(hooks.Calls);
    }

    [Fact]
    public void Event_CallsEveryComponentThatHasTheMethod()
    {
        var clip = new AnimationClip("JumpOver", 0.5f, false);
        clip.AddEvent(0.1f, "JumpOver");
        var (f, hooks) = Single(clip);
        // Both components are on the entity before the first tick, and the event is due at 0.05 s,
        // frame 3.
        var other = f.Entity.AddComponent<OtherHooks>();

        f.Tick(40);

        Assert.Single(hooks.Calls);
        Assert.Equal(1, other.JumpOvers);
    }

    [Fact]
    public void EventWithoutReceiver_WritesOneErrorLine_AndThrowingReceiverIsLogged()
    {
        // A cycle of 0.25 s is 15 frames. The missing method comes due four times but may be
        // reported only once, while the exception is logged at each of its four throws.
        var clip = new AnimationClip("Run", 0.25f, true);
        clip.AddEvent(0.5f, "NoSuchHook");
        clip.AddEvent(0.6f, "Boom");
        // Placed after Boom in the cycle, so its four calls prove that an exception does not cut
        // off the events behind it.
        clip.AddEvent(0.7f, "JumpOver");
        var (f, hooks) = Single(clip);

        f.Tick(60); // 4 cycles

        Assert.Single(f.Sink.Errors, e => e.Contains("NoSuchHook", StringComparison.Ordinal));
        Assert.Equal(4, f.Sink.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal)));
        Assert.Equal(4, hooks.Calls.Count); // the events after a failing one still run
    }

    [Fact]
    public void DuringACrossFade_OnlyTheDestinationFiresEvents()
    {
        var runClip = new AnimationClip("Run", 0.6f, true);
        runClip.AddEvent(0.9f, "Say", "run");
        var slideClip = new AnimationClip("SlideUnder", 1f, false);
        slideClip.AddEvent(0f, "Say", "slide");
        var ctrl = new AnimatorController("c");
        ctrl.AddParameter("SlideDown", AnimatorParameterType.Bool);
        var run = ctrl.AddState("Run", runClip);
        var slide = ctrl.AddState("SlideUnder", slideClip);
        // The fade lasts 0.25 s, which is 15 frames, so the 12 frames ticked below end while it is
        // still running.
        run.AddTransition(slide).AddCondition(AnimatorConditionMode.If, 0, "SlideDown").Duration = 0.25f;
        var f = new AnimatorFixture(ctrl);
        var hooks = f.Entity.AddComponent<Hooks>();

        f.Tick(30); // Run at 0.83 of its cycle
        f.Animator.SetBool("SlideDown", true);
        // Run's event lies at 0.54 s, and its clock stood at 0.5 s when the fade began. The mark
        // would be crossed in the third frame of the fade, yet no "run" may be recorded.
        f.Tick(12); // the fade spans Run's 0.9 mark

        Assert.Equal(new[] { "Say(slide)" }, hooks.Calls.Select(c => c.Call));
        Assert.True(f.Animator.IsInTransition());
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code. Two floats within the tolerance can
        /// differ in their bits, so one constant serves for them all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
