using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>
/// Finds which trigger volumes overlap which colliders after each step and turns the change into enter,
/// stay and exit events. Pairs are kept by collider, so a rebuilt shape is no new entry, and a collider
/// that vanished (destroyed, deactivated, disabled) simply stops being found: its exit goes out in the
/// next step. Only pairs with a body on at least one side are tracked, as two static colliders never meet.
/// </summary>
internal sealed class TriggerTracker
{
    internal enum Kind { Enter, Stay, Exit }

    internal readonly record struct Pair(Collider A, Collider B, Entity? BodyEntityA, Entity? BodyEntityB);

    internal readonly record struct Event(Kind Kind, Pair Pair);

    // Sized for a crowded start: a whole field inside the start and boost volumes at once.
    private List<Pair> current = new(128);
    private List<Pair> previous = new(128);
    // The key comparer named, so the runtime makes it now: it would make it the first time a pair stays for a step.
    private HashSet<long> currentKeys = new(128, EqualityComparer<long>.Default);
    private HashSet<long> previousKeys = new(128, EqualityComparer<long>.Default);
    private readonly List<IDynamicTreeProxy> candidates = new(64);

    /// <summary>Room for this many overlapping pairs in one step.</summary>
    public void Reserve(int pairs)
    {
        current.EnsureCapacity(pairs);
        previous.EnsureCapacity(pairs);
        currentKeys.EnsureCapacity(pairs);
        previousKeys.EnsureCapacity(pairs);
    }

    public void Detect(List<Rigidbody> bodies, DynamicTree tree, PhysicsWorld world, List<Event> events)
    {
        current.Clear();
        currentKeys.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            for (int c = 0; c < rb.colliders.Count; c++)
            {
                var a = rb.colliders[c];
                for (int s = 0; s < a.shapes.Count; s++) Probe(rb, a, a.shapes[s], tree, world);
            }
        }

        // The tree answers a query in the order of its own layout; callbacks go out by collider id.
        SortByKey(current);
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            events.Add(new Event(previousKeys.Contains(Key(p.A, p.B)) ? Kind.Stay : Kind.Enter, p));
        }
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (!currentKeys.Contains(Key(p.A, p.B))) events.Add(new Event(Kind.Exit, p));
        }
        (current, previous) = (previous, current);
        (currentKeys, previousKeys) = (previousKeys, currentKeys);
    }

    private void Probe(Rigidbody rb, Collider a, RigidBodyShape shapeA, DynamicTree tree, PhysicsWorld world)
    {
        var bodyA = shapeA.RigidBody;
        var posA = bodyA.Position;
        var oriA = bodyA.Orientation;
        // The shape's own box dates from the start of the step; the body has moved since.
        shapeA.CalculateBoundingBox(oriA, posA, out var box);
        candidates.Clear();
        tree.Query(candidates, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape other) continue;
            var b = other.Owner;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (b.owner == rb) continue;
            if (b.owner != null && b.id < a.id) continue; // two bodies: the pair is probed from both, keep one
            if (world.GetIgnoreLayerCollision(a.Entity.Layer, b.Entity.Layer)) continue;
            long key = Key(a, b);
            if (currentKeys.Contains(key)) continue;
            var shapeB = (RigidBodyShape)candidates[i];
            var bodyB = shapeB.RigidBody;
            var posB = bodyB.Position;
            var oriB = bodyB.Orientation;
            if (!NarrowPhase.Overlap(shapeA, shapeB, oriA, oriB, posA, posB)) continue;
            currentKeys.Add(key);
            current.Add(a.id < b.id ? new Pair(a, b, rb.Entity, b.owner?.Entity) : new Pair(b, a, b.owner?.Entity, rb.Entity));
        }
    }

    private static void SortByKey(List<Pair> pairs)
    {
        for (int i = 1; i < pairs.Count; i++)
        {
            var p = pairs[i];
            long key = Key(p.A, p.B);
            int j = i - 1;
            while (j >= 0 && Key(pairs[j].A, pairs[j].B) > key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    private static long Key(Collider a, Collider b) => PhysicsWorld.PairKey(a, b);
}
