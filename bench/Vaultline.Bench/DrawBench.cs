using System.Diagnostics;
using System.Globalization;
using Vaultline.Desktop.Drawing;
using Vaultline.Game.Simulation;

namespace Vaultline.Bench;

/// <summary>
/// The level-50 race frame in a window (needs a display: run it under Xvfb) against a bare frame of the same
/// window, in alternating blocks; the ratio is the median over the blocks. Last line:
/// "draw: frame/bare R, B bytes/frame".
/// </summary>
public static class DrawBench
{
    private const int Level = 50;
    private const float FrameTime = 1f / 60f;
    private const float WarmSecondsAfterRelease = 3f;
    private const int BlockFrames = 30;

    public static int Run(string[] args)
    {
        int blocks = 30;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--blocks" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b > 0) blocks = b;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: no display (run it under Xvfb: DISPLAY=:N)");
            return 1;
        }

        var sim = new RaceSimulator(new SimulationOptions { Level = Level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        using var probe = new DrawProbe(rt);
        while (sim.ReleaseTime < 0f || rt.Time.Time < sim.ReleaseTime + WarmSecondsAfterRelease)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        for (int i = 0; i < BlockFrames; i++) DrawProbe.BareFrame();

        long scene0 = probe.SceneBytes, ui0 = probe.InterfaceBytes, swap0 = probe.SwapBytes;
        var ratios = new double[blocks];
        var gameMs = new double[blocks];
        var bareMs = new double[blocks];
        long bytes = 0, triangles = 0, calls = 0;
        for (int k = 0; k < blocks; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BlockFrames; i++)
            {
                probe.GameFrame(FrameTime);
                sim.Observe();
                calls += probe.Scene.DrawCalls;
                triangles += probe.Scene.Triangles;
            }
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < BlockFrames; i++) DrawProbe.BareFrame();
            long t2 = Stopwatch.GetTimestamp();
            gameMs[k] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / BlockFrames;
            bareMs[k] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds / BlockFrames;
            ratios[k] = gameMs[k] / bareMs[k];
        }
        var inv = CultureInfo.InvariantCulture;
        int frames = blocks * BlockFrames;
        Console.WriteLine(string.Create(inv, $"level {Level}, {sim.Runners.Count} runners, {blocks} blocks of {BlockFrames} frames from {sim.ReleaseTime + WarmSecondsAfterRelease:0.0} s"));
        Console.WriteLine(string.Create(inv, $"  frame {Stats.Median(gameMs):0.00} ms, bare {Stats.Median(bareMs):0.00} ms (medians); {calls / frames} draw calls and {triangles / frames} triangles per frame"));
        Console.WriteLine(string.Create(inv, $"  of the bytes: scene drawing {(probe.SceneBytes - scene0) / frames}, interface {(probe.InterfaceBytes - ui0) / frames}, swap {(probe.SwapBytes - swap0) / frames} per frame"));
        Console.WriteLine(string.Create(inv, $"draw: frame/bare {Stats.Median(ratios):0.00}, {(long)Math.Round((double)bytes / frames)} bytes/frame"));
        return 0;
    }
}
