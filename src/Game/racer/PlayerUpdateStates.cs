/*
 * Repeats per-frame movement from the flags on PlayerControl. Awake fetches the controller and the
 * animator only when this device owns the runner or is offline, and Update tests that again. The
 * flags are tested one by one, not as alternatives, so when several are set a later block
 * overwrites the velocity an earlier one wrote.
 */
using System.Numerics;
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Racer;

/// <summary>Repeats the states' per-frame work from the controller's flags, so the holds between states keep moving.</summary>
public sealed class PlayerUpdateStates : RunnerBehaviour
{
    public PlayerControl? playerControl;
    private Animator? anim;

    protected override void Awake()
    {
        if (!NetworkOwnership.OwnsOrOffline(this)) return;
        playerControl = GetComponent<PlayerControl>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (!NetworkOwnership.OwnsOrOffline(this) || playerControl == null || anim == null) return;
        var c = playerControl;
        if (c.running) c.Running();
        if (c.jumping) anim.SetBool("ObstacleMedium", c.rayObstacleMedium is { Hitted: true });
        if (c.rb == null) return;
        if (c.climbing)
        {
            var v = c.rb.Velocity;
            c.rb.Velocity = new Vector3(v.X, c.climbUp, c.climbForceForward);
        }
        if (c.sliding)
        {
            var v = c.rb.Velocity;
            // Only Y survives from the old velocity. Sliding scales the sideways push, so 0 gives
            // none and a change of sign turns it round.
            c.rb.Velocity = new Vector3(c.stickToWallForce * anim.GetInteger("Sliding"), v.Y, c.speedSliding);
        }
        if (c.slidingDown)
        {
            c.Running();
            if (c.rayObstacleSmall is { Hitted: true } && c.rayObstacleMedium is { Hitted: true }) anim.SetBool("Climbing", true);
        }
    }
}
