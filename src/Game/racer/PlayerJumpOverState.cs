using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Racer;

/// <summary>A jump over a low obstacle; the clip's hooks push and tuck, the state keeps the pace and restores the shape.</summary>
public sealed class PlayerJumpOverState : StateMachineBehaviour
{
    public Transform? player;
    public PlayerControl? playerControl;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = PlayerStates.LocalControl(animator);
        if (control == null) return;
        player = animator.Transform;
        playerControl = control;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        PlayerStates.LocalControl(animator)?.Running();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = PlayerStates.LocalControl(animator);
        if (control == null) return;
        control.JumpCollider(1);
        animator.SetBool("JumpOver", false);
        control.jumpingOver = false;
    }
}
