using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Tweening;

namespace Vaultline.Game.Racer;

/// <summary>Climbing a wall: rises and presses forward; the camera follow point drops back and down.</summary>
public sealed class PlayerClimbingState : PlayerStates
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!Cache(animator)) return;
        var control = playerControl!;
        control.climbing = true;
        if (animator.GetBool("SlideDown")) animator.SetBool("SlideDown", false);
        control.CompleteLookAtTweens();
        control.TweenLookAtLocal(TweenAxis.Z, -5f, 0.2f);
        control.ClimbingMoveCam();
        control.Stats.climbs++;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control?.rb == null) return;
        // The controller drops its climb when the wall sensor loses the wall; a slide under a bar can arm
        // "Climbing" again in the same cross-fade, which would leave the runner rising into the sky.
        if (!control.climbing && animator.GetBool("Climbing")) animator.SetBool("Climbing", false);
        var v = control.rb.Velocity;
        control.rb.Velocity = new Vector3(v.X, control.climbUp, control.climbForceForward);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        if (control == null) return;
        control.climbing = false;
        control.CompleteLookAtTweens();
        control.TweenLookAtLocal(TweenAxis.Z, 0f, 0.1f);
        control.ClimbingResetCam();
    }
}
