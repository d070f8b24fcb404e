using System.Globalization;
using Vaultline.Game.Profile;
using Vaultline.Game.Simulation;

namespace Vaultline.Bench;

/// <summary>
/// The bytes of a process's first races, frame by frame: each race from its load to its end, in a fresh runtime,
/// the frames that allocate listed with their time from the release. A first race meets every first use (types,
/// caches, the physics library's growths), so this is where a frame's last bytes show.
/// Last line: "first: level L, N runners: B bytes over F frames from the release (A allocating) in race 1, ...".
/// </summary>
public static class FirstRaceBench
{
    public static int Run(string[] args)
    {
        int level = 50, runners = 6, races = 2;
        ulong seed = 1;
        string? dataDir = null;
        bool poses = true;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--runners") runners = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--races") races = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seed") seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
            // Each race keeps its profile in a folder of its own under this one, so a winning finish saves as the game's first win does.
            if (args[i] == "--data-dir") dataDir = args[i + 1];
        }
        foreach (var a in args) if (a == "--no-poses") poses = false;
        var inv = CultureInfo.InvariantCulture;
        var totals = new List<string>();
        for (int race = 1; race <= races; race++)
        {
            var sim = new RaceSimulator(new SimulationOptions { Level = level, Bots = runners - 1, Seed = seed, Poses = poses });
            if (dataDir != null)
                sim.Runtime.Services.Set(new GameDataDirectory(Directory.CreateDirectory(Path.Combine(dataDir, "race" + race.ToString(CultureInfo.InvariantCulture))).FullName));
            sim.Load();
            var rt = sim.Runtime;
            long total = 0;
            int frames = 0, allocating = 0;
            while (!sim.AllArrived() && rt.Time.Time < 300f)
            {
                bool released = sim.ReleaseTime >= 0f;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Tick(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sim.Observe();
                if (released) frames++;
                if (bytes == 0) continue;
                // The level's first frames (its components' starts) are part of its load: listed, not counted.
                if (released)
                {
                    allocating++;
                    total += bytes;
                }
                float t = released ? rt.Time.Time - sim.ReleaseTime : rt.Time.Time;
                if (allocating <= 60) Console.WriteLine(string.Create(inv, $"race {race}: {(released ? "release + " : "load + ")}{t:0.000} s: {bytes} B"));
            }
            totals.Add(string.Create(inv, $"{total} bytes over {frames} frames from the release ({allocating} allocating) in race {race}"));
        }
        Console.WriteLine($"first: level {level}, {runners} runners: {string.Join(", ", totals)}");
        return 0;
    }
}
