/*
 * Provides what the animator tests share: a runtime with one animated entity, a log of state
 * callbacks and a captured error sink. A test builds a controller, hands it to the fixture, ticks
 * whole frames and then reads the log, the sink or the animator. RecordingBehaviour is the link
 * between them, as it finds the CallLog on the animator's entity and appends to it.
 */
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Animation;

/// <summary>Where test behaviours and event receivers write what happened, in order.</summary>
public sealed class CallLog : Component
{
    public List<string> Calls { get; } = new();
}

/// <summary>Logs every callback of its state as "State.Enter", "State.Update", "State.Exit".</summary>
public sealed class RecordingBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Counted per behaviour instance and apart from the log, so a test can tell whether two
    /// animators share an instance.
    /// </summary>
    public int Updates { get; private set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log(animator, stateInfo, "Enter");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Updates++;
        Log(animator, stateInfo, "Update");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log(animator, stateInfo, "Exit");

    /// <summary>
    /// On an entity without a CallLog the entry is dropped, and Updates still counts.
    /// </summary>
    private static void Log(Animator animator, AnimatorStateInfo info, string what) => animator.GetComponent<CallLog>()?.Calls.Add($"{info.Name}.{what}");
}

/// <summary>A runtime with one animated entity; ticks at 60 frames per second.</summary>
internal sealed class AnimatorFixture
{
    public const float Dt = 1f / 60f;

    public AnimatorFixture(AnimatorController controller, ulong seed = 7)
    {
        Runtime = new Runtime(seed);
        // The sink joins before the entity and animator are made, so errors logged during their
        // set-up are captured too.
        Runtime.Log.AddSink(Sink);
        Controller = controller;
        Entity = Runtime.CreateEntity("Animated");
        Log = Entity.AddComponent<CallLog>();
        Animator = Entity.AddComponent<Animator>();
        Animator.Controller = controller;
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Sink { get; } = new();

    public AnimatorController Controller { get; }

    public Entity Entity { get; }

    public CallLog Log { get; }

    public Animator Animator { get; }

    /// <summary>
    /// During a cross-fade this is still the state being left; it changes when the fade ends.
    /// </summary>
    public string Current => Animator.GetCurrentStateInfo().Name;

    public void Tick(int frames = 1)
    {
        // The step is fixed, so n frames advance the clock by n/60 s whatever the machine's speed.
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Controller with states of 1 s clips; the first is the default.</summary>
    public static AnimatorController Controller3(out AnimatorState a, out AnimatorState b, out AnimatorState c, bool loop = true)
    {
        // No parameters or transitions are added, so the animator stays in A until the test adds
        // its own.
        var ctrl = new AnimatorController("test");
        a = ctrl.AddState("A", new AnimationClip("a", 1f, loop));
        b = ctrl.AddState("B", new AnimationClip("b", 1f, loop));
        c = ctrl.AddState("C", new AnimationClip("c", 1f, loop));
        a.AddBehaviour<RecordingBehaviour>();
        b.AddBehaviour<RecordingBehaviour>();
        c.AddBehaviour<RecordingBehaviour>();
        return ctrl;
    }
}
