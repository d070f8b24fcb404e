/*
 * Times headless races under both solver modes and prints milliseconds per frame for each level,
 * then the means and their ratio. Run reads the options, falls back to levels 1, 50 and 100, and
 * keeps the lowest time of each mode over the passes. Race builds a new simulator for every run,
 * so no simulator is shared between modes or passes.
 */
using System.Globalization;
using Jitter2;
using Vaultline.Engine.Physics;
using Vaultline.Game.Simulation;

namespace Vaultline.Bench;

/// <summary>
/// What the deterministic solve mode costs: the same headless races run with the regular solver as the
/// reference and with the deterministic one, alternating, best pass of each.
/// Last line: "solver: deterministic D ms, regular R ms per frame, ratio X".
/// </summary>
public static class SolverBench
{
    private const int DefaultPasses = 3;

    public static int Run(string[] args)
    {
        int passes = DefaultPasses;
        var levels = new List<int>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // Zero or negative passes are refused, so each minimum below comes from at least one
            // race and never stays at double.MaxValue.
            if (args[i] == "--passes" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p > 0) passes = p;
            else if (args[i] == "--level" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) && l is >= 1 and <= 100) levels.Add(l);
            else
            {
                Console.Error.WriteLine("solver: options are --passes N and --level N (repeatable, 1 to 100)");
                return 2;
            }
        }
        if (levels.Count == 0) levels.AddRange(new[] { 1, 50, 100 });

        var inv = CultureInfo.InvariantCulture;
        double sumDet = 0, sumReg = 0;
        foreach (int level in levels)
        {
            double det = double.MaxValue, reg = double.MaxValue;
            int frames = 0;
            for (int pass = 0; pass < passes; pass++)
            {
                // The frame count printed is that of the last regular race; the deterministic one
                // is discarded.
                reg = Math.Min(reg, Race(level, SolveMode.Regular, out frames));
                det = Math.Min(det, Race(level, SolveMode.Deterministic, out _));
            }
            Console.WriteLine(string.Create(inv, $"level {level}: {frames} frames, deterministic {det:0.000} ms, regular {reg:0.000} ms per frame"));
            sumDet += det;
            sumReg += reg;
        }
        double d = sumDet / levels.Count, r = sumReg / levels.Count;
        // This is a ratio of means, so slower levels weigh more: deterministic 2 and 6 against
        // regular 1 and 5 gives 4 / 3 = 1.33, not the 1.6 that averaging the two ratios would
        // give.
        Console.WriteLine(string.Create(inv, $"solver: deterministic {d:0.000} ms, regular {r:0.000} ms per frame, ratio {d / r:0.00}"));
        return 0;
    }

    private static double Race(int level, SolveMode mode, out int frames)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        // The mode is set before Run, so the whole race is stepped with it; level and seed are the
        // same for both modes.
        PhysicsWorld.Of(sim.Runtime).JitterWorld.SolveMode = mode;
        var result = sim.Run();
        frames = result.Frames;
        return result.MsPerFrame;
    }
}
