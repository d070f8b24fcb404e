using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vaultline.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it was built for, so queries map hits back without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// A shape placed off the body origin (a collider centre, or a collider on a child entity). Ray casts are
/// turned into the inner shape's frame so boxes and spheres keep their exact ray tests instead of the
/// generic support-map search the base class would use.
/// </summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    private readonly RigidBodyShape inner;
    private readonly JVector translation;
    private readonly JMatrix rotation;

    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        this.inner = inner;
        this.translation = translation;
        this.rotation = rotation;
    }

    public Collider Owner { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - translation, rotation);
        var d = JVector.TransposedTransform(direction, rotation);
        if (!inner.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, rotation);
        return true;
    }
}
