using Vaultline.Engine.Animation;

namespace Vaultline.Game.Racer;

/// <summary>The top of a climb: the runner is lifted onto the wall as a kinematic body.</summary>
public sealed class PlayerFinishClimbingState : PlayerStates
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!Cache(animator)) return;
        if (playerControl!.rb != null) playerControl.rb.IsKinematic = true;
        animator.SetBool("Jump", false);
        playerControl.fixFinishClimbPos();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control?.rb != null) control.rb.IsKinematic = false;
    }
}
