using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Vaultline.Bench;

/// <summary>
/// The level-50 race frame against its floor: a bare Jitter2 world holding the same static track, the same
/// runner capsules where the race has them and the same sensor rays, stepped and cast with nothing of ours
/// around it. Blocks of game frames and floor frames alternate in one process (the floor's runners are put back
/// where the race's are before each of its blocks), and the ratio is the median over the blocks, so a busy
/// machine slows both sides alike. Last lines: "race: game/floor R at N runners, B bytes/frame".
/// </summary>
public static class RaceBench
{
    private const int Level = 50;
    private const float FrameTime = 1f / 60f;
    private const float FixedStep = 0.02f;
    // From the release on the field is packed; three seconds later it runs as it will for most of the race.
    private const float WarmSecondsAfterRelease = 3f;
    private const int BlockFrames = 60;

    public static int Run(string[] args)
    {
        int blocks = ReadOption(args, "--blocks", 30);
        int profileSeconds = ReadOption(args, "--profile", 0);
        var counts = new List<int>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--runners" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 100) counts.Add(n);
        if (counts.Count == 0) counts.AddRange(new[] { 6, 100 });
        var lines = new List<string>();
        if (profileSeconds > 0)
        {
            foreach (int runners in counts) lines.Add(Profile(runners, profileSeconds));
            foreach (var line in lines) Console.WriteLine(line);
            return 0;
        }
        foreach (int runners in counts) lines.Add(Measure(runners, blocks));
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Game frames alone, for a sampling profiler: the race is raced from three seconds after its release to its
    /// end again and again for about <paramref name="seconds"/> of wall time. The frames run in
    /// <see cref="ProfiledFrames"/>, so a profile tells them from the loading and the warm-up.
    /// </summary>
    private static string Profile(int runnerCount, int seconds)
    {
        long until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        long frames = 0, ticks = 0, bytes = 0;
        while (Stopwatch.GetTimestamp() < until) frames += ProfiledFrames(RunningRace(runnerCount), until, ref ticks, ref bytes);
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"profile: {frames} frames at {runnerCount} runners, {ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames):0.000} ms/frame, {(double)bytes / Math.Max(1, frames):0.0} bytes/frame");
    }

    private static long ProfiledFrames(RaceSimulator sim, long until, ref long ticks, ref long bytes)
    {
        var rt = sim.Runtime;
        long frames = 0;
        while (!sim.AllArrived() && rt.Time.Time < sim.ReleaseTime + 240f && Stopwatch.GetTimestamp() < until)
        {
            MeasuredFrame(sim, ref ticks, ref bytes);
            frames++;
        }
        return frames;
    }

    /// <summary>One game frame, its tick's time and bytes added to the sums; the race's own bookkeeping after it is not counted.</summary>
    private static void MeasuredFrame(RaceSimulator sim, ref long ticks, ref long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        sim.Runtime.Tick(FrameTime);
        ticks += Stopwatch.GetTimestamp() - t0;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        sim.Observe();
    }

    /// <summary>The level-50 race with this many runners, raced on to three seconds after its release.</summary>
    private static RaceSimulator RunningRace(int runnerCount)
    {
        // As `simulate` races: nothing draws it, so the runners are not posed.
        var sim = new RaceSimulator(new SimulationOptions { Level = Level, Bots = runnerCount - 1, Seed = 1, Poses = false });
        sim.Load();
        var rt = sim.Runtime;
        while (sim.ReleaseTime < 0f || rt.Time.Time < sim.ReleaseTime + WarmSecondsAfterRelease)
        {
            rt.Tick(FrameTime);
            sim.Observe();
        }
        return sim;
    }

    private static string Measure(int runnerCount, int blocks)
    {
        var sim = RunningRace(runnerCount);
        var rt = sim.Runtime;

        var physics = PhysicsWorld.Of(rt);
        using var floor = new Floor(physics, sim.Runners, BlockFrames);
        for (int i = 0; i < BlockFrames; i++) floor.Record(i);
        for (int i = 0; i < BlockFrames; i++) floor.Frame(i, FrameTime);

        var ratios = new double[blocks];
        var gameMs = new double[blocks];
        var floorMs = new double[blocks];
        long bytes = 0;
        for (int b = 0; b < blocks; b++)
        {
            long ticks = 0;
            for (int i = 0; i < BlockFrames; i++)
            {
                MeasuredFrame(sim, ref ticks, ref bytes);
                floor.Record(i);
            }
            long t2 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BlockFrames; i++) floor.Frame(i, FrameTime);
            long t3 = Stopwatch.GetTimestamp();
            gameMs[b] = ticks * 1000.0 / Stopwatch.Frequency / BlockFrames;
            floorMs[b] = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds / BlockFrames;
            ratios[b] = gameMs[b] / floorMs[b];
        }
        var inv = CultureInfo.InvariantCulture;
        long perFrame = (long)Math.Round((double)bytes / (blocks * BlockFrames));
        Console.WriteLine(string.Create(inv,
            $"level {Level}, {runnerCount} runners, {floor.StaticShapes} static shapes, {floor.RaysPerFrame} rays/frame, {blocks} blocks of {BlockFrames} frames from {sim.ReleaseTime + WarmSecondsAfterRelease:0.0} s"));
        Console.WriteLine(string.Create(inv,
            $"  game {Stats.Median(gameMs):0.000} ms/frame, floor {Stats.Median(floorMs):0.000} ms/frame (medians); ratio min {Min(ratios):0.00} max {Max(ratios):0.00}"));
        Console.WriteLine(string.Create(inv,
            $"  floor: steps {floor.StepTicks * 100.0 / (floor.StepTicks + floor.RayTicks):0}%, rays {floor.RayTicks * 100.0 / (floor.StepTicks + floor.RayTicks):0}%"));
        return string.Create(inv, $"race: game/floor {Stats.Median(ratios):0.00} at {runnerCount} runners, {perFrame} bytes/frame");
    }

    /// <summary>
    /// The same bodies and rays in a bare Jitter2 world. Each floor frame replays where the race had its runners in
    /// the matching game frame (so the solver meets the same contacts) and casts the same sensor rays from the same
    /// origins against the static track, the only geometry they can report; only the library's own work is left.
    /// </summary>
    private sealed class Floor : IDisposable
    {
        private readonly World world = new() { Gravity = new JVector(0f, -30f, 0f), AllowDeactivation = false };
                private readonly List<JBody> bodies = new();
        private readonly List<Rigidbody> sources = new();
        private readonly List<RaycastObservor> sensors = new();
        private readonly JVector[,] positions;
        private readonly JVector[,] velocities;
        private readonly JVector[,] origins;
        private readonly bool[,] casts;
        private readonly DynamicTree.RayCastFilterPre staticOnly = proxy => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
        private float accumulator;

        /// <summary>Time spent in the floor's steps and in its ray casts.</summary>
        public long StepTicks, RayTicks;

        public Floor(PhysicsWorld physics, IReadOnlyList<Entity> runners, int frames)
        {
            // The track, and every other body that is not a runner (glass, say), as it stands now.
            foreach (var b in physics.JitterWorld.RigidBodies)
            {
                if (b.Tag is Rigidbody rb && IsRunner(rb.Entity)) continue;
                JBody? copy = null;
                foreach (var s in b.Shapes)
                {
                    var c = PhysicsWorld.ColliderOf(s);
                    if (c != null && c.IsTrigger) continue;
                    var shape = Copy(s);
                    if (shape == null) continue;
                    if (copy == null)
                    {
                        copy = world.CreateRigidBody();
                        copy.MotionType = MotionType.Static;
                        copy.Position = b.Position;
                        copy.Orientation = b.Orientation;
                    }
                    copy.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    StaticShapes++;
                }
            }
            var scratch = new List<RaycastObservor>();
            foreach (var r in runners)
            {
                var rb = r.GetComponent<Rigidbody>()!;
                var source = FindBody(physics, rb);
                var body = world.CreateRigidBody();
                foreach (var s in source.Shapes)
                {
                    var c = PhysicsWorld.ColliderOf(s);
                    if (c != null && c.IsTrigger) continue;
                    var shape = Copy(s);
                    if (shape != null) body.AddShape(shape);
                }
                body.AllowedMotion = MotionAxes.Linear;
                body.Friction = 0f;
                bodies.Add(body);
                sources.Add(rb);
                scratch.Clear();
                r.GetComponentsInChildren(scratch);
                sensors.AddRange(scratch);
            }
            positions = new JVector[frames, bodies.Count];
            velocities = new JVector[frames, bodies.Count];
            origins = new JVector[frames, sensors.Count];
            casts = new bool[frames, sensors.Count];
        }

        public int StaticShapes { get; }

        public int RaysPerFrame => sensors.Count;

        /// <summary>Where the race's runners and sensor rays stood after game frame <paramref name="frame"/> of a block.</summary>
        public void Record(int frame)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var p = sources[i].Position;
                var v = sources[i].Velocity;
                positions[frame, i] = new JVector(p.X, p.Y, p.Z);
                velocities[frame, i] = new JVector(v.X, v.Y, v.Z);
            }
            for (int k = 0; k < sensors.Count; k++)
            {
                var s = sensors[k];
                bool live = s.startRaycast != null && s.rayDistance > 0f;
                casts[frame, k] = live;
                if (!live) continue;
                var o = s.startRaycast!.Position;
                origins[frame, k] = new JVector(o.X, o.Y, o.Z);
            }
        }

        /// <summary>One drawn frame: the physics steps it holds from the recorded poses, then every sensor ray once.</summary>
        public void Frame(int frame, float dt)
        {
            accumulator += dt;
            long t0 = Stopwatch.GetTimestamp();
            while (accumulator >= FixedStep)
            {
                accumulator -= FixedStep;
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].Position = positions[frame, i];
                    bodies[i].Velocity = velocities[frame, i];
                }
                world.Step(FixedStep, false);
            }
            long t1 = Stopwatch.GetTimestamp();
            var tree = world.DynamicTree;
            for (int k = 0; k < sensors.Count; k++)
            {
                if (!casts[frame, k]) continue;
                var d = sensors[k].rayDir;
                tree.RayCast(origins[frame, k], new JVector(d.X, d.Y, d.Z), sensors[k].rayDistance, staticOnly, null, out _, out _, out _);
            }
            StepTicks += t1 - t0;
            RayTicks += Stopwatch.GetTimestamp() - t1;
        }

        public void Dispose() => world.Dispose();

        private static bool IsRunner(Entity e) => e.CompareTag(PlayerControl.PlayerTag) || e.CompareTag(PlayerControl.BotTag);

        private static JBody FindBody(PhysicsWorld physics, Rigidbody rb)
        {
            foreach (var b in physics.JitterWorld.RigidBodies)
                if (ReferenceEquals(b.Tag, rb)) return b;
            throw new InvalidOperationException($"{rb.Entity.Name} has no body");
        }

        private static RigidBodyShape? Copy(RigidBodyShape s) => s switch
        {
            TransformedShape t => Copy(t.OriginalShape) is { } inner ? new TransformedShape(inner, t.Translation, t.Transformation) : null,
            BoxShape b => new BoxShape(b.Size),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            SphereShape sp => new SphereShape(sp.Radius),
            _ => null,
        };
    }

    private static double Min(double[] v) => v.Min();

    private static double Max(double[] v) => v.Max();

    private static int ReadOption(string[] args, string name, int fallback)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        return fallback;
    }
}
