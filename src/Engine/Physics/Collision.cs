using System.Numerics;

namespace Vaultline.Engine.Physics;

/// <summary>
/// A solid contact that has just begun, seen from one side. The world hands the same two objects to every
/// contact callback, so contacts cost no garbage: read what you need during the callback and keep copies of the
/// values, not the object.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; private set; } = null!;

    public Core.Entity Entity => Collider.Entity;

    /// <summary>The other collider's body, if it moves with one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Unit contact normal pointing from the other collider toward this side.</summary>
    public Vector3 Normal { get; private set; }

    internal Collision Set(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        return this;
    }
}
