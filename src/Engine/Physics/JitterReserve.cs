using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vaultline.Engine.Physics;

/// <summary>
/// Fills the spare lists a Jitter2 world keeps for contacts and islands, and makes room in a body's contact set,
/// while a level loads: the library makes these as a race first needs them, one new contact at a time. Spares are
/// only identities to the library (state is set when one is taken), so a race is the same with them.
/// </summary>
internal static class JitterReserve
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> Members(Island island);

    private static readonly string[] SolverLists =
    {
        "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "handleToIsland",
        "dispatchArbiters", "retiredArbiters",
    };

    // Bodies the calling thread's scratch of the library has room for (see ForThread).
    [ThreadStatic] private static int threadBodies;

    /// <summary>
    /// Makes the library's per-thread scratch on the stepping thread, for a world of this many bodies: the
    /// penetration solver's polytope (about 38 KB, made the first time two shapes overlap deeply on a thread, as a
    /// packed field does just after its release), the searches that split and merge islands and the tree's query
    /// stack. Every process and test thread would otherwise make them in its first race. Scratch is overwritten
    /// before each use, so steps give the same results with it.
    /// </summary>
    public static void ForThread(int bodies)
    {
        if (bodies <= threadBodies) return;
        bool first = threadBodies == 0;
        threadBodies = bodies;
        try
        {
            if (first) Rehearse();
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue" })
                if (helper?.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is Queue<JBody> queue) queue.EnsureCapacity(bodies);
            foreach (var name in new[] { "VisitedBodiesLeft", "VisitedBodiesRight" })
                if (helper?.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is List<JBody> list) list.EnsureCapacity(bodies);
            // A query walks down the tree keeping the nodes still to visit: about twice its depth, which grows with the log of its shapes.
            if (typeof(DynamicTree).GetProperty("QueryStack", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is Stack<int> stack)
                stack.EnsureCapacity(256);
        }
        catch (Exception ex) when (ex is MissingMemberException or InvalidCastException or TargetInvocationException)
        {
            // Another version of the library keeps its scratch elsewhere: it makes it as it goes, as before.
        }
    }

    /// <summary>
    /// What a race asks of the library, once, in a world of its own: shapes that meet and sink into each other,
    /// an overlap test, a body taken out. The library keeps what these make for the thread (or the process).
    /// </summary>
    private static void Rehearse()
    {
        // Two shapes at one centre: no separating direction, so the solver builds its polytope.
        RigidBodyShape box = new BoxShape(1f);
        RigidBodyShape capsule = new CapsuleShape(0.5f, 1f);
        var turn = JQuaternion.Identity;
        NarrowPhase.MprEpa(box, capsule, turn, turn, JVector.Zero, JVector.Zero, out _, out _, out _, out _);
        NarrowPhase.Overlap(box, capsule, turn, turn, JVector.Zero, new JVector(0.2f, 0f, 0f));
        using var world = new World
        {
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
        };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f));
        floor.MotionType = MotionType.Static;
        var a = world.CreateRigidBody();
        a.AddShape(new CapsuleShape(0.5f, 1f));
        a.Position = new JVector(0f, 1f, 0f);
        var b = world.CreateRigidBody();
        b.AddShape(new CapsuleShape(0.5f, 1f));
        b.Position = new JVector(0.3f, 1f, 0f);
        // A body of several placed pieces, as a pane's parts become when it breaks.
        var c = world.CreateRigidBody();
        RigidBodyShape part = new TransformedShape(new BoxShape(0.5f), new JVector(0.25f, 0f, 0f));
        RigidBodyShape other = new TransformedShape(new BoxShape(0.5f), new JVector(-0.25f, 0f, 0f));
        c.AddShape(part);
        c.AddShape(other);
        c.Position = new JVector(0f, 1.5f, 0.2f);
        for (int i = 0; i < 3; i++) world.Step(0.02f, false);
        NarrowPhase.Overlap(part, capsule, turn, turn, JVector.Zero, new JVector(0.2f, 0f, 0f));
        c.RemoveShape(part);
        world.Remove(b);
        world.Step(0.02f, false);
        c.RemoveShape(other);
        world.Remove(c);
        world.Step(0.02f, false);
    }

    public static void Fill(World world, int arbiters, int islands, int islandBodies = 8)
    {
        try
        {
            FillPools(world, arbiters, islands, islandBodies);
        }
        catch (Exception ex) when (ex is MissingMemberException or InvalidCastException or TargetInvocationException)
        {
            // Another version of the library keeps its spares elsewhere: it makes them as it goes, as before.
        }
    }

    private static void FillPools(World world, int arbiters, int islands, int islandBodies)
    {
        // The contact table is split in shards that each grow on their own, as new pairs of shapes meet.
        if (typeof(World).GetField("arbiters", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(world) is { } table
            && table.GetType().GetField("dictionaries", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(arbiters / shards.Length * 2 + 16);
        // The deterministic solver's lists, refilled every step, grow with the contacts of the busiest moment so far.
        foreach (var name in SolverLists)
            if (typeof(World).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(world) is { } list)
                list.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(list, new object[] { arbiters });
        // The broad phase's tree lists the shapes that left their boxes in a step, and the nodes it took back: both
        // grow with the most at once, as a field steps off the start block onto the next piece of track.
        var tree = world.DynamicTree;
        if (tree.GetType().GetField("freeNodes", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(tree) is { } freeNodes)
            freeNodes.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(freeNodes, new object[] { arbiters });
        GrowBag(tree, "movedProxies", islands);
        // And the world lists the contacts a step broke and those it put off: many at once when a field steps off.
        GrowBag(world, "brokenArbiters", arbiters);
        GrowBag(world, "deferredArbiters", arbiters);
        var a = ArbiterPool(world);
        a.EnsureCapacity(arbiters * 2);
        while (a.Count < arbiters) a.Push(new Arbiter());
        var i = IslandPool(world);
        i.EnsureCapacity(islands * 2);
        // Runners that bump into each other share an island for a moment: a packed field makes big ones.
        foreach (var spare in i) Members(spare).EnsureCapacity(islandBodies);
        while (i.Count < islands)
        {
            var island = new Island();
            Members(island).EnsureCapacity(islandBodies);
            i.Push(island);
        }
    }

    // The library's bags keep their items in an array that doubles when full: a larger one with the same items in
    // front changes nothing but the room, as the bag keeps its count and only ever reads below it.
    private static void GrowBag(object owner, string field, int size)
    {
        if (owner.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(owner) is not { } bag) return;
        if (bag.GetType().GetField("array", BindingFlags.NonPublic | BindingFlags.Instance) is not { } slots) return;
        if (slots.GetValue(bag) is not Array current || current.Length >= size) return;
        var larger = Array.CreateInstance(current.GetType().GetElementType()!, size);
        Array.Copy(current, larger, current.Length);
        slots.SetValue(bag, larger);
    }

    /// <summary>Room in the island a body stands in now for this many bodies.</summary>
    public static void IslandOf(JBody body, int bodies)
    {
        try
        {
            if (body.Island is { } island) Members(island).EnsureCapacity(bodies);
        }
        catch (MissingMemberException)
        {
        }
    }

    /// <summary>Room for this many contacts at once on the body before its set grows.</summary>
    public static void Contacts(JBody body, int count)
    {
        try
        {
            Contacts(body).EnsureCapacity(count);
        }
        catch (MissingMemberException)
        {
        }
    }

    /// <summary>Room for contacts, and for this many moving bodies touching it at once.</summary>
    public static void MovingBody(JBody body, int contacts, int touching)
    {
        try
        {
            Contacts(body).EnsureCapacity(contacts);
            Connections(body).EnsureCapacity(touching);
        }
        catch (MissingMemberException)
        {
        }
    }
}
