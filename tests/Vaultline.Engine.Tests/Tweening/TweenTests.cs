/*
 * Drives the tween system through a real Runtime in fixed 0.02 second frames and checks where
 * targets stand, which tweens are still active and which callbacks ran. Each test starts moves
 * through rt.Tweens, advances time with Tick and compares positions, so the frame counts follow
 * from the durations. Transforms are the usual targets, while the nested Panel is a second kind of
 * target on the same entity. A log sink attached in the constructor records faults thrown by
 * callbacks. The last tests measure allocation while moves are started and run.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Tweening;
using Vaultline.Tests.Shared;

namespace Vaultline.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>A second kind of target on the same entity, as a UI rectangle is.</summary>
    private sealed class Panel : Component, ITweenTarget
    {
        /// <summary>
        /// One field serves both spaces: the explicit interface methods ignore the local flag.
        /// </summary>
        public Vector3 At;
        bool ITweenTarget.IsAlive => IsAlive;
        object ITweenTarget.Owner => Entity;
        Vector3 ITweenTarget.GetTweenPosition(bool local) => At;
        void ITweenTarget.SetTweenPosition(Vector3 value, bool local) => At = value;
    }

    private readonly Runtime rt = new(seed: 1);
    private readonly MemoryLogSink lines = new();

    public TweenTests() => rt.Log.AddSink(lines);

    /// <summary>
    /// Five frames make 0.1 seconds, the duration many of these tests use.
    /// </summary>
    private void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) rt.Tick(0.02f);
    }

    [Fact]
    public void MoveX_EasesOutQuad_ReachesTheEndExactly_AndLeavesTheOtherAxesToOthers()
    {
        var e = rt.CreateEntity("runner");
        e.Transform.Position = new Vector3(0, 1, 0);
        rt.Tweens.MoveX(e.Transform, 4f, 0.2f);
        Tick(5); // halfway: 1 − (1 − 0.5)² = 0.75 of the way
        Assert.Equal(3f, e.Transform.Position.X, 4);
        // Y and Z change while the X tween is running. The tween may write back X alone, or the
        // final position would lose the 7 and the 2.
        e.Transform.Position = new Vector3(e.Transform.Position.X, 7, 2);
        Tick(5);
        Assert.Equal(new Vector3(4, 7, 2), e.Transform.Position);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 15f)]
    public void LocalAndWorldMoves_AreMeasuredInTheirOwnSpace(bool local, float expectedWorldY)
    {
        // With the parent at Y 10, a local end of 5 lands at world 15, while a world end of 5
        // stays at 5.
        var parent = rt.CreateEntity("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var child = rt.CreateEntity("lookAtF", parent);
        rt.Tweens.MoveY(child.Transform, 5f, 0.1f, local);
        Tick(5);
        Assert.Equal(expectedWorldY, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void Move_TheWholePosition()
    {
        var e = rt.CreateEntity("a");
        rt.Tweens.Move(e.Transform, new Vector3(1, 2, 3), 0.1f).SetEase(Ease.Linear);
        Tick(1);
        // One frame of five at linear ease is a fifth of the way: 0.2 of (1, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.4f, 0.6f), e.Transform.Position) < 1e-5f);
        Tick(4);
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.Position);
    }

    [Theory]
    [InlineData("entity")]
    [InlineData("transform")]
    [InlineData("panel")]
    [InlineData("another component")]
    public void Complete_JumpsEveryTweenOfTheEntityToItsEnd_WithoutCallbacks_HoweverTheEntityIsNamed(string by)
    {
        var e = rt.CreateEntity("a");
        var panel = e.AddComponent<Panel>();
        var other = rt.CreateEntity("b");
        int callbacks = 0;
        rt.Tweens.MoveX(e.Transform, 5f, 1f).OnComplete(() => callbacks++);
        rt.Tweens.Move(panel, TweenAxis.X | TweenAxis.Y, local: true, new Vector3(8, 9, 0), 1f).OnComplete(() => callbacks++);
        // A paused tween still counts for Complete and is brought to its end like the running
        // ones.
        var paused = rt.Tweens.MoveZ(e.Transform, -2f, 1f);
        paused.Pause();
        rt.Tweens.MoveX(other.Transform, 5f, 1f);
        Tick(1);
        object owner = by switch
        {
            "entity" => e,
            "transform" => e.Transform,
            "panel" => panel,
            _ => e.AddComponent<TweenProbe>(),
        };
        // Two tweens on the transform and one on the panel make three; the move on the other
        // entity is left running.
        Assert.Equal(3, rt.Tweens.Complete(owner));
        Assert.Equal(new Vector3(5, 0, -2), e.Transform.Position);
        Assert.Equal(new Vector3(8, 9, 0), panel.At);
        Assert.Equal(0, callbacks);
        Assert.True(paused.IsComplete);
        Assert.True(rt.Tweens.IsTweening(other));
        // Sixty frames are 1.2 seconds, past the one-second duration, so a callback that was
        // merely postponed would show here.
        Tick(60);
        Assert.Equal(0, callbacks);
    }

    /// <summary>
    /// Not an ITweenTarget, so it can name the entity but cannot be moved.
    /// </summary>
    private sealed class TweenProbe : Component;

    [Fact]
    public void Pause_HoldsTheEntitysTweens_AndPlayResumesThem()
    {
        var e = rt.CreateEntity("a");
        var t = rt.Tweens.MoveX(e.Transform, 10f, 0.1f).SetEase(Ease.Linear);
        Tick(2);
        Assert.Equal(1, rt.Tweens.Pause(e));
        float held = e.Transform.Position.X;
        Tick(10);
        // Exact equality is right here, since a paused tween must not write the position.
        Assert.Equal(held, e.Transform.Position.X);
        // IsTweening answers for running tweens, so it is false during the pause although the
        // tween itself stays active.
        Assert.False(rt.Tweens.IsTweening(e));
        Assert.True(t.IsActive);
        Assert.Equal(1, rt.Tweens.Play(e.Transform));
        // Two of the five frames passed before the pause; these three finish the move, which shows
        // that paused time was not counted.
        Tick(3);
        Assert.Equal(10f, e.Transform.Position.X);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void OnComplete_RunsOnceAtTheNaturalEnd_AndAFaultInItIsLogged()
    {
        var e = rt.CreateEntity("a");
        int calls = 0;
        rt.Tweens.MoveX(e.Transform, 1f, 0.1f).OnComplete(() =>
        {
            calls++;
            throw new InvalidOperationException("callback fault");
        });
        // Shares the entity and duration of the tween whose callback throws, to show that the
        // fault does not keep it from completing.
        var second = rt.Tweens.MoveY(e.Transform, 1f, 0.1f);
        // Four frames are 0.08 seconds, short of the 0.1 second end, so the callback must not have
        // run yet.
        Tick(4);
        Assert.Equal(0, calls);
        Tick(10);
        Assert.Equal(1, calls);
        Assert.True(second.IsComplete);
        Assert.Contains(lines.Errors, l => l.Contains("callback fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Tweens_FollowGameTime_AndDropWhenTheirEntityIsDestroyed()
    {
        var e = rt.CreateEntity("a");
        rt.Tweens.MoveX(e.Transform, 1f, 0.1f);
        // Frames still tick at scale zero, but game time stands still, so the tween makes no
        // progress.
        rt.Time.TimeScale = 0f;
        Tick(20);
        Assert.Equal(0f, e.Transform.Position.X);
        rt.Time.TimeScale = 1f;
        rt.Destroy(e);
        Tick(10);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// The halfway values follow from the curves: OutQuad is 1 − 0.5² = 0.75, InQuad 0.5² = 0.25
    /// and OutCubic 1 − 0.5³ = 0.875. The ends are compared without tolerance, because a finished
    /// move has to land exactly on its target.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Easings_AtHalfway(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void AZeroDuration_EndsOnTheNextAdvance_AndNegativeOrEndlessOnesAreRefused()
    {
        var e = rt.CreateEntity("a");
        rt.Tweens.MoveX(e.Transform, 3f, 0f);
        Tick(1);
        Assert.Equal(3f, e.Transform.Position.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Tweens.MoveX(e.Transform, 1f, -1f));
        // NaN needs a case of its own: a plain "less than zero" test is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Tweens.MoveX(e.Transform, 1f, float.NaN));
    }

    // ---- ended tweens serve later moves ------------------------------------------------------------------

    [Fact]
    public void AMoveAfterOthersEnded_StartsFresh_WithNoEaseOrCallbackOfTheirs()
    {
        var e = rt.CreateEntity("a");
        int calls = 0;
        rt.Tweens.MoveX(e.Transform, 10f, 0.1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        // These two tweens leave behind a linear ease, a callback and a pause, none of which may
        // show up in the move started after Kill.
        rt.Tweens.MoveY(e.Transform, 5f, 0.1f).Pause();
        rt.Tweens.Kill(e);
        Tick(2);
        var t = rt.Tweens.MoveZ(e.Transform, 4f, 0.2f);
        Assert.True(t.IsActive && !t.IsPaused && !t.IsComplete);
        Assert.Equal(Ease.OutQuad, t.Ease);
        Assert.Equal(0f, t.Elapsed);
        Assert.Equal(e.Transform.Position, t.From);
        Tick(5); // halfway, eased out: 0.75 of the way
        Assert.Equal(3f, e.Transform.Position.Z, 4);
        Tick(10);
        Assert.Equal(4f, e.Transform.Position.Z);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Moves_OneAfterAnother_AllocateNothing()
    {
        var e = rt.CreateEntity("a");
        // A first move runs to its end before measuring, so first-use costs stay out of the count.
        rt.Tweens.MoveX(e.Transform, 1f, 0.1f);
        Tick(10);
        int i = 0;
        AllocationMeter.Steps(40, () =>
        {
            // The X move lasts one frame and the Y move two, so three ticks end both before the
            // next step starts another pair.
            rt.Tweens.MoveX(e.Transform, i, 0.02f);
            rt.Tweens.MoveY(e.Transform, i, 0.04f, local: true);
            Tick(3);
            i++;
        }).AssertNone("moves");
        // i runs from 0 to 39 over the forty steps, so the last pair of moves ends at 39.
        Assert.Equal(new Vector3(39, 39, 0), e.Transform.Position);
    }

    [Fact]
    public void AFieldExpectedAhead_StartsAllItsMovesAtOnce_WithoutAllocating()
    {
        const int Many = 200;
        // The burst is measured once per runtime; a collection crossing it (tests run side by side) leaves it
        // out, so a fresh runtime tries again.
        Runtime run = rt;
        var targets = new List<Transform>();
        AllocationMeter? meter = null;
        // Stops at the first attempt that was counted, or after five.
        for (int attempt = 0; attempt < 5 && (meter == null || meter.Counted == 0); attempt++)
        {
            run = attempt == 0 ? rt : new Runtime(seed: 1);
            targets = new List<Transform>();
            for (int i = 0; i < Many; i++) targets.Add(run.CreateEntity("t" + i).Transform);
            // Announced before measuring, so that preparing for 200 tweens falls outside the
            // measured burst.
            run.Tweens.Expect(Many);
            // The lambda captures these per-attempt locals rather than targets and run, which the
            // loop reassigns.
            var field = targets;
            var tweens = run;
            meter = AllocationMeter.Steps(1, () =>
            {
                for (int i = 0; i < Many; i++) tweens.Tweens.MoveZ(field[i], 5f, 0.1f);
                tweens.Tick(0.02f);
            });
        }
        meter!.AssertNone("a whole field's moves");
        // With the frame inside the burst this makes 0.22 seconds, well past the 0.1 second moves.
        for (int i = 0; i < 10; i++) run.Tick(0.02f);
        Assert.All(targets, t => Assert.Equal(5f, t.Position.Z));
    }
}
