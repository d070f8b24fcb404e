using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance along the ray from its origin, in world units.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's entity (null only for a default hit record).</summary>
    public Entity Entity => Collider?.Entity!;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider} at {Point} ({Distance:0.###})";
}
