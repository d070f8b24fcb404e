/*
 * A runner counts once: its first entry disables its PlayerControl, and later entries are ignored
 * while that stays off.
 */
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Content;

/// <summary>The end of a practice course: runners that reach it celebrate and stop.</summary>
public sealed class CourseEndZone : Component
{
    public int arrivals;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Entity;
        var control = runner.GetComponent<PlayerControl>();
        if (control == null || !control.Enabled) return;
        arrivals++;
        var anim = runner.GetComponent<Animator>();
        // The first arrival gets 1, later ones -1; the value is set before the trigger that starts
        // the finish.
        anim?.SetInteger("FinishingState", arrivals == 1 ? 1 : -1);
        anim?.SetTrigger("Finish");
        control.Enabled = false;
        var ai = runner.GetComponent<AIMoving>();
        if (ai != null) ai.Enabled = false;
        control.horMove = 0f;
        var body = runner.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            // Freezes position too, whereas CourseStart leaves a released runner with only its
            // rotation frozen.
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }
}
