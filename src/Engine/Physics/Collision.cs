using System.Numerics;

namespace Vaultline.Engine.Physics;

/// <summary>A solid contact that has just begun, seen from one side.</summary>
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

    /// <summary>The other collider's body, if it moves with one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from the other collider toward this side.</summary>
    public Vector3 Normal { get; }
}
