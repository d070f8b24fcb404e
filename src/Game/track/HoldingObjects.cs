using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Track;

/// <summary>Where a runner carries a picked-up gun and the leader's crown.</summary>
public sealed class HoldingObjects : Component
{
    public Transform? gunPosition;
    public Transform? crownPosition;
    public Animator? anim;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        // The crown moves between leaders all race; its place on every runner is ready for it.
        crownPosition?.ReserveChildren(1);
    }

    public void PickUpGun(Entity gun)
    {
        if (gunPosition == null) return;
        gun.Transform.SetParent(gunPosition, worldPositionStays: true);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        var shooter = gun.GetComponent<ShootSc>();
        if (shooter != null) shooter.Enabled = true;
        anim?.SetBool("HoldingGun", true);
    }

    public void TakeCrown(Entity crown)
    {
        if (crownPosition == null || crown.Transform.Parent == crownPosition) return;
        crown.Transform.SetParent(crownPosition, worldPositionStays: true);
        crown.Transform.LocalPosition = Vector3.Zero;
        crown.Transform.LocalRotation = Quaternion.Identity;
    }
}
