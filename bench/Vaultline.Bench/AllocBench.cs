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
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i]?.ToString() ?? "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(string[] args)
    {
        int bots = 5;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--bots") bots = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        using var listener = new Listener();
        var sim = new RaceSimulator(new SimulationOptions { Level = 50, Seed = 1, Bots = bots });
        sim.Load();
        var rt = sim.Runtime;
        int frames = 0, allocating = 0;
        var sizes = new SortedDictionary<long, int>();
        while (rt.Time.Time < 60f)
        {
            if (rt.Time.Time > 4f) listener.On = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sim.Observe();
            if (!listener.On) continue;
            frames++;
            if (bytes == 0) continue;
            allocating++;
            sizes[bytes] = sizes.GetValueOrDefault(bytes) + 1;
        }
        Console.WriteLine($"{allocating} of {frames} frames allocate; bytes x frames: {string.Join(", ", sizes.Select(p => $"{p.Key}x{p.Value}"))}");
        listener.On = false;
        int total = 0;
        foreach (var (type, n) in listener.Types.OrderByDescending(p => p.Value))
        {
            Console.WriteLine($"{n,6}  {type}");
            total += n;
        }
        Console.WriteLine($"allocs: {total} samples over {frames} frames");
        return 0;
    }
}
