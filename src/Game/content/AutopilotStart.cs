using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;

namespace Vaultline.Game.Content;

/// <summary>
/// Switches an autopiloted player's steering on when the race start frees its body. The race start only wakes
/// the bots' steering, so the player's needs this watch of its own.
/// </summary>
public sealed class AutopilotStart : Component
{
    private Rigidbody? body;
    private AIMoving? steering;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        steering = GetComponent<AIMoving>();
    }

    protected override void Update()
    {
        if (body == null || steering == null || body.Constraints == RigidbodyConstraints.FreezeAll) return;
        steering.Enabled = true;
        Enabled = false;
    }
}
