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
        LaunchRoutine(reviveWaitUntillIsGrounded());
        RaceEvents.Of(Runtime).Current?.Revived(this);
    }

    /// <summary>
    /// How far behind the furthest ground it reached a revive may put a runner: enough run-up for another try, but
    /// repeated falls at one place never send it further back than this.
    /// </summary>
    public const float MaxReviveBackOff = 6f;

    /// <summary>The furthest z at which this runner stood on the ground: its checkpoint for revives.</summary>
    public float furthestGroundZ = float.NegativeInfinity;

    // Puts the runner back behind where it fell, holds it there, then lets it run again.
    private IEnumerator reviveWaitUntillIsGrounded()
    {
        var steps = revives.Rent();
        steps.control = this;
        return steps;
    }

    private readonly RoutineStepsPool<ReviveSteps> revives = new(reserve: 2);

    private sealed class ReviveSteps : RoutineSteps
    {
        public PlayerControl control = null!;
        private Transform? point;

        protected override bool Step(int step, out object? wait)
        {
            var c = control;
            wait = null;
            if (step == 0)
            {
                point = c.revivePos!.Transform;
                c.PutBack(point);
                wait = ReviveHold;
                return true;
            }
            c.LetGoAfterRevive(point!);
            return false;
        }

        protected override void Clear() => point = null;
    }

    private void PutBack(Transform point)
    {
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
    }

    private void LetGoAfterRevive(Transform point)
    {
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

    public void startRotatingTowardsFinish(Entity t) => LaunchRoutine(rotateTowardsCo(t));

    /// <summary>Turns the runner toward the finish point, frame after frame, until it reaches the finish line.</summary>
    public IEnumerator rotateTowardsCo(Entity finishPos)
    {
        var steps = turns.Rent();
        steps.control = this;
        steps.finishPos = finishPos;
        return steps;
    }

    private readonly RoutineStepsPool<TurnSteps> turns = new(reserve: 2);

    private sealed class TurnSteps : RoutineSteps
    {
        public PlayerControl control = null!;
        public Entity finishPos = null!;

        protected override bool Step(int step, out object? wait)
        {
            var c = control;
            if (step == 0)
            {
                c.rotatingTowardFinish = true;
                c.Runtime.Tweens.MoveX(c.Transform, finishPos.Transform.Position.X, 1.5f);
            }
            if (c.rotatingTowardFinish)
            {
                c.NOT_CONTROLLING = true;
                c.horMove = 0f;
                var target = finishPos.Transform.Position;
                var self = c.Transform.Position;
                c.Transform.LookAt(new Vector3(target.X, self.Y, target.Z));
                c.rb?.AddForce(c.Transform.Forward * 10f, ForceMode.Force);
                wait = WaitForEndOfFrame.Instance;
                return true;
            }
            c.Runtime.Tweens.Pause(c.Entity);
            if (c.Entity.CompareTag(PlayerTag)) c.NOT_CONTROLLING = false;
            wait = null;
            return false;
        }

        protected override void Clear() => finishPos = null!;
    }

    public void finishRotatingTowardsFinish()
    {
        Transform.Rotation = Quaternion.Identity;
        rotatingTowardFinish = false;
    }
}
