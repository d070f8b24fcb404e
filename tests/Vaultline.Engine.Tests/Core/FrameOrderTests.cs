/*
 * Fixes the order of the phases within a frame and the arithmetic of frame time: the cap, the time
 * scale and the fixed steps. In the ordering test, systems, input, drawing, routines, a tween and
 * a scene append to one shared list, Host.Calls, which is compared with a single expected
 * sequence. The time tests tick a runtime with chosen frame times and read its Time.
 */
using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Engine.Tests.Core;

public sealed class FrameOrderTests
{
    private sealed class Systems(List<string> log) : IFixedStepSystem, IFrameSystem, ILateFrameSystem
    {
        public void FixedStep(float dt) => log.Add("physics");
        public void FrameUpdate(float dt) => log.Add("animators");
        public void AfterLateUpdate(float dt) => log.Add("camera");
    }

    private sealed class Recorder(List<string> log) : IInputSource
    {
        public void Sample(InputState state) => log.Add("input");
    }

    /// <summary>
    /// Only the setter logs, so "tween" marks the moment a position is applied; the other members
    /// present a live target at zero.
    /// </summary>
    private sealed class Target(List<string> log) : Vaultline.Engine.Tweening.ITweenTarget
    {
        public bool IsAlive => true;
        public object Owner => this;
        public Vector3 GetTweenPosition(bool local) => Vector3.Zero;
        public void SetTweenPosition(Vector3 value, bool local) => log.Add("tween");
    }

    [Fact]
    public void OneFrame_RunsEveryPhaseInTheDocumentedOrder()
    {
        var h = new Host();
        var log = h.Calls;
        var rt = h.Runtime;
        rt.GetOrAddSystem(_ => new Systems(log));
        rt.InputSource = new Recorder(log);
        rt.Draw = () => log.Add("draw");
        rt.Scenes.Add("next", r => log.Add("scene built"));
        var e = h.Create("a");
        var p = h.AddProbe(e);
        var doomed = h.AddProbe(h.Create("doomed"));
        // Logs nothing when started, as it stops at the first yield; each later resumption adds
        // one entry, and the loop keeps it waiting again.
        IEnumerator Waits(object? wait, string name)
        {
            while (true)
            {
                yield return wait;
                log.Add(name);
            }
        }
        h.Tick(); // first frame: Start runs; the rest of the test watches a steady frame
        p.StartRoutine(Waits(null, "routine:frame"));
        p.StartRoutine(Waits(WaitForFixedUpdate.Instance, "routine:physics"));
        p.StartRoutine(Waits(WaitForEndOfFrame.Instance, "routine:end"));
        rt.Tweens.MoveX(new Target(log), 1f, 10f);
        // Both requests wait for the end of the frame, so doomed still gets its fixed, update and
        // late calls. The scene load comes last and tears down a before the new scene is built.
        rt.Destroy(doomed);
        rt.LoadScene("next");
        // Drops the entries of the first frame and the set-up, so the list holds one steady frame.
        log.Clear();
        h.Tick();
        Assert.Equal(new[]
        {
            "input",
            "a:FixedUpdate", "doomed:FixedUpdate", "physics", "routine:physics",
            "a:Update", "doomed:Update",
            "routine:frame",
            "animators",
            "tween",
            "a:LateUpdate", "doomed:LateUpdate", "camera",
            "draw",
            "routine:end",
            "doomed:OnDisable", "doomed:OnDestroy",
            "a:OnDisable", "a:OnDestroy", "scene built",
        }, log);
    }

    /// <summary>
    /// Only whole steps count: 0.04 s gives 2 and 0.01 s gives none, while 0.5 s is cut to 0.1 s
    /// and gives 5, not 25.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.04f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(0.5f, 5)] // one frame's time is capped at 0.1 s
    public void FixedSteps_OfTwoHundredthsOfASecond_FollowTheFrameTime(float dt, int steps)
    {
        var h = new Host();
        h.Runtime.Tick(dt);
        Assert.Equal(steps, h.Runtime.Time.FixedStepCount);
        Assert.Equal(0.02f, h.Runtime.Time.FixedDeltaTime);
    }

    [Fact]
    public void FixedSteps_AtSixtyFramesASecond_AverageFiftyASecond()
    {
        var h = new Host();
        for (int i = 0; i < 600; i++) h.Runtime.Tick(1f / 60f);
        // 600 frames of 1/60 s make 10 s, or 500 steps of 0.02 s; 499 allows for rounding that
        // leaves the last step just short.
        Assert.InRange(h.Runtime.Time.FixedStepCount, 499, 500);
    }

    [Fact]
    public void GameTime_IsFrameTimeTimesTimeScale_AfterTheCap()
    {
        var h = new Host();
        var t = h.Runtime.Time;
        t.TimeScale = 0.5f;
        h.Runtime.Tick(0.02f);
        h.Runtime.Tick(0.3f); // capped to 0.1
        // Unscaled time is 0.02 + 0.1 = 0.12 s, and half of it is 0.06 s of game time. The last
        // frame alone gives 0.1 * 0.5 = 0.05 s.
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(0.05f, t.FrameDeltaTime, 6);
        Assert.Equal(0.1f, t.UnscaledDeltaTime, 6);
        Assert.Equal(0.06, t.TimeAsDouble, 6);
        Assert.Equal(0.12, t.UnscaledTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TimeScale = -1f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void ABadFrameTime_CountsAsZero(float dt)
    {
        var h = new Host();
        h.Runtime.Tick(dt);
        Assert.Equal(0, h.Runtime.Time.TimeAsDouble);
        // The frame itself still counts, although no time passes.
        Assert.Equal(1, h.Runtime.Time.FrameCount);
    }

    [Fact]
    public void DeltaTime_IsTheFixedStepInsideAPhysicsStep()
    {
        var h = new Host();
        var seen = new List<float>();
        h.Runtime.GetOrAddSystem(rt => new DeltaProbe(rt, seen));
        // 0.05 s holds two whole steps with 0.01 s left over, hence two entries; after the tick
        // DeltaTime is the frame's own time again.
        h.Runtime.Tick(0.05f);
        Assert.Equal(new[] { 0.02f, 0.02f }, seen);
        Assert.Equal(0.05f, h.Runtime.Time.DeltaTime);
    }

    /// <summary>
    /// Records Time.DeltaTime and not the dt argument, since the property is what must change
    /// during a step.
    /// </summary>
    private sealed class DeltaProbe(Runtime rt, List<float> seen) : IFixedStepSystem
    {
        public void FixedStep(float dt) => seen.Add(rt.Time.DeltaTime);
    }
}
