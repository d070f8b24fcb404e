using System.Diagnostics;
using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Game.Content;

namespace Vaultline.Bench;

/// <summary>
/// Level loads in a fresh process: the first (which compiles the building code), then others, each timed from the
/// request to the end of the level's first frame. Run it as its own process for a cold first load. Last line:
/// "load: first F ms, then M ms (median of N)".
/// </summary>
public static class LoadBench
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Contains("--warm"))
        {
            // As the game does: the warm-up starts with the process, the window takes a moment to open.
            Game.Simulation.CodeWarmUp.Start();
            Thread.Sleep(int.TryParse(args.SkipWhile(a => a != "--window-ms").Skip(1).FirstOrDefault(), out int ms) ? ms : 250);
        }
        long start = Stopwatch.GetTimestamp();
        var rt = new Runtime(1);
        GameContent.Register(rt);
        double setup = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var times = new List<double>();
        int[] levels = { 50, 51, 12, 99, 50, 3, 77 };
        foreach (int level in levels)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.LoadSceneImmediately(LevelGenerator.SceneName(level));
            rt.Tick(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(inv, $"runtime and content {setup:0.0} ms; loads {string.Join(", ", times.Select((t, i) => $"level {levels[i]} {t:0.0} ms"))}"));
        // Frame cost from the first frame of a fresh level on: the first second against a later one.
        var sim = new Game.Simulation.RaceSimulator(new Game.Simulation.SimulationOptions { Level = 60, Seed = 1 });
        long l0 = Stopwatch.GetTimestamp();
        sim.Load();
        double firstLoad60 = Stopwatch.GetElapsedTime(l0).TotalMilliseconds;
        var frameMs = new double[900];
        for (int i = 0; i < frameMs.Length; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            sim.Runtime.Tick(1f / 60f);
            frameMs[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            sim.Observe();
        }
        double Mean(int from, int to) => frameMs[from..to].Average();
        Console.WriteLine(string.Create(inv, $"level 60 in a new runtime: load {firstLoad60:0.0} ms; frames 0-59 {Mean(0, 60):0.000} ms, 60-119 {Mean(60, 120):0.000} ms, 120-299 {Mean(120, 300):0.000} ms, 600-899 {Mean(600, 900):0.000} ms"));
        var later = times.Skip(1).ToArray();
        Console.WriteLine(string.Create(inv, $"load: first {times[0]:0.0} ms, then {Stats.Median(later):0.0} ms (median of {later.Length})"));
        return 0;
    }
}
