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

    // A runner switches between a few capsules (standing, sliding, crouching) over and over: the shapes built for
    // each are kept and put back on the body, so a slide rebuilds nothing. Setting height and centre one after the
    // other passes through mixed shapes too; a dozen covers three sizes and every mix of them.
    private const int KeptShapes = 12;
    private readonly List<(ShapeKey Key, RigidBodyShape Shape)> built = new(KeptShapes);
    private readonly List<(float Height, Vector3 Center)> prepared = new(0);

    private readonly record struct ShapeKey(float Radius, float Height, Vector3 Center, Vector3 Scale, Vector3 Offset, Quaternion Rotation);

    /// <summary>
    /// Builds now, while the level loads, the shape for a height and centre the collider will be given later, so
    /// that the change itself allocates nothing. Shapes are kept for the placement the collider has on its body.
    /// </summary>
    public void Prepare(float height, Vector3 center)
    {
        RequireSize(height, nameof(height));
        EngineMath.RequireFinite(center, nameof(center));
        prepared.Add((height, center));
        var key = new ShapeKey(radius, height, center, boundScale, boundOffset, boundRotation);
        if (owner != null && IndexOf(key, free: false) < 0) Keep(key);
    }

    internal override void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var key = new ShapeKey(radius, height, center, scale, offset, rotation);
        int i = IndexOf(key, free: true);
        if (i >= 0)
        {
            // A shape put back is new to the world, as a rebuilt one would be: fresh contacts, and its place in the
            // solver's order is taken from a fresh id, so the race is the same as with a new shape.
            ShapeIds.Renew(built[i].Shape);
            into.Add(built[i].Shape);
        }
        else
        {
            into.Add(Keep(key));
        }
        for (int k = 0; k < prepared.Count; k++)
        {
            var p = new ShapeKey(radius, prepared[k].Height, prepared[k].Center, scale, offset, rotation);
            if (IndexOf(p, free: false) < 0) Keep(p);
        }
    }

    private int IndexOf(ShapeKey key, bool free)
    {
        for (int i = 0; i < built.Count; i++)
            if (built[i].Key == key && (!free || built[i].Shape.RigidBody == null)) return i;
        return -1;
    }

    // A new shape for these values, kept from now on.
    private RigidBodyShape Keep(ShapeKey key)
    {
        var scale = key.Scale;
        var a = Vector3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, a.Z));
        float length = MathF.Max(0f, key.Height * a.Y - 2f * r);
        var shape = Place(new ColliderCapsuleShape(this, r, length), key.Center * scale, key.Offset, key.Rotation, Quaternion.Identity);
        // The oldest that is not on the body makes room.
        if (built.Count == KeptShapes)
            for (int i = 0; i < built.Count; i++)
                if (built[i].Shape.RigidBody == null)
                {
                    built.RemoveAt(i);
                    break;
                }
        built.Add((key, shape));
        return shape;
    }
}
