using System.Numerics;

namespace Vaultline.Engine.Physics;

/// <summary>A solid contact that has just begun.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    public Core.Entity Entity => Collider.Entity;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}
