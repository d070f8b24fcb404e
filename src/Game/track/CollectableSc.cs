/*
 * Spawns its gun as a child at start and, when the player's runner enters the trigger, hands that
 * same entity to HoldingObjects, which moves it under the runner's gun position.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Track;

/// <summary>A gun pickup: holds a gun that the player's runner takes on passing through.</summary>
public sealed class CollectableSc : Component
{
    public string? objectPrefab;
    public Entity? collectableObject;

    protected override void Start()
    {
        if (objectPrefab == null) return;
        collectableObject = Runtime.Instantiate(objectPrefab, Transform.Position, Quaternion.Identity, Transform);
        if (collectableObject == null) return;
        collectableObject.Transform.LocalPosition = Vector3.Zero;
        var s = Transform.LocalScale;
        // Cancels the pickup's own scale: at scale 2 the gun gets 0.5, and 2 * 0.5 is 1. This
        // needs a scale without a zero axis.
        collectableObject.Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collectableObject == null || !other.Entity.CompareTag(PlayerControl.PlayerTag)) return;
        other.Entity.GetComponent<HoldingObjects>()?.PickUpGun(collectableObject);
    }
}
