using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vaultline.Engine.Physics;

/// <summary>
/// Makes its entity a simulated body. Velocity is read and written straight on the body, so writers of
/// different axes in one frame compose. After each physics step the simulated pose is written into the
/// entity's transform; a transform change made by game code (a teleport) moves the body instead. A
/// kinematic body follows its transform every step, tweened moves included.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float AngularDampingPerStep = 0.001f;

    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private float drag;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private Vector3 stepAcceleration;
    private Vector3? moveTarget;
    private Vector3 previousPosition;
    private Vector3 currentPosition;
    private Quaternion previousRotation = Quaternion.Identity;
    private Quaternion currentRotation = Quaternion.Identity;
    private Vector3 frozenPosition;
    private long syncedVersion = -1;

    internal JBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new(2);

    public float Mass
    {
        get => mass;
        set
        {
            EngineMath.RequireFinite(value, nameof(Mass));
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            UpdateMassInertia();
        }
    }

    public Vector3 Velocity
    {
        get => body != null ? JitterMath.ToV(body.Velocity) : pendingVelocity;
        set
        {
            EngineMath.RequireFinite(value, nameof(Velocity));
            if (body == null) pendingVelocity = value;
            else if (!isKinematic) body.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? JitterMath.ToV(body.AngularVelocity) : pendingAngularVelocity;
        set
        {
            EngineMath.RequireFinite(value, nameof(AngularVelocity));
            if (body == null) pendingAngularVelocity = value;
            else if (!isKinematic) body.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) body.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
            if (value)
            {
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                // The transform is where the kinematic phase (a tween, say) left the body.
                body.MotionType = MotionType.Dynamic;
                moveTarget = null;
                TeleportFromTransform();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if ((value & ~RigidbodyConstraints.FreezeAll) != 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "unknown constraint flags");
            constraints = value;
            if (body == null) return;
            body.AllowedMotion = ToAllowedMotion(value);
            frozenPosition = JitterMath.ToV(body.Position);
        }
    }

    /// <summary>Linear damping per second: 0 keeps velocity, larger values slow the body down.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            EngineMath.RequireFinite(value, nameof(Drag));
            if (value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be zero or positive");
            drag = value;
            ApplyDamping();
        }
    }

    /// <summary>The simulated position (the transform gets it after each step).</summary>
    public Vector3 Position
    {
        get => body != null ? JitterMath.ToV(body.Position) : Transform.Position;
        set
        {
            EngineMath.RequireFinite(value, nameof(Position));
            Transform.Position = value;
            if (body != null) TeleportFromTransform();
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? Quaternion.Normalize(JitterMath.ToQ(body.Orientation)) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (body != null) TeleportFromTransform();
        }
    }

    /// <summary>Pose for drawing: between the last two physics poses, so motion at 50 Hz looks smooth at any frame rate.</summary>
    public Vector3 InterpolatedPosition =>
        body == null ? Transform.Position : Vector3.Lerp(previousPosition, currentPosition, Runtime.Time.FixedInterpolation);

    public Quaternion InterpolatedRotation =>
        body == null ? Transform.Rotation : Quaternion.Slerp(previousRotation, currentRotation, Runtime.Time.FixedInterpolation);

    /// <summary>A kinematic body travels there during the next step (pushing what it meets); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        EngineMath.RequireFinite(position, nameof(position));
        if (body != null && isKinematic) moveTarget = position;
        else Position = position;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        EngineMath.RequireFinite(force, nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: stepAcceleration += force / mass; break;
            case ForceMode.Acceleration: stepAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>A force applied at a world point: it pushes the body and turns it (unless rotation is frozen).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        EngineMath.RequireFinite(position, nameof(position));
        AddForce(force, mode);
        if (body == null || isKinematic) return;
        float dt = Runtime.Time.FixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * mass * dt,
            ForceMode.Impulse => force,
            _ => force * mass,
        };
        // Jitter2 applies an off-centre impulse as push and turn; the push is ours to time, so cancel it.
        var j = JitterMath.ToJ(impulse);
        var p = JitterMath.ToJ(position);
        var back = JitterMath.ToJ(-impulse);
        body.ApplyImpulse(j, p, true);
        body.ApplyImpulse(back, true);
    }

    // Counted while it exists, enabled or not (a glass pane's parts wait switched off): the world keeps spares for all.
    protected override void Awake() => PhysicsWorld.Of(Runtime).CountBody(+1);

    protected override void OnDestroy() => PhysicsWorld.Of(Runtime).CountBody(-1);

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).AddBody(this);

    protected override void OnDisable() => world?.RemoveBody(this);

    // ---- bookkeeping for PhysicsWorld --------------------------------------------------------------

    internal void CreateBody(World jitter)
    {
        var b = jitter.CreateRigidBody();
        // A moving body touches a few pieces of track at once, more on a crowded start.
        JitterReserve.MovingBody(b, contacts: 16, touching: 8);
        b.Tag = this;
        b.Friction = 0f; // each contact gets its friction from the two colliders
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToAllowedMotion(constraints);
        body = b;
        ApplyDamping();
        UpdateMassInertia();
        TeleportFromTransform();
        if (!isKinematic)
        {
            b.Velocity = JitterMath.ToJ(pendingVelocity);
            b.AngularVelocity = JitterMath.ToJ(pendingAngularVelocity);
        }
    }

    internal void ReleaseBody()
    {
        // A body brought back later starts at rest, where its transform is then.
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        stepAcceleration = Vector3.Zero;
        moveTarget = null;
        body = null;
    }

    internal void BeforeStep(float dt)
    {
        var b = body!;
        var t = Transform;
        if (isKinematic)
        {
            var target = moveTarget ?? t.Position;
            var targetRotation = t.Rotation;
            var position = JitterMath.ToV(b.Position);
            b.Velocity = JitterMath.ToJ((target - position) / dt);
            b.AngularVelocity = JitterMath.ToJ(AngularStep(Quaternion.Normalize(JitterMath.ToQ(b.Orientation)), targetRotation, dt));
            return;
        }
        if (t.Version != syncedVersion) TeleportFromTransform();
        if (stepAcceleration != Vector3.Zero)
        {
            b.Velocity += JitterMath.ToJ(stepAcceleration * dt);
            stepAcceleration = Vector3.Zero;
        }
        StopFrozenAxes();
    }

    private void StopFrozenAxes()
    {
        if ((constraints & RigidbodyConstraints.FreezePosition) == 0) return;
        var b = body!;
        var v = b.Velocity;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        b.Velocity = v;
    }

    internal void AfterStep()
    {
        var b = body!;
        var t = Transform;
        previousPosition = currentPosition;
        previousRotation = currentRotation;
        currentPosition = JitterMath.ToV(b.Position);
        currentRotation = Quaternion.Normalize(JitterMath.ToQ(b.Orientation));
        if (isKinematic)
        {
            if (moveTarget == null) return;
            moveTarget = null;
        }
        else
        {
            if (HoldFrozenAxes()) b.Position = JitterMath.ToJ(currentPosition);
            StopFrozenAxes();
        }
        t.SetPositionAndRotation(currentPosition, currentRotation);
        syncedVersion = t.Version;
    }

    internal void UpdateMassInertia()
    {
        var b = body;
        if (b == null) return;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger) continue; // trigger volumes carry no mass
            for (int s = 0; s < c.shapes.Count; s++)
            {
                c.shapes[s].CalculateMassInertia(out var shapeInertia, out _, out float shapeMass);
                inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
                total += shapeMass;
            }
        }
        if (total <= 1e-9f) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass);
        else inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        b.SetMassInertia(inertia, mass, false);
    }

    private void TeleportFromTransform()
    {
        var b = body!;
        var t = Transform;
        currentPosition = previousPosition = t.Position;
        currentRotation = previousRotation = t.Rotation;
        b.Position = JitterMath.ToJ(currentPosition);
        b.Orientation = JitterMath.ToJ(currentRotation);
        frozenPosition = currentPosition;
        syncedVersion = t.Version;
    }

    /// <summary>Puts frozen coordinates back if the solver nudged them; true when it had to.</summary>
    private bool HoldFrozenAxes()
    {
        if ((constraints & RigidbodyConstraints.FreezePosition) == 0) return false;
        var p = currentPosition;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) p.X = frozenPosition.X;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) p.Y = frozenPosition.Y;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) p.Z = frozenPosition.Z;
        if (p == currentPosition) return false;
        currentPosition = p;
        return true;
    }

    private void ApplyDamping()
    {
        if (body == null) return;
        float linear = EngineMath.Clamp(drag * Runtime.Time.FixedDeltaTime, 0f, 1f);
        body.Damping = (linear, AngularDampingPerStep);
    }

    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Inverse(from);
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, delta.W);
        return axis / s * (angle / dt);
    }

    // Only rotations go to the solver. A linear axis locked in the solver gives a contact along that axis no
    // mass on either side (the other body is static), and its impulse then flings the body across the level;
    // frozen coordinates are held here instead, around each step.
    private static MotionAxes ToAllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
