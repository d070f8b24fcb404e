/*
 * Drives the runner forward through PlayerControl.Running, which replaces only the z velocity and
 * so leaves steering and falling alone.
 */
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Racer;

/// <summary>Plain running: the regular source of forward speed.</summary>
public sealed class PlayerRunningState : PlayerStates
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!Cache(animator)) return;
        playerControl!.running = true;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        LocalControl(animator)?.Running();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var control = LocalControl(animator);
        // Update sets this flag but does not clear it, and may raise it again while the runner is
        // grounded.
        if (control != null) control.running = false;
    }
}
