using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>
/// Base of every collision shape. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// entity or an ancestor; without one it forms a static body of its own. A trigger volume reports overlaps
/// instead of colliding and is never hit by ray casts.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.5f;

    // Bookkeeping owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal int id;
    internal Rigidbody? owner;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal readonly List<StaticRayProxy> rayProxies = new(1);
    internal Vector3 boundScale;
    internal Vector3 boundOffset;
    internal Quaternion boundRotation = Quaternion.Identity;
    internal long boundVersion = -1;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Sliding friction against other colliders; two colliders combine as the geometric mean, so 0 on either side slides freely.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            EngineMath.RequireFinite(value, nameof(Friction));
            if (value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be zero or positive");
            friction = value;
        }
    }

    /// <summary>The body this collider moves with: the nearest Rigidbody on this entity or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => world != null ? owner : FindOwner(requireBody: false);

    internal bool IsRegistered => world != null;

    internal int LayerBit => 1 << Entity.Layer;

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Rebuilds the shape at once; a body keeps its pose and velocity.</summary>
    protected void ShapeChanged() => world?.Rebuild(this);

    /// <summary>The nearest Rigidbody up the tree; with <paramref name="requireBody"/>, only one that is in the world now.</summary>
    internal Rigidbody? FindOwner(bool requireBody)
    {
        for (var t = Entity.Transform; t != null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody>();
            if (rb == null) continue;
            if (!requireBody || rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>Mesh colliders never move with a body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Builds the Jitter2 shapes for this collider, scaled by <paramref name="scale"/> and placed so that the
    /// collider's entity frame sits at <paramref name="offset"/>/<paramref name="rotation"/> in the body frame.
    /// </summary>
    internal abstract void CreateShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>Wraps a shape built around its own origin so that it sits at <paramref name="center"/> (entity frame).</summary>
    internal RigidBodyShape Place(RigidBodyShape inner, Vector3 center, Vector3 offset, Quaternion rotation, Quaternion localRotation)
    {
        var translation = offset + Vector3.Transform(center, rotation);
        var rot = rotation * localRotation;
        bool identity = MathF.Abs(rot.X) < 1e-7f && MathF.Abs(rot.Y) < 1e-7f && MathF.Abs(rot.Z) < 1e-7f;
        if (translation == Vector3.Zero && identity) return inner;
        return new ColliderOffsetShape(this, inner, JitterMath.ToJ(translation), JitterMath.RotationMatrix(rot));
    }

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);

    internal static JVector Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    internal static void RequireSize(float v, string what)
    {
        EngineMath.RequireFinite(v, what);
        if (v < 0f) throw new ArgumentOutOfRangeException(what, v, $"{what} must not be negative");
    }

    internal static void RequireSize(Vector3 v, string what)
    {
        EngineMath.RequireFinite(v, what);
        if (v.X < 0f || v.Y < 0f || v.Z < 0f) throw new ArgumentOutOfRangeException(what, v, $"{what} must not be negative");
    }
}
