using System.Numerics;
using Jitter2.Collision.Shapes;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>An oriented box, <see cref="Size"/> in the entity's local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            EngineMath.RequireFinite(value, nameof(Center));
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            RequireSize(value, nameof(Size));
            size = value;
            ShapeChanged();
        }
    }

    // The shape last built, kept for the next build of the same box: a glass part standing as static geometry
    // joins its body as it breaks with the very shape it stood with, so the break makes no new shapes.
    private RigidBodyShape? kept;
    private RigidBodyShape? keptInner;
    private ShapeKey keptKey;

    private readonly record struct ShapeKey(Vector3 Size, Vector3 Center, Vector3 Scale, Vector3 Offset, Quaternion Rotation);

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var key = new ShapeKey(size, center, scale, offset, rotation);
        if (kept != null && kept.RigidBody == null && keptKey == key)
        {
            // New to the world as a rebuilt shape would be: fresh ids, drawn in the order building would draw them.
            if (keptInner != null) ShapeIds.Renew(keptInner);
            ShapeIds.Renew(kept);
            into.Add(kept);
            return;
        }
        var box = new ColliderBoxShape(this, Positive(Vector3.Abs(size * scale)));
        var placed = Place(box, center * scale, offset, rotation, Quaternion.Identity);
        kept = placed;
        keptInner = ReferenceEquals(placed, box) ? null : box;
        keptKey = key;
        into.Add(placed);
    }
}
