using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vaultline.Engine.Physics;

/// <summary>
/// A static collider's shape as it stands in the world's second tree, the one that holds static geometry alone:
/// a ray that can only report static colliders walks that tree and never meets the moving bodies' boxes.
/// </summary>
internal sealed class StaticRayProxy : IDynamicTreeProxy, IRayCastable
{
    public StaticRayProxy(RigidBodyShape shape, Collider owner)
    {
        Shape = shape;
        Owner = owner;
        Refresh();
    }

    public RigidBodyShape Shape { get; }

    public Collider Owner { get; }

    public int NodePtr { get; set; }

    int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Takes the shape's box where its body stands now.</summary>
    public void Refresh()
    {
        var body = Shape.RigidBody;
        Shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
        WorldBoundingBox = box;
    }

    // The same test the world's own tree runs on this shape, so either tree gives the same hit.
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        Shape.RayCast(origin, direction, out normal, out lambda);
}
