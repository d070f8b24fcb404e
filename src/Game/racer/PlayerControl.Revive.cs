using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Race;

namespace Vaultline.Game.Racer;

// Putting a fallen runner back, and steering every runner to the finish point near the end.
public sealed partial class PlayerControl
{
    public void CreateRevivePos()
    {
        if (revivePos != null) return;
        revivePos = Runtime.CreateEntity(Name + " RPoint");
    }

    public void Revive()
    {
        StopAllRoutines();
        if (revivePos == null) return;
        StartRoutine(reviveWaitUntillIsGrounded());
        RaceEvents.Of(Runtime).Current?.Revived(this);
    }

    /// <summary>
    /// How far behind the furthest ground it reached a revive may put a runner: enough run-up for another try, but
    /// repeated falls at one place never send it further back than this.
    /// </summary>
    public const float MaxReviveBackOff = 6f;

    /// <summary>The furthest z at which this runner stood on the ground: its checkpoint for revives.</summary>
    public float furthestGroundZ = float.NegativeInfinity;

    private IEnumerator reviveWaitUntillIsGrounded()
    {
        var point = revivePos!.Transform;
        if (Vector3.DistanceSquared(lastRevivingPos, point.Position) < 1e-10f)
        {
            revivingTimeOnsamPlace++;
            var p = point.Position;
            point.Position = new Vector3(p.X, p.Y, p.Z - 2f * revivingTimeOnsamPlace);
        }
        else
        {
            revivingTimeOnsamPlace = 0;
        }
        // The point never drifts back past the checkpoint, however often the runner falls from it.
        float floorZ = furthestGroundZ - MaxReviveBackOff + 2f;
        if (point.Position.Z < floorZ) point.Position = point.Position with { Z = floorZ };
        jumping = true;
        Stats.fallPoints.Add(Transform.Position);
        Transform.Position = ReviveGround.Find(Runtime, point.Position - new Vector3(0f, 0f, 2f));
        Control.Clear();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
        Stats.revives++;
        Stats.revivePoints.Add(Transform.Position);
        yield return ReviveHold;
        if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeRotation;
        jumping = false;
        // Steering starts again from where the input is now, before the bot steering's first fresh tick.
        driver?.Restart(this, Control);
        if (Entity.CompareTag(BotTag))
        {
            var ai = GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = true;
        }
        lastRevivingPos = point.Position;
    }

    public void startRotatingTowardsFinish(Entity t) => StartRoutine(rotateTowardsCo(t));

    public IEnumerator rotateTowardsCo(Entity finishPos)
    {
        rotatingTowardFinish = true;
        Runtime.Tweens.MoveX(Transform, finishPos.Transform.Position.X, 1.5f);
        while (rotatingTowardFinish)
        {
            NOT_CONTROLLING = true;
            horMove = 0f;
            var target = finishPos.Transform.Position;
            var self = Transform.Position;
            Transform.LookAt(new Vector3(target.X, self.Y, target.Z));
            rb?.AddForce(Transform.Forward * 10f, ForceMode.Force);
            yield return WaitForEndOfFrame.Instance;
        }
        Runtime.Tweens.Pause(Entity);
        if (Entity.CompareTag(PlayerTag)) NOT_CONTROLLING = false;
    }

    public void finishRotatingTowardsFinish()
    {
        Transform.Rotation = Quaternion.Identity;
        rotatingTowardFinish = false;
    }
}
