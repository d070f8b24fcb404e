/*
 * Presses the runner against the wall named by the Sliding parameter, -1 for left and 1 for right,
 * and throws it off the other way on exit. PlayerControl.Update sets that parameter and, from the
 * steering, the vertical speed.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Tweening;

namespace Vaultline.Game.Racer;

/// <summary>A wall slide: runs along the wall, pressed against it, and pushes off when it ends.</summary>
public sealed class PlayerSlidingState : PlayerStates
{
    /// <summary>
    /// Side taken on entry, since Update may already have set the parameter to 0 when the exit
    /// needs it.
    /// </summary>
    public int sliding;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!Cache(animator)) return;
        playerControl!.jumping = false;
        sliding = animator.GetInteger("Sliding");
        playerControl.sliding = true;
        playerControl.Stats.wallSlides++;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control?.rb == null) return;
        var v = control.rb.Velocity;
        control.rb.Velocity = new Vector3(control.stickToWallForce * animator.GetInteger("Sliding"), v.Y, control.speed);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control == null) return;
        control.CompleteLookAtTweens();
        control.TweenLookAtLocal(TweenAxis.X, 0f, 0.5f);
        if (control.rb != null)
        {
            control.rb.Constraints = RigidbodyConstraints.FreezeRotation;
            // Pushes away from the wall: with jumpForce 6 on the left (-1), x is 6 / -3 * -1 = 2
            // and y is 9.
            control.rb.Velocity = new Vector3(control.jumpForce / -3f * sliding, control.jumpForce * 1.5f, control.speed + 5f);
        }
        control.LaunchRoutine(control.stopSlidinfForAWhile());
    }
}
