/*
 * Checks how clips' sampled poses reach the transforms below an animated entity, and that playback
 * does not allocate. Most tests use a small rig of Hips and Arm with two states, Stand and Climb,
 * switched by the "Climbing" bool. They tick and then compare joint placements with the clip's
 * values, a blend of two clips or the joint's rest placement. Pose.Blend is also tested alone,
 * without a runtime. The last two tests measure allocation during a first cross-fade and during
 * steady playback.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Tests.Shared;

namespace Vaultline.Engine.Tests.Animation;

public sealed class AnimatorPoseTests
{
    /// <summary>
    /// Half a turn about X. The tests compare with it by dot product, where above 0.9999 means
    /// within about 1.6 degrees.
    /// </summary>
    private static readonly Quaternion ArmUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI);

    /// <summary>
    /// Stand places only the Hips, at height 2. Climb raises them to 3 and also turns the Arm, a
    /// joint Stand never mentions; that difference is what the rest-placement test relies on. The
    /// fade applies to the way into Climb, while the way back sets no duration.
    /// </summary>
    private static AnimatorController TwoLooks(float fade)
    {
        var ctrl = new AnimatorController("looks");
        ctrl.AddParameter("Climbing", AnimatorParameterType.Bool);
        var stand = ctrl.AddState("Stand", new AnimationClip("Stand", 1f, true)
        {
            Sample = static (t, pose) => pose.SetPosition("Hips", new Vector3(0f, 2f, 0f)),
        });
        var climb = ctrl.AddState("Climb", new AnimationClip("Climb", 1f, true)
        {
            Sample = static (t, pose) =>
            {
                pose.SetRotation("Arm", ArmUp);
                pose.SetPosition("Hips", new Vector3(0f, 3f, 0f));
                // Rig creates no entity of this name, so this value has nowhere to go and must be
                // skipped without an error.
                pose.SetScale("Missing", Vector3.One * 2f);
            },
        });
        stand.AddTransition(climb).AddCondition(AnimatorConditionMode.If, 0, "Climbing").Duration = fade;
        climb.AddTransition(stand).AddCondition(AnimatorConditionMode.IfNot, 0, "Climbing");
        return ctrl;
    }

    /// <summary>
    /// The joints sit at different depths, Hips two levels below the animated entity and Arm three,
    /// so finding them by name has to search the whole subtree.
    /// </summary>
    private static (AnimatorFixture F, Transform Hips, Transform Arm) Rig(float fade)
    {
        var f = new AnimatorFixture(TwoLooks(fade));
        var model = f.Runtime.CreateEntity("Model", f.Entity);
        var hips = f.Runtime.CreateEntity("Hips", model).Transform;
        var arm = f.Runtime.CreateEntity("Arm", hips.Entity).Transform;
        // The rest position is set before the first tick, so it is in place when the animator
        // first runs. It differs from zero, so a return to rest can be told from a reset to the
        // origin.
        arm.LocalPosition = new Vector3(-0.5f, 1f, 0f);
        return (f, hips, arm);
    }

    [Fact]
    public void Pose_IsWrittenToJointsFoundByName_AndUnknownJointsAreIgnored()
    {
        var (f, hips, arm) = Rig(0f);
        f.Tick();
        Assert.Equal(new Vector3(0f, 2f, 0f), hips.LocalPosition);

        f.Animator.SetBool("Climbing", true);
        // With a fade of 0 a single frame both takes the transition and writes the new pose.
        f.Tick();

        Assert.Equal(new Vector3(0f, 3f, 0f), hips.LocalPosition);
        Assert.True(Quaternion.Dot(ArmUp, arm.LocalRotation) > 0.9999f);
        Assert.Empty(f.Sink.Errors);
    }

    [Fact]
    public void CrossFade_BlendsThePosesByItsWeight()
    {
        var (f, hips, _) = Rig(0.1f);
        f.Tick();
        f.Animator.SetBool("Climbing", true);
        f.Tick(3); // weight 0.5

        Assert.Equal(0.5f, f.Animator.TransitionWeight, 3);
        // Halfway between Stand's 2 and Climb's 3.
        Assert.Equal(2.5f, hips.LocalPosition.Y, 3);
    }

    [Fact]
    public void JointLeftUnsetByTheNewClip_ReturnsToItsRestPlacement()
    {
        var (f, _, arm) = Rig(0f);
        f.Animator.SetBool("Climbing", true);
        // Two frames, because the bool was set before the default state had been entered.
        f.Tick(2);
        Assert.True(Quaternion.Dot(ArmUp, arm.LocalRotation) > 0.9999f);

        f.Animator.SetBool("Climbing", false);
        f.Tick(2);

        // Stand gives the Arm no value, so without a return to rest it would keep Climb's half
        // turn.
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), arm.LocalPosition);
    }

    [Fact]
    public void PoseBlend_SlerpsRotationsAndLerpsPositions_AndKeepsOneSidedValues()
    {
        var a = new Pose();
        var b = new Pose();
        var result = new Pose();
        a.SetRotation("Spine", Quaternion.Identity);
        a.SetPosition("Hips", Vector3.Zero);
        // Label is set only in the first pose and Head only in the second. A joint with one side
        // missing must come through at its full value, not weakened by the 0.5 weight.
        a.SetScale("Label", Vector3.One);
        b.SetRotation("Spine", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        b.SetPosition("Hips", new Vector3(0, 4, 0));
        b.SetRotation("Head", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));

        // Halfway, Spine goes from no turn to a quarter turn and ends at an eighth, and Hips go
        // from 0 to 4 and end at 2.
        Pose.Blend(a, b, 0.5f, result);

        Assert.True(result.TryGetRotation("Spine", out var spine));
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), spine) > 0.9999f);
        Assert.True(result.TryGetPosition("Hips", out var hips));
        Assert.Equal(new Vector3(0, 2, 0), hips);
        Assert.True(result.TryGetScale("Label", out var scale));
        Assert.Equal(Vector3.One, scale);
        Assert.True(result.TryGetRotation("Head", out var head));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), head);

        result.Clear();
        Assert.False(result.TryGetRotation("Spine", out _));
    }

    [Fact]
    public void FirstCrossFade_IntoAClipNamingMoreJoints_AllocatesNothing()
    {
        // As a race starts every runner fades for the first time, from standing into a clip that moves many
        // more joints: the second pose and the room for those joints must already be there.
        var names = Enumerable.Range(0, 40).Select(i => $"Joint{i}").ToArray();
        var ctrl = new AnimatorController("many");
        ctrl.AddParameter("Go", AnimatorParameterType.Bool);
        var stand = ctrl.AddState("Stand", new AnimationClip("Stand", 1f, true)
        {
            Sample = (t, pose) => pose.SetPosition(names[0], new Vector3(0f, 1f, 0f)),
        });
        var run = ctrl.AddState("Run", new AnimationClip("Run", 1f, true)
        {
            Sample = (t, pose) =>
            {
                foreach (var n in names) pose.SetRotation(n, ArmUp);
            },
        });
        stand.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "Go").Duration = 0.2f;
        var f = new AnimatorFixture(ctrl);
        var parent = f.Entity;
        var last = parent.Transform;
        // The parent stays the same, so the 40 joints are siblings directly under the animated
        // entity, and "last" ends as Joint39.
        foreach (var n in names) last = f.Runtime.CreateEntity(n, parent).Transform;
        // Warms up Stand alone. The fade is left out on purpose, since its first run is what gets
        // measured.
        f.Tick(10);
        f.Animator.SetBool("Go", true);

        // The fade takes 0.2 s, or 12 frames, so 30 steps cover its start, its end and some plain
        // playback of Run.
        var meter = AllocationMeter.Steps(30, () => f.Tick());

        meter.AssertNone("the first cross-fade");
        Assert.Equal("Run", f.Current);
        // Shows that the pose really reached the last joint, so the zero was not measured on an
        // animator doing nothing.
        Assert.True(Quaternion.Dot(ArmUp, last.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void SteadyPlayback_AllocatesNothingPerFrame()
    {
        var ctrl = TwoLooks(0.2f);
        var clip = ctrl.States[0].Clip!;
        // Only the method's name is borrowed from Hooks; the receiver here is Counter.JumpOver. If
        // the two names drift apart, the count below fails.
        clip.AddEvent(0.5f, nameof(AnimationEventTests.Hooks.JumpOver));
        // RecordingBehaviour builds a string at each callback, which would itself count as an
        // allocation, so a behaviour that only stores a number stands in.
        ctrl.States[0].AddBehaviour<RecordingBehaviourWithoutLog>();
        var (f, _, _) = Rig(0.2f);
        // Replaces the controller Rig made with the one carrying the event and the behaviour.
        f.Animator.Controller = ctrl;
        f.Entity.AddComponent<Counter>();
        var system = f.Runtime.GetSystem<AnimationSystem>()!;
        // Warm up through a cross-fade and back, so every pose slot and binding exists.
        f.Tick(70);
        f.Animator.SetBool("Climbing", true);
        f.Tick(30);
        f.Animator.SetBool("Climbing", false);
        f.Tick(70);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the animation system directly, so the rest of the runtime's frame is not measured.
        // 600 frames are 10 s, ten cycles of the 1 s Stand clip.
        for (int i = 0; i < 600; i++) system.FrameUpdate(AnimatorFixture.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Ten cycles fire the event ten times, and the warm-up adds more, hence "at least". This
        // proves that events were being delivered while nothing was allocated.
        Assert.True(f.Entity.GetComponent<Counter>()!.Count >= 10);
    }

    public sealed class Counter : Component
    {
        public int Count { get; private set; }

        public void JumpOver() => Count++;
    }

    public sealed class RecordingBehaviourWithoutLog : StateMachineBehaviour
    {
        public float LastTime { get; private set; }

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => LastTime = stateInfo.NormalizedTime;
    }
}
