using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Track;

/// <summary>A simple projectile that removes itself on its first collision.</summary>
public sealed class BulletTargetSc : Component
{
    public Transform? target;
    public float speed = 1.0f;
    public float initialX;

    public void Settarget(Transform target)
    {
        this.target = target;
        initialX = target.Position.X;
    }

    protected override void OnCollisionEnter(Collision collision) => Runtime.Destroy(Entity);
}
