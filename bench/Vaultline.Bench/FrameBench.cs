/*
 * Measures what one Runtime.Tick costs when the runtime holds many identical workers, each with an
 * Update and a looping routine. Run builds the workers, ticks them through a warm-up, times three
 * passes of equal length and prints the figures. The workers are not reset between passes, so each
 * pass carries on the same simulation.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Vaultline.Engine.Core;

namespace Vaultline.Bench;

/// <summary>
/// The cost of the frame loop itself: entities that each run a per-frame callback and a routine looping on a
/// cached 0.1 s wait, as the game's steering and ranking loops do. Last line: "frame: N us, B bytes".
/// </summary>
public static class FrameBench
{
    private const int DefaultEntities = 200;
    private const int WarmUpFrames = 2_000;
    private const int DefaultFrames = 20_000;
    private const float FrameTime = 1f / 60f;

    private sealed class Worker : Component
    {
        /// <summary>
        /// One wait object serves every worker and every turn of the loop, so the loop creates none
        /// while allocations are counted.
        /// </summary>
        private static readonly WaitForSeconds Tick = new(0.1f);

        private float phase;

        public float Value { get; private set; }

        public int Ticks { get; private set; }

        protected override void Start()
        {
            phase = Entity.Layer * 0.1f;
            StartRoutine(Loop());
        }

        protected override void Update()
        {
            phase += Runtime.Time.DeltaTime;
            // Averaging the sine with the previous value, from 0 on, keeps Value within -1 and 1.
            Value = MathF.Sin(phase) * 0.5f + Value * 0.5f;
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Tick;
                Ticks++;
            }
        }
    }

    public static int Run(string[] args)
    {
        int entities = ReadOption(args, "--entities", DefaultEntities);
        int frames = ReadOption(args, "--frames", DefaultFrames);
        // ReadOption lets zero and negative numbers through, and frames is a divisor below.
        if (entities <= 0 || frames <= 0)
        {
            Console.Error.WriteLine("frame: --entities and --frames must be positive");
            return 2;
        }

        var runtime = new Runtime(seed: 1);
        var workers = new List<Worker>(entities);
        for (int i = 0; i < entities; i++)
        {
            var e = runtime.CreateEntity("worker " + i);
            // Set before the run starts ticking because Start takes its phase from Layer: worker
            // 33 gets layer 1 and phase 0.1.
            e.Layer = i % 32;
            workers.Add(e.AddComponent<Worker>());
        }

        for (int i = 0; i < WarmUpFrames; i++) runtime.Tick(FrameTime);

        // Several passes; the best one is the figure least disturbed by the machine.
        double bestMicros = double.MaxValue;
        long bytes = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            // Timestamps, not a Stopwatch object, so that the measurement allocates nothing itself.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) runtime.Tick(FrameTime);
            long end = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bestMicros = Math.Min(bestMicros, Stopwatch.GetElapsedTime(start, end).TotalMicroseconds / frames);
            // Time keeps the best pass but bytes the worst, so an allocation in any one pass still
            // shows.
            bytes = Math.Max(bytes, allocated);
        }

        // These sums include the warm-up: 62,000 frames with the defaults.
        long routineTicks = 0;
        float checksum = 0f;
        foreach (var w in workers)
        {
            routineTicks += w.Ticks;
            checksum += w.Value;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"entities {entities}, frames {frames} x 3 after {WarmUpFrames} warm-up, dt {FrameTime:0.#####} s"));
        Console.WriteLine(string.Create(inv, $"routine resumptions {routineTicks}, checksum {checksum:0.###}, total bytes over the worst pass {bytes}"));
        // Rounding hides small totals: 10,000 bytes over 20,000 frames prints 0, so the line above
        // gives the raw total.
        long perFrame = (long)Math.Round((double)bytes / frames);
        Console.WriteLine(string.Create(inv, $"frame: {bestMicros:0.0} us, {perFrame} bytes"));
        return 0;
    }

    private static int ReadOption(string[] args, string name, int fallback)
    {
        // The first value that parses wins; an unreadable one is passed over, and a name in last
        // place has no value to read.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        return fallback;
    }
}
