/*
 * Builds one sphere shape from a centre and radius: the setters validate before storing and then
 * call ShapeChanged, and CreateShapes applies the given scale to both.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    public float Radius
    {
        get => radius;
        set
        {
            RequireSize(value, nameof(Radius));
            radius = value;
            ShapeChanged();
        }
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        // The sign is dropped so a mirrored axis still counts by size: radius 0.5 at scale (1, -3,
        // 2) gives 0.5 * 3 = 1.5.
        var a = Vector3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        // The centre keeps the signed, per-axis scale, so a negative axis mirrors its offset.
        into.Add(Place(new ColliderSphereShape(this, r), center * scale, offset, rotation, Quaternion.Identity));
    }
}
