using System.Numerics;
using Jitter2.Collision.Shapes;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>
/// A capsule along the local y axis. <see cref="Height"/> is the whole length including both caps; a height
/// below twice the radius gives a sphere. Changing the shape at run time keeps the body where it is.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

    public Vector3 Center
    {
        get => center;
        set
        {
            EngineMath.RequireFinite(value, nameof(Center));
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            RequireSize(value, nameof(Radius));
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            RequireSize(value, nameof(Height));
            if (height == value) return;
            height = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, a.Z));
        float length = MathF.Max(0f, height * a.Y - 2f * r);
        into.Add(Place(new ColliderCapsuleShape(this, r, length), center * scale, offset, rotation, Quaternion.Identity));
    }
}
