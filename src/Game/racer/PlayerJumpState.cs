/*
 * Holds jumping true from entry to exit, so that PlayerControl.Update cannot raise Jump again in
 * mid-air, and reports each frame whether the medium sensor hits.
 */
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Racer;

/// <summary>A jump: the impulse on entry; tells the transitions whether a wall is ahead.</summary>
public sealed class PlayerJumpState : PlayerStates
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!Cache(animator)) return;
        playerControl!.jumping = true;
        playerControl.Jump();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control == null) return;
        // A missing sensor counts as no obstacle.
        animator.SetBool("ObstacleMedium", control.rayObstacleMedium != null && control.rayObstacleMedium.Hitted);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control == null) return;
        control.jumping = false;
        animator.SetBool("ObstacleMedium", false);
        // Update only raises Jump, so without this reset the parameter would stay true after the
        // jump.
        animator.SetBool("Jump", false);
    }
}
