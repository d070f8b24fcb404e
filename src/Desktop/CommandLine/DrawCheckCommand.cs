using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Game.Simulation;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline drawcheck [--level N] [--frames F]</c>: races a level with the drawing on, off screen (a hidden
/// window, every frame into a texture), and prints what the drawing allocated over F frames of the running race:
/// "drawcheck: B bytes over F frames, C draw calls and T triangles per frame". For tests and tools; needs a display.
/// With <c>--on-screen</c> the frames are drawn in the window and put on the screen as the game window does (from the
/// presenter thread under a software GL), and a line more says what that thread showed and allocated.
/// </summary>
public static class DrawCheckCommand
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int level = 50, frames = 120;
        bool onScreen = args.Contains("--on-screen");
        if (!LevelFramesOptions.TryParse(args.Where(a => a != "--on-screen").ToArray(), "drawcheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = RunningRace(level, !onScreen);
        using var _ = probe;
        probe.Present();
        long before = probe.SceneBytes + probe.InterfaceBytes + probe.SwapBytes;
        long shown0 = probe.Presenter.ShownByThread, presenterBytes0 = probe.PresenterBytes;
        long scene0 = probe.SceneBytes, ui0 = probe.InterfaceBytes;
        long calls = 0, triangles = 0;
        for (int i = 0; i < frames; i++)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
            calls += probe.Scene.DrawCalls;
            triangles += probe.Scene.Triangles;
        }
        probe.Present();
        long bytes = probe.SceneBytes + probe.InterfaceBytes + probe.SwapBytes - before;
        if (onScreen)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drawcheck: presenter thread {(probe.HasPresenterThread ? "on" : "off")}, {probe.Presenter.ShownByThread - shown0} frames shown by it, {probe.PresenterBytes - presenterBytes0} bytes on its thread"));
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
    internal static (RaceSimulator Sim, DrawProbe Probe) RunningRace(int level, bool offscreen = true)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        var probe = new DrawProbe(rt, offscreen: offscreen);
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
