/*
 * Runs a bare Runtime for two frames of 0.02 s and compares the full list of calls that one
 * component recorded. Recorder logs its life-cycle methods and, from Start, launches a routine
 * that logs each stage at which it resumes.
 */
using System.Collections;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class FrameOrderSmokeTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start()
        {
            Calls.Add("Start");
            StartRoutine(Frames());
        }
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        /// <summary>
        /// The first step runs inside StartRoutine, before Update. After null it resumes behind the
        /// next frame's Update, and after WaitForEndOfFrame behind that frame's LateUpdate.
        /// </summary>
        private IEnumerator Frames()
        {
            Calls.Add("routine-first-step");
            yield return null;
            Calls.Add("routine-next-frame");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("routine-end-of-frame");
        }
    }

    [Fact]
    public void OneFrame_RunsCallbacksInTheFrameOrder()
    {
        var rt = new Runtime();
        var rec = rt.CreateEntity("r").AddComponent<Recorder>();
        rt.Tick(0.02f);
        rt.Tick(0.02f);
        // The last row is the second frame; FixedUpdate first shows up there, ahead of Update.
        Assert.Equal(new[]
        {
            "Awake", "OnEnable",
            "Start", "routine-first-step", "Update", "LateUpdate",
            "FixedUpdate", "Update", "routine-next-frame", "LateUpdate", "routine-end-of-frame",
        }, rec.Calls);
    }
}
