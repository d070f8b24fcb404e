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

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var box = new ColliderBoxShape(this, Positive(Vector3.Abs(size * scale)));
        into.Add(Place(box, center * scale, offset, rotation, Quaternion.Identity));
    }
}
