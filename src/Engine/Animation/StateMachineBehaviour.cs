namespace Vaultline.Engine.Animation;

/// <summary>
/// Callbacks of one state. Every animator makes its own instances (see <see cref="AnimatorState.AddBehaviour{T}"/>),
/// so fields cached here belong to one animated entity. Called during the animators' step of the frame.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state was entered: at the start of a transition into it, or when the animator first runs.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Every animator update while the state is current or the target of a running transition.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The state was left: when the transition out of it completes.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
