/*
 * Builds one seeded level in a Runtime and takes three measurements on it: the engine's ray cast,
 * the same rays sent straight to the Jitter tree, and the fixed physics step. Run needs BuildLevel
 * first, then a tick, then SensorRays, which reads the runners' positions. The ray timings come
 * before the step loop because stepping moves the runners away from the places the rays were built
 * from. Fixed random seeds repeat the same boxes and random draws from run to run, so figures can
 * be compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Bench;

/// <summary>
/// Ray casts and the physics step on a level-like scene: 400 static boxes (track pieces with gaps, walls,
/// bars) and 12 runner bodies. Compares <see cref="PhysicsWorld.Raycast"/> with bare Jitter2 tree casts on
/// the same world, then times one step.
/// </summary>
public static class RaysBench
{
    private const int RayCount = 4096;
    private const int Rounds = 40;
    private const int Repeats = 7;
    private const int WarmSteps = 500;
    private const int TimedSteps = 5000;

    public static int Run(string[] args)
    {
        var rt = new Runtime(1);
        var physics = PhysicsWorld.Of(rt);
        var runners = BuildLevel(rt);
        rt.Tick(0.02f);
        var (origins, directions, lengths) = SensorRays(runners, new Random(3));

        var world = physics.JitterWorld;
        var tree = world.DynamicTree;
        // Both counters run on through the warm-up pass and the seven repeats, so each printed
        // total covers 8 * 163,840 = 1,310,720 casts. The two sides cast equally often, which
        // keeps the totals comparable.
        int engineHits = 0, rawHits = 0;

        double EngineRound()
        {
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < Rounds; r++)
                for (int i = 0; i < RayCount; i++)
                    if (physics.Raycast(origins[i], directions[i], out _, lengths[i])) engineHits++;
            return sw.Elapsed.TotalMilliseconds;
        }

        var jOrigins = new JVector[RayCount];
        var jDirections = new JVector[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            jOrigins[i] = new JVector(origins[i].X, origins[i].Y, origins[i].Z);
            // The tree counts its limit in multiples of the direction, so the direction must have
            // length 1 for lengths[i] to be a distance. SensorRays hands out directions that are
            // not unit vectors.
            var d = Vector3.Normalize(directions[i]);
            jDirections[i] = new JVector(d.X, d.Y, d.Z);
        }

        double RawRound()
        {
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < Rounds; r++)
                for (int i = 0; i < RayCount; i++)
                    if (tree.RayCast(jOrigins[i], jDirections[i], lengths[i], null, null, out _, out _, out _)) rawHits++;
            return sw.Elapsed.TotalMilliseconds;
        }

        // A pass of both with the times dropped lets the JIT compile the paths before the best
        // times are kept.
        EngineRound();
        RawRound();
        double engineBest = double.MaxValue, rawBest = double.MaxValue;
        for (int k = 0; k < Repeats; k++)
        {
            // Raw and engine passes alternate, so a slow spell of the machine touches both, and
            // the minimum drops passes that were disturbed.
            rawBest = Math.Min(rawBest, RawRound());
            engineBest = Math.Min(engineBest, EngineRound());
        }
        double casts = (double)Rounds * RayCount;
        // Milliseconds times 1e6 are nanoseconds: a best pass of 16.384 ms over 163,840 casts
        // gives 100 ns a cast.
        double engineNs = engineBest * 1e6 / casts;
        double rawNs = rawBest * 1e6 / casts;
        double ratio = engineNs / rawNs;

        // Made before the byte counter is read and reused for the whole loop, so the figure leaves
        // out the list's creation.
        var hits = new List<RaycastHit>(16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < RayCount; i++)
        {
            physics.Raycast(origins[i], directions[i], out _, lengths[i], 9);
            physics.RaycastAll(origins[i], directions[i], lengths[i], 9, hits);
        }
        long rayBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The step: runners keep running forward, steered a little, put back when they fall off.
        for (int i = 0; i < WarmSteps; i++) Drive(runners, i, physics);
        // Read after the warm-up steps, so their first-time allocations stay out. The counter
        // covers this thread alone, and Steer's work is inside it although the stopwatch leaves
        // Steer out.
        long stepBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < TimedSteps; i++)
        {
            Steer(runners, i);
            watch.Start();
            physics.FixedStep(0.02f);
            watch.Stop();
        }
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepBytesBefore;
        double stepUs = watch.Elapsed.TotalMilliseconds * 1000.0 / TimedSteps;


        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "scene: {0} static boxes, {1} runner bodies", 400, runners.Count));
        Console.WriteLine(string.Format(inv, "engine Raycast: {0:F1} ns/cast ({1:F2} M casts/s), {2} hits", engineNs, 1000.0 / engineNs, engineHits));
        Console.WriteLine(string.Format(inv, "raw DynamicTree.RayCast: {0:F1} ns/cast ({1:F2} M casts/s), {2} hits", rawNs, 1000.0 / rawNs, rawHits));
        Console.WriteLine(string.Format(inv, "300 sensor casts: {0:F1} us per frame", engineNs * 300 / 1000.0));
        Console.WriteLine(string.Format(inv, "ray cast allocations: {0} bytes over {1} Raycast + RaycastAll", rayBytes, RayCount));
        Console.WriteLine(string.Format(inv, "step allocations: {0} bytes over {1} steps", stepBytes, TimedSteps));
        Console.WriteLine(string.Format(inv, "rays: engine/raw {0:F2}, step {1:F1} us", ratio, stepUs));
        physics.Dispose();
        return 0;
    }

    private static void Drive(List<Rigidbody> runners, int step, PhysicsWorld physics)
    {
        Steer(runners, step);
        physics.FixedStep(0.02f);
    }

    private static void Steer(List<Rigidbody> runners, int step)
    {
        for (int i = 0; i < runners.Count; i++)
        {
            var rb = runners[i];
            // Sideways speed swings between -2 and 2 over about 314 steps (2 pi / 0.02); adding i
            // puts the runners out of step with one another.
            float side = MathF.Sin(step * 0.02f + i) * 2f;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(side, v.Y, 9f);
            // Hop often enough to clear the low walls and the gaps, as the sensors would make them.
            if ((step + i * 5) % 45 == 0 && MathF.Abs(v.Y) < 0.5f) rb.AddForce(new Vector3(0f, 7f, 0f), ForceMode.VelocityChange);
            // A runner that fell through a gap or ran past 1500 goes back to its own lane near the
            // start: x = -4 for the first, 3.7 for the twelfth.
            if (rb.Position.Y < -8f || rb.Position.Z > 1500f)
                rb.Transform.Position = new Vector3(-4f + i * 0.7f, 1f, 2f);
        }
    }

    /// <summary>Track pieces along z with gaps, side walls, bars overhead, low walls to jump; and the runners at the start.</summary>
    private static List<Rigidbody> BuildLevel(Runtime rt)
    {
        var random = new Random(11);
        int boxes = 0;
        void Box(Vector3 center, Vector3 size, int layer)
        {
            var e = rt.CreateEntity("piece " + boxes++);
            e.Layer = layer;
            e.Transform.Position = center;
            e.Transform.LocalScale = size;
            e.AddComponent<BoxCollider>();
        }

        float z = 0f;
        // Four boxes a pass reach 400 after 100 passes; the inner checks hold the limit if it
        // stops being a multiple of four. Run prints 400 as a literal, so change both together.
        while (boxes < 400)
        {
            float length = 10f + (float)random.NextDouble() * 20f;
            float x = (float)(random.NextDouble() * 2 - 1) * 1.5f;
            // Centre -0.5 with thickness 1 puts the floor's top at y = 0, and half the length
            // added to z makes the piece begin at z.
            Box(new Vector3(x, -0.5f, z + length / 2f), new Vector3(10f, 1f, length), 0);
            if (boxes < 400) Box(new Vector3(x - 5.5f, 2f, z + length / 2f), new Vector3(1f, 4f, length * 0.6f), 3);
            if (boxes < 400) Box(new Vector3(x, 2.6f, z + length * 0.3f), new Vector3(10f, 0.4f, 0.4f), 3);
            if (boxes < 400) Box(new Vector3(x + (float)(random.NextDouble() * 6 - 3), 0.4f, z + length * 0.7f), new Vector3(2.5f, 0.8f, 0.5f), 0);
            z += length + 1.5f + (float)random.NextDouble() * 2f; // a gap to jump
        }

        var runners = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var e = rt.CreateEntity("runner " + i);
            e.Layer = 8;
            e.Transform.Position = new Vector3(-4f + i * 0.7f, 0.1f, 2f);
            using (rt.Construct())
            {
                var capsule = e.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                capsule.Center = new Vector3(0f, 1f, 0f);
                capsule.Friction = 0f;
                var rb = e.AddComponent<Rigidbody>();
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                runners.Add(rb);
            }
        }
        return runners;
    }

    /// <summary>Rays like a runner's sensors: from points on and around the runners, forward, down, sideways and up.</summary>
    private static (Vector3[] Origins, Vector3[] Directions, float[] Lengths) SensorRays(List<Rigidbody> runners, Random random)
    {
        var origins = new Vector3[RayCount];
        var directions = new Vector3[RayCount];
        var lengths = new float[RayCount];
        Vector3[] dirs = { Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, new(0f, -1f, 1f), Vector3.UnitY };
        for (int i = 0; i < RayCount; i++)
        {
            var feet = new Vector3((float)(random.NextDouble() * 8 - 4), 0f, (float)(random.NextDouble() * 1000));
            // The first 12 * 24 = 288 rays start at the runners, 24 for each; the other 3808 keep
            // random spots along the first 1000 units of track.
            if (i < runners.Count * 24) feet = runners[i % runners.Count].Position;
            // Half a unit ahead of the feet is outside the capsule's 0.3 radius, so a runner's ray
            // does not begin inside its own body.
            origins[i] = feet + new Vector3(0f, 0.2f + (float)random.NextDouble() * 2.5f, 0.5f);
            directions[i] = dirs[random.Next(dirs.Length)] * (0.5f + (float)random.NextDouble());
            lengths[i] = 1f + (float)random.NextDouble() * 9f;
        }
        return (origins, directions, lengths);
    }
}
