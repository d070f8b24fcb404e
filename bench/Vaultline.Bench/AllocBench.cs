using System.Diagnostics.Tracing;
using System.Globalization;
using Vaultline.Game.Simulation;

namespace Vaultline.Bench;

/// <summary>
/// Which types a steady race frame allocates: the runtime's sampled allocation events (one about every 100 KB)
/// over a whole level-50 race after its first seconds. Last line: "allocs: N samples over F frames".
/// </summary>
public static class AllocBench
{
    private sealed class Listener : EventListener
    {
        public readonly List<(DateTime At, string Type)> Events = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i]?.ToString() ?? "?";
            lock (Events) Events.Add((e.TimeStamp.ToUniversalTime(), name));
        }
    }

    public static int Run(string[] args)
    {
        int bots = 5;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--bots") bots = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        // One level by default; "--levels A-B" races each of them for a sampled view of the rarer frames (actions).
        int first = 50, last = 50;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--levels")
            {
                var parts = args[i + 1].Split('-');
                first = int.Parse(parts[0], CultureInfo.InvariantCulture);
                last = int.Parse(parts[^1], CultureInfo.InvariantCulture);
            }
        using var listener = new Listener();
        int frames = 0, allocating = 0;
        var sizes = new SortedDictionary<long, int>();
        var windows = new List<(DateTime From, DateTime To)>();
        for (int level = first; level <= last; level++)
        {
            var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1, Bots = bots });
            sim.Load();
            var rt = sim.Runtime;
            while (rt.Time.Time < 60f)
            {
                var from = DateTime.UtcNow;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var to = DateTime.UtcNow;
                sim.Observe();
                if (rt.Time.Time <= 4f) continue;
                frames++;
                if (bytes == 0) continue;
                allocating++;
                windows.Add((from, to));
                sizes[bytes] = sizes.GetValueOrDefault(bytes) + 1;
            }
        }
        Console.WriteLine($"{allocating} of {frames} frames allocate; bytes x frames: {string.Join(", ", sizes.Select(p => $"{p.Key}x{p.Value}"))}");
        // Runtime events reach the listener from another thread a little later: wait for them, then keep those
        // that fall in a measured frame that allocated.
        Thread.Sleep(2000);
        var types = new Dictionary<string, int>();
        lock (listener.Events)
            foreach (var (at, type) in listener.Events)
                foreach (var (from, to) in windows)
                    if (at >= from && at <= to)
                    {
                        types[type] = types.GetValueOrDefault(type) + 1;
                        break;
                    }
        int total = 0;
        foreach (var (type, n) in types.OrderByDescending(p => p.Value))
        {
            Console.WriteLine($"{n,6}  {type}");
            total += n;
        }
        Console.WriteLine($"allocs: {total} samples over {frames} frames");
        return 0;
    }
}
