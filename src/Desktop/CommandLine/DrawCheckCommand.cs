using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline drawcheck [--level N] [--frames F]</c>: races a level with the drawing on, off screen (a hidden
/// window, every frame into a texture), and prints what the drawing allocated over F frames of the running race:
/// "drawcheck: B bytes over F frames, C draw calls and T triangles per frame". For tests and tools; needs a display.
/// </summary>
public static class DrawCheckCommand
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int level = 50, frames = 120;
        if (!LevelFramesOptions.TryParse(args, "drawcheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = RunningRace(level);
        using var _ = probe;
        long before = probe.SceneBytes + probe.InterfaceBytes + probe.SwapBytes;
        long scene0 = probe.SceneBytes, ui0 = probe.InterfaceBytes;
        long calls = 0, triangles = 0;
        for (int i = 0; i < frames; i++)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
            calls += probe.Scene.DrawCalls;
            triangles += probe.Scene.Triangles;
        }
        long bytes = probe.SceneBytes + probe.InterfaceBytes + probe.SwapBytes - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {probe.SceneBytes - scene0} bytes, interface {probe.InterfaceBytes - ui0} bytes"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"drawcheck: {bytes} bytes over {frames} frames, {calls / frames} draw calls and {triangles / frames} triangles per frame"));
        return 0;
    }

    /// <summary>
    /// A level's race drawn off screen, run to three seconds past the release: every mesh is on the GPU, every label
    /// measured once. The probe is the caller's to dispose.
    /// </summary>
    internal static (RaceSimulator Sim, DrawProbe Probe) RunningRace(int level)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        var probe = new DrawProbe(rt, offscreen: true);
        while (sim.ReleaseTime < 0f || rt.Time.Time < sim.ReleaseTime + 3f)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        return (sim, probe);
    }

    /// <summary>The moment a picture check compares: <see cref="RunningRace"/> and then <paramref name="frames"/> frames more.</summary>
    internal static (RaceSimulator Sim, DrawProbe Probe) RaceToMoment(int level, int frames)
    {
        var (sim, probe) = RunningRace(level);
        for (int i = 0; i < frames; i++)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        return (sim, probe);
    }

    /// <summary>The moment drawn again as things now stand and read back; <paramref name="captured"/> turns false if it could not be.</summary>
    internal static byte[] Shot(DrawProbe probe, ref bool captured)
    {
        var into = new byte[Raylib.GetScreenWidth() * Raylib.GetScreenHeight() * 4];
        probe.Redraw();
        captured &= probe.Capture(into);
        return into;
    }
}
