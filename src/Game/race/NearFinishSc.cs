/*
 * Reacts to tagged runners in a trigger volume: entry launches the runner's own turning routine
 * toward the finish point and flags bots, and exit calls the matching finish method on the same
 * PlayerControl.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>Before the finish: takes steering away and turns runners toward the finish point.</summary>
public sealed class NearFinishSc : Component
{
    public Transform? finishPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.Entity;
        bool bot = runner.CompareTag(PlayerControl.BotTag);
        if (!bot && !runner.CompareTag(PlayerControl.PlayerTag)) return;
        var control = runner.GetComponent<PlayerControl>();
        // Without a finishPoint no turn starts, yet a bot still gets its directToFinish flag
        // below.
        if (control != null && finishPoint != null) control.LaunchRoutine(control.rotateTowardsCo(finishPoint.Entity));
        if (bot)
        {
            var ai = runner.GetComponent<AIMoving>();
            if (ai != null) ai.directToFinish = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var runner = other.Entity;
        // Same tag filter as on entry, so other colliders leaving are ignored.
        if (!runner.CompareTag(PlayerControl.BotTag) && !runner.CompareTag(PlayerControl.PlayerTag)) return;
        runner.GetComponent<PlayerControl>()?.finishRotatingTowardsFinish();
    }
}
