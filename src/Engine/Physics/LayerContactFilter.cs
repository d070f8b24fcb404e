using Jitter2.Collision;

namespace Vaultline.Engine.Physics;

/// <summary>Keeps trigger volumes out of the solver and honours the layer collision matrix for contacts.</summary>
internal sealed class LayerContactFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
        return !world.GetIgnoreLayerCollision(a.Owner.Entity.Layer, b.Owner.Entity.Layer);
    }
}
