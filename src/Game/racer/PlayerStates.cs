using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Racer;

/// <summary>Common base of the runner's movement states; caches the runner and its controller on entry.</summary>
public abstract class PlayerStates : StateMachineBehaviour
{
    public Transform? player;
    public PlayerControl? playerControl;

    /// <summary>The guard of every callback: the runner's controller, when this device simulates the runner.</summary>
    internal static PlayerControl? LocalControl(Animator animator)
    {
        var control = animator.GetComponent<PlayerControl>();
        return control != null && control.IsMine() ? control : null;
    }

    internal bool Cache(Animator animator)
    {
        var control = LocalControl(animator);
        if (control == null) return false;
        player = animator.Transform;
        playerControl = control;
        return true;
    }
}
