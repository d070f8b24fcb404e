/*
 * Shrinks the runner's capsule and locks its height for the length of the slide, then undoes both
 * on exit. PlayerControl.Update starts it by raising SlideDown, and slidingDown then keeps Update
 * from raising it again or starting a climb. Entry must store the transform first, because
 * SlideCollider finds the capsule through it.
 */
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Racer;

/// <summary>A slide under an overhead obstacle: a low shape at a frozen height.</summary>
public sealed class PlayerSlidingDownState : StateMachineBehaviour
{
    public Transform? player;
    public PlayerControl? playerControl;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = PlayerStates.LocalControl(animator);
        if (control == null) return;
        player = animator.Transform;
        playerControl = control;
        control.slidingDown = true;
        SlideCollider(true);
        // The assignment replaces the whole set of constraints, so FreezeRotation has to be
        // repeated beside the height lock.
        if (control.rb != null) control.rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        control.Stats.slideUnders++;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = PlayerStates.LocalControl(animator);
        if (control == null) return;
        control.Running();
        // Update starts a slide only while the small sensor is clear; both hitting means the way
        // under is blocked. Its own climb rule is held off by slidingDown, so Climbing is raised
        // here.
        if (control.rayObstacleSmall is { Hitted: true } && control.rayObstacleMedium is { Hitted: true })
            animator.SetBool("Climbing", true);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = PlayerStates.LocalControl(animator);
        if (control == null) return;
        animator.SetBool("SlideDown", false);
        control.slidingDown = false;
        SlideCollider(false);
        if (control.rb != null) control.rb.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>True: the slide-under shape; false: the full shape.</summary>
    public void SlideCollider(bool minimise)
    {
        // Does nothing until a local runner has entered the state, as player is still null.
        var capsule = player?.Entity.GetComponent<CapsuleCollider>();
        if (capsule == null) return;
        if (minimise)
        {
            capsule.Height = PlayerControl.SlideHeight;
            capsule.Center = PlayerControl.SlideCenter;
        }
        else
        {
            capsule.Height = PlayerControl.FullHeight;
            capsule.Center = PlayerControl.FullCenter;
        }
    }
}
