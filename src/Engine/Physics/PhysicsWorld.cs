using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vaultline.Engine.Physics;

/// <summary>
/// The runtime's rigid-body world over Jitter2: single-threaded and stepped at the fixed step, so the same
/// inputs give the same poses bit for bit. Answers ray casts against solid colliders (trigger volumes are
/// never hit) and, after each step, sends collision-begin and trigger enter/stay/exit callbacks to the
/// components of both sides.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public const int AllLayers = ~0;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly uint[] ignoredLayers = new uint[32];
    private readonly List<Rigidbody> bodies = new(32);
    private readonly List<Collider> staticColliders = new(512);
    private readonly List<Collider> childColliders = new(16);
    private readonly List<Collider> scratch = new(16);
    private readonly List<Collider> rehome = new(16);
    private readonly List<RigidBodyShape> shapeScratch = new(4);
    private readonly TriggerTracker triggers = new();
    private readonly List<TriggerTracker.Event> triggerEvents = new(128);
    private readonly List<ContactBegin> contactEvents = new(64);
    private readonly Action<Arbiter> onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostNearest;
    private readonly DynamicTree.RayCastFilterPost rayPostCollect;
    private int nextColliderId;
    private int rayMask;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private List<RaycastHit>? rayResults;
    private Arbiter? lastArbiter;
    // Static geometry alone, for rays that cannot report a moving body: they never walk the runners' boxes.
    private readonly DynamicTree staticTree = new(static (_, _) => false);
    private readonly List<IDeferredQuery> deferred = new(64);
    private int movingLayers;
    private readonly Collision collisionA = new();
    private readonly Collision collisionB = new();

    private readonly record struct ContactBegin(Collider A, Collider B, Entity? BodyEntityA, Entity? BodyEntityB, Vector3 Point, Vector3 NormalTowardB);

    public PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Sleeping would let a body the game writes velocity to stand still; the levels are small.
            AllowDeactivation = false,
            // The regular solver orders contacts by the process's hash seed; a race must repeat in any process.
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new LayerContactFilter(this);
        JitterReserve.Fill(world, arbiters: MinArbiters, islands: MinIslands);
        onBeginCollide = OnBeginCollide;
        rayPre = RayAccepts;
        rayPostNearest = RayHitOutside;
        rayPostCollect = CollectHit;
    }

    public static PhysicsWorld Of(Runtime rt) => rt.GetOrAddSystem(static r => new PhysicsWorld(r));

    public Vector3 Gravity
    {
        get => JitterMath.ToV(world.Gravity);
        set
        {
            EngineMath.RequireFinite(value, nameof(Gravity));
            world.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>The Jitter2 world underneath, for measurements and tools.</summary>
    public World JitterWorld => world;

    public int BodyCount => bodies.Count;

    /// <summary>The collider a proxy of <see cref="JitterWorld"/> was built for; null for a proxy made elsewhere.</summary>
    public static Collider? ColliderOf(IDynamicTreeProxy proxy) => (proxy as IColliderShape)?.Owner;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (ignoredLayers[a] & (1u << b)) != 0;
    }

    // ---- ray casts -----------------------------------------------------------------------------------

    /// <summary>
    /// The nearest solid collider on the ray within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>. The direction need not be unit length; a zero direction or a distance of
    /// zero or less never hits. A collider that contains the origin is not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask)) return false;
        if (!TreeFor(layerMask).RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(rayDirection), maxDistance, rayPre, rayPostNearest,
                out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(origin + rayDirection * lambda, JitterMath.ToV(normal), lambda, OwnerOf(proxy!));
        return true;
    }

    /// <summary>Every collider on the ray (once each, at its nearest hit), nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, direction, maxDistance, layerMask)) return 0;
        rayResults = results;
        try
        {
            TreeFor(layerMask).RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(rayDirection), maxDistance, rayPre, rayPostCollect,
                out _, out _, out _);
        }
        finally
        {
            rayResults = null;
        }
        SortByDistance(results);
        return results.Count;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!(maxDistance > 0f) || !EngineMath.IsFinite(origin)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        rayMask = layerMask;
        rayOrigin = origin;
        rayDirection = direction / length;
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        OwnerOrNull(proxy) is { } c && !c.IsTrigger && (c.LayerBit & rayMask) != 0;

    private static Collider? OwnerOrNull(IDynamicTreeProxy proxy) => proxy switch
    {
        StaticRayProxy p => p.Owner,
        IColliderShape s => s.Owner,
        _ => null,
    };

    private static Collider OwnerOf(IDynamicTreeProxy proxy) => OwnerOrNull(proxy)!;

    /// <summary>
    /// The static tree answers exactly what the whole world would when no moving body stands on a layer of the
    /// mask: the bodies it leaves out are the ones the mask would refuse anyway.
    /// </summary>
    private DynamicTree TreeFor(int layerMask) => (layerMask & movingLayers) == 0 ? staticTree : world.DynamicTree;

    /// <summary>
    /// Whether a query on <paramref name="layerMask"/> may be answered later: true when no moving body stands on
    /// those layers, so only static geometry can answer it. The world then calls <see cref="IDeferredQuery.Resolve"/>
    /// before any static collider is added, removed or moved, and a query resolved later gives the answer it would
    /// have given now. False: answer it at once.
    /// </summary>
    public bool TryDefer(int layerMask, IDeferredQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        if ((layerMask & movingLayers) != 0) return false;
        deferred.Add(query);
        return true;
    }

    /// <summary>Answers every waiting query; called before static geometry changes.</summary>
    private void ResolveDeferred()
    {
        // A resolution may defer nothing new (it reads only), but keep to the count it started with.
        for (int i = 0; i < deferred.Count; i++) deferred[i].Resolve();
        deferred.Clear();
    }

    // Jitter2 reports a ray that starts inside a shape as a hit at 0 with no normal.
    private static bool RayHitOutside(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Normal == JVector.Zero) return false;
        var collider = OwnerOf(result.Entity!);
        var results = rayResults!;
        for (int i = 0; i < results.Count; i++)
        {
            if (!ReferenceEquals(results[i].Collider, collider)) continue;
            if (result.Lambda < results[i].Distance) results[i] = MakeHit(result, collider);
            return false;
        }
        results.Add(MakeHit(result, collider));
        return false; // refusing every hit makes the tree walk on to all of them
    }

    private RaycastHit MakeHit(in DynamicTree.RayCastResult r, Collider c) =>
        new(rayOrigin + rayDirection * r.Lambda, JitterMath.ToV(r.Normal), r.Lambda, c);

    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    // ---- the step ------------------------------------------------------------------------------------

    // ---- spares ----------------------------------------------------------------------------------------

    private const int MinArbiters = 512, MinIslands = 128, MinStaticContacts = 8;
    private int bodyComponents;
    private int reservedFor;

    /// <summary>Room on a static piece for every moving body of the level on it at once, as on a crowded start block.</summary>
    private int StaticContactRoom => Math.Max(MinStaticContacts, reservedFor + 2);

    /// <summary>A rigid body came into being (+1) or went (-1), switched on or not.</summary>
    internal void CountBody(int delta) => bodyComponents = Math.Max(0, bodyComponents + delta);

    /// <summary>
    /// Spares for the library's contacts and islands, and room in the static pieces' contact sets, for as many
    /// moving bodies as the level holds: made at the first step after the level grew, so that a field of a hundred
    /// runners packed on the start block, or a pane's parts falling among them, allocates nothing in the race.
    /// </summary>
    private void ReserveForBodies()
    {
        JitterReserve.ForThread(Math.Max(MinIslands, bodyComponents + 32));
        if (bodyComponents <= reservedFor) return;
        reservedFor = bodyComponents;
        // A packed field's first step after its release begins a few contacts per runner at once, and the start
        // and boost volumes hold the whole field: the step's event lists get room for that.
        contactEvents.EnsureCapacity(reservedFor * 4 + 64);
        triggerEvents.EnsureCapacity(reservedFor * 2 + 128);
        triggers.Reserve(reservedFor * 2 + 128);
        JitterReserve.Fill(world, arbiters: Math.Max(MinArbiters, reservedFor * 12), islands: Math.Max(MinIslands, reservedFor + 32),
            islandBodies: Math.Max(8, reservedFor));
        // Islands taken before now (each body's own, made as it joined) may yet gather the whole field.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is { } b) JitterReserve.IslandOf(b, Math.Max(8, reservedFor));
        int room = StaticContactRoom;
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c.staticBody == null) continue;
            if (!c.IsTrigger) JitterReserve.Contacts(c.staticBody, room);
            // A piece waiting for its body (a pane's part) leaves its island to the spares when it starts to move.
            if (c.FindOwner(requireBody: false) != null) JitterReserve.IslandOf(c.staticBody, Math.Max(8, reservedFor));
        }
    }

    public void FixedStep(float dt)
    {
        ReserveForBodies();
        // A moving collider's entity may have changed its layer since it joined its body.
        for (int i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].colliders;
            for (int k = 0; k < cs.Count; k++) NoteMovingLayer(cs[k].LayerBit);
        }
        SyncMovedColliders();
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        lastArbiter = null;
        world.Step(dt, false);
        lastArbiter = null;
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        triggers.Detect(bodies, world.DynamicTree, this, triggerEvents);
        DispatchContacts();
        DispatchTriggers();
    }

    /// <summary>Static colliders moved by game code, and child colliders moved or re-parented under their body.</summary>
    private void SyncMovedColliders()
    {
        rehome.Clear();
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.boundVersion) continue;
            if (!c.StaticOnly && c.FindOwner(requireBody: true) != null || t.LossyScale != c.boundScale)
            {
                rehome.Add(c);
                continue;
            }
            var b = c.staticBody!;
            var position = JitterMath.ToJ(t.Position);
            var orientation = JitterMath.ToJ(t.Rotation);
            if (b.Position != position || b.Orientation != orientation)
            {
                ResolveDeferred();
                b.Position = position;
                b.Orientation = orientation;
                MoveRayProxies(c);
            }
            c.boundVersion = t.Version;
        }
        for (int i = 0; i < childColliders.Count; i++)
        {
            var c = childColliders[i];
            var owner = c.FindOwner(requireBody: true);
            if (owner != c.owner || !SamePlacement(c)) rehome.Add(c);
        }
        for (int i = 0; i < rehome.Count; i++) Rebuild(rehome[i]);
        rehome.Clear();
    }

    private void AddRayProxies(Collider c)
    {
        if (c.IsTrigger) return; // rays never report a trigger volume
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var proxy = new StaticRayProxy(c.shapes[i], c);
            c.rayProxies.Add(proxy);
            staticTree.AddProxy(proxy, false);
        }
    }

    private void RemoveRayProxies(Collider c)
    {
        for (int i = 0; i < c.rayProxies.Count; i++) staticTree.RemoveProxy(c.rayProxies[i]);
        c.rayProxies.Clear();
    }

    private void MoveRayProxies(Collider c)
    {
        for (int i = 0; i < c.rayProxies.Count; i++)
        {
            var proxy = c.rayProxies[i];
            staticTree.RemoveProxy(proxy);
            proxy.Refresh();
            staticTree.AddProxy(proxy, false);
        }
    }

    /// <summary>The layers that hold a collider of a moving body; a layer joining them answers waiting queries first.</summary>
    private void NoteMovingLayer(int layerBit)
    {
        if ((movingLayers & layerBit) != 0) return;
        ResolveDeferred();
        movingLayers |= layerBit;
    }

    private static bool SamePlacement(Collider c)
    {
        RelativePlacement(c, c.owner!, out var offset, out var rotation, out var scale);
        return Near(offset, c.boundOffset) && Near(scale, c.boundScale) && MathF.Abs(Quaternion.Dot(rotation, c.boundRotation)) > 1f - 1e-6f;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    // ---- registration --------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        if (c.id == 0) c.id = ++nextColliderId;
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        c.world = null;
    }

    /// <summary>Builds the collider's shapes again, for its current owner, size and placement.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        Attach(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        rb.CreateBody(world);
        rb.body!.BeginCollide += onBeginCollide;
        bodies.Add(rb);
        // Colliders already standing in this subtree now move with the body.
        scratch.Clear();
        rb.Entity.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.world == this && c.FindOwner(requireBody: true) != c.owner) Rebuild(c);
        }
        scratch.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        scratch.Clear();
        scratch.AddRange(rb.colliders);
        for (int i = 0; i < scratch.Count; i++) Detach(scratch[i]);
        var b = rb.body!;
        b.BeginCollide -= onBeginCollide;
        world.Remove(b);
        rb.ReleaseBody();
        rb.world = null;
        RemoveSame(bodies, rb);
        // Colliders that stay enabled stand on as static geometry (or join a body further up).
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.world == this && c.IsActiveAndEnabled) Attach(c);
        }
        scratch.Clear();
    }

    private void Attach(Collider c)
    {
        var rb = c.StaticOnly ? null : c.FindOwner(requireBody: true);
        if (c.StaticOnly && c.FindOwner(requireBody: true) != null)
            runtime.Log.Error($"{c} stands as static geometry: mesh colliders do not move with a Rigidbody");
        shapeScratch.Clear();
        try
        {
            if (rb == null) AttachStatic(c);
            else AttachToBody(c, rb);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            runtime.Log.Error($"{c} could not build its shape: {ex.Message}");
            Detach(c);
        }
    }

    private void AttachStatic(Collider c)
    {
        ResolveDeferred();
        var t = c.Transform;
        var scale = t.LossyScale;
        c.CreateShapes(scale, Vector3.Zero, Quaternion.Identity, shapeScratch);
        var b = world.CreateRigidBody();
        // Room for a field's worth of runners on this piece at once, made now rather than when the first arrives.
        if (!c.IsTrigger) JitterReserve.Contacts(b, StaticContactRoom);
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Friction = 0f;
        b.Position = JitterMath.ToJ(t.Position);
        b.Orientation = JitterMath.ToJ(t.Rotation);
        c.staticBody = b;
        c.owner = null;
        c.boundScale = scale;
        c.boundVersion = t.Version;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            b.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shapeScratch[i]);
        }
        AddRayProxies(c);
        staticColliders.Add(c);
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        RelativePlacement(c, rb, out var offset, out var rotation, out var scale);
        c.CreateShapes(scale, offset, rotation, shapeScratch);
        NoteMovingLayer(c.LayerBit);
        c.owner = rb;
        c.boundOffset = offset;
        c.boundRotation = rotation;
        c.boundScale = scale;
        var b = rb.body!;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            b.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
            c.shapes.Add(shapeScratch[i]);
        }
        rb.colliders.Add(c);
        if (c.Entity != rb.Entity) childColliders.Add(c);
        rb.UpdateMassInertia();
    }

    private void Detach(Collider c)
    {
        if (c.staticBody != null)
        {
            ResolveDeferred();
            RemoveRayProxies(c);
            // Its island goes back to the library's spares as it is, sized for the one piece it held, and the next
            // body to join (a pane's parts, a runner splitting off) takes it: give it room for the field now.
            if (reservedFor > 0) JitterReserve.IslandOf(c.staticBody, Math.Max(8, reservedFor));
            world.Remove(c.staticBody);
            c.staticBody = null;
            RemoveSame(staticColliders, c);
        }
        else if (c.owner != null)
        {
            var rb = c.owner;
            var b = rb.body;
            if (b != null)
                for (int i = 0; i < c.shapes.Count; i++) b.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            RemoveSame(rb.colliders, c);
            RemoveSame(childColliders, c);
            rb.UpdateMassInertia();
        }
        c.shapes.Clear();
        c.owner = null;
        c.boundVersion = -1;
    }

    /// <summary>Where the collider's entity frame sits in the body's frame, and its scale.</summary>
    private static void RelativePlacement(Collider c, Rigidbody rb, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = ct.LossyScale;
        if (c.Entity == rb.Entity)
        {
            offset = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = rb.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        offset = Vector3.Transform(ct.Position - bt.Position, inverse);
        rotation = Quaternion.Normalize(inverse * ct.Rotation);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "layer must be 0 to 31");
    }

    // ---- callbacks -----------------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Raised once for each body of the pair, one right after the other.
        if (ReferenceEquals(arbiter, lastArbiter)) return;
        lastArbiter = arbiter;
        ref var data = ref arbiter.Handle.Data;
        var a = FindCollider(arbiter.Body1, data.Key.Key1) ?? FindCollider(arbiter.Body2, data.Key.Key1);
        var b = FindCollider(arbiter.Body2, data.Key.Key2) ?? FindCollider(arbiter.Body1, data.Key.Key2);
        if (a == null || b == null) return;
        data.Friction = MathF.Sqrt(a.Friction * b.Friction);
        var point = JitterMath.ToV(arbiter.Body1.Position + data.Contact0.RelativePosition1);
        var normal = JitterMath.ToV(data.Contact0.Normal);
        // The normal runs from body 1 toward body 2; turn it to run from collider a toward b.
        if (a.staticBody != arbiter.Body1 && a.owner?.body != arbiter.Body1) normal = -normal;
        contactEvents.Add(new ContactBegin(a, b, a.owner?.Entity, b.owner?.Entity, point, normal));
    }

    private static Collider? FindCollider(JBody body, ulong shapeId)
    {
        if (body.Tag is Collider c) return c.shapes.Count > 0 && ShapeIdOf(c, shapeId) ? c : null;
        if (body.Tag is not Rigidbody rb) return null;
        for (int i = 0; i < rb.colliders.Count; i++)
            if (ShapeIdOf(rb.colliders[i], shapeId)) return rb.colliders[i];
        return null;
    }

    private static bool ShapeIdOf(Collider c, ulong shapeId)
    {
        for (int i = 0; i < c.shapes.Count; i++)
            if (c.shapes[i].ShapeId == shapeId) return true;
        return false;
    }

    private void DispatchContacts()
    {
        // Jitter2 raises its events in the order of its pair table; callbacks go out by collider id instead,
        // so a race does not depend on how that table happens to be laid out.
        SortContacts(contactEvents);
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var e = contactEvents[i];
            var towardA = collisionA.Set(e.B, e.Point, -e.NormalTowardB);
            var towardB = collisionB.Set(e.A, e.Point, e.NormalTowardB);
            SendCollision(e.A.Entity, towardA);
            if (e.BodyEntityA != null && e.BodyEntityA != e.A.Entity) SendCollision(e.BodyEntityA, towardA);
            SendCollision(e.B.Entity, towardB);
            if (e.BodyEntityB != null && e.BodyEntityB != e.B.Entity) SendCollision(e.BodyEntityB, towardB);
        }
        contactEvents.Clear();
    }

    private static void SortContacts(List<ContactBegin> events)
    {
        for (int i = 1; i < events.Count; i++)
        {
            var e = events[i];
            long key = PairKey(e.A, e.B);
            int j = i - 1;
            while (j >= 0 && PairKey(events[j].A, events[j].B) > key)
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = e;
        }
    }

    // By identity: a list's own Remove asks for the type's default comparer, which the runtime makes on its first use
    // for each type, in the middle of a race (the first body or collider to go).
    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    internal static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void DispatchTriggers()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var (kind, p) = triggerEvents[i];
            // An earlier callback may have switched a collider off; its exit follows next step.
            if (kind != TriggerTracker.Kind.Exit && (!p.A.IsRegistered || !p.B.IsRegistered)) continue;
            SendTrigger(p.A.Entity, kind, p.B);
            if (p.BodyEntityA != null && p.BodyEntityA != p.A.Entity) SendTrigger(p.BodyEntityA, kind, p.B);
            SendTrigger(p.B.Entity, kind, p.A);
            if (p.BodyEntityB != null && p.BodyEntityB != p.B.Entity) SendTrigger(p.BodyEntityB, kind, p.A);
        }
        triggerEvents.Clear();
    }

    // Like the engines this mirrors, contact callbacks reach disabled components too (so one can enable itself).
    private static bool Receives(Component c) => c.awoken && !c.destroyed && c.Entity.ActiveInHierarchy;

    private void SendTrigger(Entity e, TriggerTracker.Kind kind, Collider other)
    {
        var list = e.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!Receives(c)) continue;
            try
            {
                switch (kind)
                {
                    case TriggerTracker.Kind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerTracker.Kind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"OnTrigger{kind} of {c} failed: {ex}");
            }
        }
    }

    private void SendCollision(Entity e, Collision collision)
    {
        var list = e.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!Receives(c)) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { runtime.Log.Error($"OnCollisionEnter of {c} failed: {ex}"); }
        }
    }

    /// <summary>Frees the solver's unmanaged memory; the world must not be used afterwards.</summary>
    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
        GC.SuppressFinalize(this);
    }

    // A runtime is usually dropped without disposing its systems (tests, simulations): don't leak the solver's memory.
    ~PhysicsWorld()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
