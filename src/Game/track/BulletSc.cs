/*
 * Flies on the two pushes given in Start until a bot enters its trigger, then homes by moving its
 * position directly in a routine. targetChoosed admits only the first bot, and exploded only the
 * first collision. That collision ends the bullet, whether or not it had a target.
 */
using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A homing bullet: locks onto the first bot in its detection volume and slows it down on impact.</summary>
public sealed class BulletSc : Component
{
    public int force = 7000;
    public string? explose;
    public Vector3 offset = new(0f, 0f, 3f);
    public bool targetChoosed;

    /// <summary>
    /// Distance per pass of the homing loop, not per second: a still target 10 units off is reached
    /// in four passes.
    /// </summary>
    private const float HomingStep = 2.5f;
    private Rigidbody? body;
    private bool exploded;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        body?.AddForce(Transform.Forward * force, ForceMode.Force);
        body?.AddForce(Transform.Up * 150f, ForceMode.Force);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (targetChoosed || !other.Entity.CompareTag(PlayerControl.BotTag)) return;
        targetChoosed = true;
        StartRoutine(startMovingToTarget(other.Entity));
    }

    private IEnumerator startMovingToTarget(Entity target)
    {
        if (body != null) body.Velocity = Vector3.Zero;
        while (true)
        {
            // A bot destroyed mid-chase ends the homing, and targetChoosed stays true, so no other
            // bot is picked.
            if (!target.IsAlive) yield break;
            Transform.Position = EngineMath.MoveTowards(Transform.Position, target.Transform.Position, HomingStep);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // One impact per bullet: a bullet touching two things in one step explodes once.
        if (exploded) return;
        exploded = true;
        // The offset is subtracted in world axes, so the default shifts the effect by -3 in Z
        // however the bullet is turned.
        if (explose != null) Runtime.Instantiate(explose, Transform.Position - offset, Quaternion.Identity);
        if (collision.Entity.CompareTag(PlayerControl.BotTag)) collision.Entity.GetComponent<PlayerControl>()?.PlayHitUIAnim();
        Runtime.Destroy(Entity);
    }
}
