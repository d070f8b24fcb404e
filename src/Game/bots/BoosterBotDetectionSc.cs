/*
 * Switches a bot's collect mode on while it is inside this trigger and off when it leaves.
 * AIMoving reads collect and collectDirection on its next steering tick.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Bots;

/// <summary>A volume near a booster pad that pulls bots toward the pad's centre line.</summary>
public sealed class BoosterBotDetectionSc : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var ai = BotOf(other);
        if (ai == null) return;
        ai.collect = true;
        ai.collectDirection = Sign(Offset(other));
    }

    protected override void OnTriggerStay(Collider other)
    {
        var ai = BotOf(other);
        if (ai == null) return;
        // Refreshed during the stay because the bot can cross the centre: at X 3 with the volume
        // at 1 the offset is 2, so it steers to -1.
        ai.collectDirection = -Sign(Offset(other));
    }

    protected override void OnTriggerExit(Collider other)
    {
        var ai = BotOf(other);
        if (ai != null) ai.collect = false;
    }

    private float Offset(Collider other) => OwnerOf(other).Transform.Position.X - Transform.Position.X;

    private static int Sign(float d) => d > 0f ? 1 : d < 0f ? -1 : 0;

    /// <summary>
    /// A collider may sit on a child, so tag and steering are looked up on the rigidbody's entity
    /// first.
    /// </summary>
    private static Entity OwnerOf(Collider c) => c.AttachedRigidbody?.Entity ?? c.Entity;

    private static AIMoving? BotOf(Collider other)
    {
        var owner = OwnerOf(other);
        return owner.CompareTag("Bot") ? owner.GetComponent<AIMoving>() : null;
    }
}
