using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Simulation;

namespace Vaultline.Bench;

/// <summary>
/// A race frame in a window (needs a display: run it under Xvfb) against a bare frame of the same window, in
/// alternating blocks; the ratio is the median over the blocks. Level 50 unless <c>--level N</c>; with
/// <c>--profile</c> the frame is measured again with each part of it left out, which shows what each part costs,
/// stage by stage with the GL finishing each (<c>--stages</c> for that alone), the frame shown at its own end
/// instead of as the next begins (<c>--swap</c> for that alone), and the interface alone with each of
/// its elements left out (<c>--profile-interface</c> for that alone). <c>--scenery-ab</c> compares the scenery in cells
/// against whole sections, <c>--packed-ab</c> the cells in view drawn a call per pack against a call per cell,
/// <c>--census</c> counts what of the scenery the frame's eye sees. <c>--prepare-ab</c>,
/// <c>--spread</c> times frames one by one (mean, 99th percentile, slowest) with the label copies' waits.
/// <c>--label-copies-ab</c> and <c>--frame-loop-ab</c> compare the race frame worked out before the last frame is shown,
/// labels shown from copies of their texture targets, and both, against the old ways. <c>--window WxH</c> draws in a
/// window of that size (the bare frame too); <c>--present-ab</c> compares the frames put on the screen from the presenter
/// thread's own context against the window's own swap; <c>--step-split</c> splits the runtime's step into its frames
/// with and without a fixed step; in one wider than the view, <c>--wide-ab</c> compares the view drawn
/// straight into the window between bars against the view drawn into a picture that is then put there.
/// <c>--inputs-ab</c> compares the surface programs reading their shared sets of values against each reading only its own.
/// Last line: "draw: frame/bare R, B bytes/frame".
/// </summary>
public static class DrawBench
{
    private const float FrameTime = 1f / 60f;
    private const float WarmSecondsAfterRelease = 3f;
    private const int BlockFrames = 30;

    private static readonly DrawPasses[] Profiled =
    {
        DrawPasses.Sky, DrawPasses.Scenery, DrawPasses.Track, DrawPasses.Runners, DrawPasses.Shadows, DrawPasses.SeeThrough, DrawPasses.Interface, DrawPasses.Shading,
    };

    public static int Run(string[] args)
    {
        int blocks = 30, level = 50;
        int width = GameWindow.DefaultWidth, height = GameWindow.DefaultHeight;
        bool profile = false, interfaceOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--profile") profile = true;
            if (args[i] == "--profile-interface") interfaceOnly = true;
            if (args[i] == "--no-label-caches") InterfacePainter.LabelCaches = false;
            if (i + 1 >= args.Length) continue;
            if (args[i] == "--blocks" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b > 0) blocks = b;
            if (args[i] == "--level" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int l) && l is >= 1 and <= 100) level = l;
            if (args[i] == "--window")
            {
                if (!Vaultline.Desktop.CommandLine.PlayOptions.TryParseSize(args[i + 1], out var size))
                {
                    Console.Error.WriteLine("draw: --window needs a size such as 1280x1024");
                    return 1;
                }
                (width, height) = size;
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: no display (run it under Xvfb: DISPLAY=:N)");
            return 1;
        }

        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        var rt = sim.Runtime;
        using var probe = new DrawProbe(rt, width, height);
        while (sim.ReleaseTime < 0f || rt.Time.Time < sim.ReleaseTime + WarmSecondsAfterRelease)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        for (int i = 0; i < BlockFrames; i++) probe.BareFrame();

        var inv = CultureInfo.InvariantCulture;
        var start = rt.Time.Time;
        long scene0 = probe.SceneBytes, ui0 = probe.InterfaceBytes, swap0 = probe.SwapBytes;
        using var sampler = args.Contains("--allocs") ? new AllocationSampler() : null;
        sampler?.Start();
        var labels0 = Vaultline.Desktop.Hosting.InterfacePainter.LabelCounts;
        var frame0 = probe.GameFrameTime;
        var draw0 = probe.DrawTime;
        long pose0 = probe.Scene.FigurePoseTicks;
        long end0 = RaylibWindowFrame.EndTicks, swapTicks0 = RaylibWindowFrame.SwapTicks;
        long before0 = probe.BeforeSceneTicks, sceneHand0 = probe.SceneTicks, uiHand0 = probe.InterfaceHandTicks;
        var st = probe.Scene.Stages;
        var (prep0, pose1, sort0, gather0, send0, fdraw0) = (st.Prepare, st.FigurePose, st.Sort, st.FigureGather, st.FigureSend, st.FigureDraw);
        var (sg0, ss0) = (st.SceneryGather, st.ScenerySend);
        var (opaque0, track0, scenery0, skyShadows0, seeThrough0, particles0) = (st.DrawOpaque, st.DrawTrack, st.DrawScenery, st.DrawSkyAndShadows, st.DrawSeeThrough, st.DrawParticles);
        var all = Measure(probe, sim, blocks);
        int frames = blocks * BlockFrames;
        double poseMs = Stopwatch.GetElapsedTime(0, probe.Scene.FigurePoseTicks - pose0).TotalMilliseconds / frames;
        double stepMs = ((probe.GameFrameTime - frame0) - (probe.DrawTime - draw0)).TotalMilliseconds / frames;
        Console.WriteLine(string.Create(inv, $"level {level}, {sim.Runners.Count} runners, {blocks} blocks of {BlockFrames} frames from {start:0.0} s, window {width} x {height}"));
        Console.WriteLine(string.Create(inv, $"  frame {all.GameMs:0.00} ms, bare {all.BareMs:0.00} ms (medians); {all.Calls} draw calls and {all.Triangles} triangles per frame"));
        Console.WriteLine(string.Create(inv, $"  of a frame, the last shapes handed over in {Stopwatch.GetElapsedTime(0, RaylibWindowFrame.EndTicks - end0).TotalMilliseconds / frames:0.000} ms (long when the GL waits for the frame's earlier draws), the swap waited {Stopwatch.GetElapsedTime(0, RaylibWindowFrame.SwapTicks - swapTicks0).TotalMilliseconds / frames:0.000} ms"));
        double Per(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames;
        Console.WriteLine(string.Create(inv, $"  of a frame, after the swap: {Per(probe.BeforeSceneTicks - before0):0.000} ms to the scene's first draw, the scene handed over in {Per(probe.SceneTicks - sceneHand0):0.00} ms, the interface in {Per(probe.InterfaceHandTicks - uiHand0):0.00} ms"));
        Console.WriteLine(string.Create(inv, $"  of a frame, the runtime's own step (physics, sensors, animation, game logic; not drawn in a still frame): {stepMs:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"  main thread per frame: step {stepMs:0.000}, prepare {Per(st.Prepare - prep0):0.000} (runners posed {Per(st.FigurePose - pose1):0.000}, sorting {Per(st.Sort - sort0):0.000}, runners batched {Per(st.FigureGather - gather0):0.000} and sent {Per(st.FigureSend - send0):0.000}), scene handed over {Per(probe.SceneTicks - sceneHand0):0.000} (opaque {Per(st.DrawOpaque - opaque0):0.000}: runners {Per(st.FigureDraw - fdraw0):0.000}, track {Per(st.DrawTrack - track0):0.000}, scenery {Per(st.DrawScenery - scenery0):0.000} (indices written {Per(st.SceneryGather - sg0):0.000}, sent {Per(st.ScenerySend - ss0):0.000}); sky and shadows {Per(st.DrawSkyAndShadows - skyShadows0):0.000}, see-through {Per(st.DrawSeeThrough - seeThrough0):0.000}, particles {Per(st.DrawParticles - particles0):0.000}), interface {Per(probe.InterfaceHandTicks - uiHand0):0.000}, last shapes {Stopwatch.GetElapsedTime(0, RaylibWindowFrame.EndTicks - end0).TotalMilliseconds / frames:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"  processor time of all threads: frame {all.GameCpuMs:0.00} ms, bare {all.BareCpuMs:0.00} ms ({all.GameCpuMs / all.BareCpuMs:0.00}x)"));
        var (figurePrimitives, figureFragments) = FigureCounts(probe);
        Console.WriteLine(string.Create(inv, $"  runners: posed and sent in {poseMs:0.000} ms per frame; {figurePrimitives} triangles, {figureFragments} fragments shaded"));
        Console.WriteLine(string.Create(inv, $"  of the bytes: scene drawing {(probe.SceneBytes - scene0) / frames}, interface {(probe.InterfaceBytes - ui0) / frames}, swap {(probe.SwapBytes - swap0) / frames} per frame"));
        if (sampler != null)
            lock (sampler.Counts)
                foreach (var (type, n) in sampler.Counts) Console.WriteLine(string.Create(inv, $"  allocated: {type} x{n}"));
        var labels = Vaultline.Desktop.Hosting.InterfacePainter.LabelCounts;
        Console.WriteLine(string.Create(inv, $"  outlined labels per frame: {(double)(labels.Shown - labels0.Shown) / frames:0.0} from textures, {(double)(labels.Direct - labels0.Direct) / frames:0.0} direct, {(double)(labels.Rendered - labels0.Rendered) / frames:0.00} drawn into textures, {(double)(labels.ByGlyphs - labels0.ByGlyphs) / frames:0.0} from glyph outlines"));
        if (profile)
        {
            // One moment of the race drawn over and over, whole and without one part in alternating blocks, so
            // that a busy machine slows both sides of each difference alike.
            var whole = Measure(probe, sim, blocks, frozen: true);
            Console.WriteLine(string.Create(inv, $"  still frame {whole.GameMs:0.00} ms ({whole.GameCpuMs:0.00} ms of processor), {whole.Calls} calls, {whole.Triangles} triangles; each part:"));
            var saved = new double[blocks];
            var savedCpu = new double[blocks];
            foreach (var pass in Profiled)
            {
                long calls = 0, triangles = 0, bytes = 0;
                for (int k = 0; k < blocks; k++)
                {
                    var with = Measure(probe, sim, 1, frozen: true);
                    probe.Scene.Passes = DrawPasses.All & ~pass;
                    var without = Measure(probe, sim, 1, frozen: true);
                    probe.Scene.Passes = DrawPasses.All;
                    saved[k] = with.GameMs - without.GameMs;
                    savedCpu[k] = with.GameCpuMs - without.GameCpuMs;
                    calls = with.Calls - without.Calls;
                    triangles = with.Triangles - without.Triangles;
                    bytes = with.Bytes - without.Bytes;
                }
                Console.WriteLine(string.Create(inv, $"  {pass,-10} {Stats.Median(saved),6:0.00} ms ({Stats.Median(savedCpu),6:0.00} ms of processor), {calls,4} calls, {triangles,6} triangles, {bytes,4} bytes"));
            }
            MeasureStages(probe, blocks);
            ProfileInterface(probe, sim, blocks);
            // Last: it runs the race on, and the parts above are measured at the moment the figures above were.
            MeasureSwapAtOnce(probe, sim, blocks);
        }
        else if (args.Contains("--stages")) MeasureStages(probe, blocks);
        if (profile || args.Contains("--fragments")) CountStages(probe);
        if (args.Contains("--census"))
        {
            SceneryCensus.Print(rt);
            CountSceneryParts(probe, rt);
        }
        if (args.Contains("--scenery-ab")) CompareSceneryCells(probe, sim, blocks);
        if (args.Contains("--packed-ab")) CompareSceneryPacked(probe, sim, blocks);
        if (args.Contains("--merge-ab")) CompareMerged(probe, sim, blocks);
        // The scene worked out before the last frame is shown (while the GL still rasterises it), or as its drawing begins.
        if (args.Contains("--prepare-ab"))
            CompareLive(probe, sim, blocks, on => probe.PrepareFirst = on, "worked out before the last is shown", "as its drawing begins");
        // Labels shown from copies of their texture targets, or from the targets themselves.
        if (args.Contains("--label-copies-ab"))
            CompareLive(probe, sim, blocks, on => InterfacePainter.LabelCopies = on, "with labels shown from copies", "from their targets");
        // The spread of single frames, and the label copies' waits among them.
        if (args.Contains("--spread")) MeasureSpread(probe, sim, blocks);
        // Both together: the frame loop as it is against as it was.
        if (args.Contains("--frame-loop-ab"))
            CompareLive(probe, sim, blocks, on => probe.PrepareFirst = InterfacePainter.LabelCopies = on,
                "worked out early, labels from copies", "worked out as drawn, labels from their targets");
        // A window wider than the view: the view drawn straight into the window between bars, or into a picture put there.
        if (args.Contains("--wide-ab"))
            CompareLive(probe, sim, blocks, on => WindowView.Direct = on, "with the view drawn straight into the window", "through a picture of the view");
        // Frames put on the screen from a second context on their own thread, or swapped by the window's own context.
        if (args.Contains("--present-ab"))
        {
            if (!probe.HasPresenterThread) Console.WriteLine("  no presenter thread (not a software GL, or it could not be set up)");
            else
            {
                long copy0 = probe.PresenterCopyTicks, shown0 = probe.Presenter.ShownByThread;
                CompareLive(probe, sim, blocks, on => probe.PresentFromThread = on, "presented from its own thread", "swapped by the window");
                long shownThen = probe.Presenter.ShownByThread - shown0;
                if (shownThen > 0)
                    Console.WriteLine(string.Create(inv, $"  the presenter thread copied and swapped a frame in {Stopwatch.GetElapsedTime(0, probe.PresenterCopyTicks - copy0).TotalMilliseconds / shownThen:0.000} ms (waiting for the raster threads, which the next frame shares)"));
            }
        }
        if (args.Contains("--step-split")) SplitStep(probe, sim, blocks);
        if (args.Contains("--see-through-ab")) CompareSeeThrough(probe, sim, blocks);
        // The surface programs reading the two shared sets of values, or each only what it needs.
        if (args.Contains("--inputs-ab")) CompareInputs(probe, sim, blocks);
        // Runners' slots of one material drawn together, or each slot of each runner alone.
        if (args.Contains("--figure-batches-ab")) CompareFigureBatches(probe, sim, blocks);
        if (!profile && args.Contains("--swap")) MeasureSwapAtOnce(probe, sim, blocks);
        if (!profile && interfaceOnly) ProfileInterface(probe, sim, blocks);
        Console.WriteLine(string.Create(inv, $"draw: frame/bare {all.Ratio:0.00}, {all.Bytes} bytes/frame"));
        return 0;
    }

    /// <summary>
    /// The race frame as the game draws it, each frame shown as the next one's drawing begins, against the same
    /// frame shown at its own end (Raylib's end of drawing), in alternating blocks: what the runtime's step gains
    /// by running while the last frame is rasterised.
    /// </summary>
    /// <summary>
    /// Each frame of a live race timed on its own: a frame that waits (a label's copy waiting for the GL's queued
    /// work) shows in the slowest frames rather than in the medians.
    /// </summary>
    private static void MeasureSpread(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        const int framesPerBlock = 120;
        var inv = CultureInfo.InvariantCulture;
        var times = new double[blocks * framesPerBlock];
        var c0 = InterfacePainter.TakeLabelCopyCounts();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            probe.GameFrame(FrameTime);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            sim.Observe();
        }
        var c1 = InterfacePainter.TakeLabelCopyCounts();
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], seconds = times.Length * FrameTime;
        long copies = c1.Copies - c0.Copies;
        double copyMs = Stopwatch.GetElapsedTime(0, c1.Ticks - c0.Ticks).TotalMilliseconds;
        Console.WriteLine(string.Create(inv,
            $"  {times.Length} frames one by one: mean {times.Average():0.00} ms, median {median:0.00}, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:0.00}, slowest {sorted[^1]:0.00}, {times.Count(x => x > 2 * median)} over twice the median"));
        Console.WriteLine(string.Create(inv,
            $"  label copies: {copies / seconds:0.0} a second, {(copies > 0 ? copyMs / copies : 0):0.000} ms each, longest {Stopwatch.GetElapsedTime(0, c1.Longest).TotalMilliseconds:0.000} ms, {copyMs / times.Length:0.000} ms a frame"));
    }

    private static void MeasureSwapAtOnce(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var deferred = new double[blocks];
        var atOnce = new double[blocks];
        for (int k = 0; k < blocks; k++)
        {
            deferred[k] = Measure(probe, sim, 1).GameMs;
            probe.Presenter.Deferred = false;
            atOnce[k] = Measure(probe, sim, 1).GameMs;
            probe.Presenter.Deferred = true;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  race frame {Stats.Median(deferred):0.00} ms shown as the next frame begins, {Stats.Median(atOnce):0.00} ms shown at its own end"));
    }

    /// <summary>The interface's elements left out one at a time: every label over a runner, every part of the screens on show.</summary>
    private static void ProfileInterface(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var inv = CultureInfo.InvariantCulture;
        var elements = new List<(string Name, Entity Entity)>();
        var system = sim.Runtime.GetSystem<UIEventSystem>();
        if (system == null) return;
        foreach (var canvas in system.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                elements.Add(("over " + canvas.Entity.Transform.Parent?.Entity.Name, canvas.Entity));
                continue;
            }
            var root = canvas.Entity.Transform;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var screen = root.GetChild(i);
                if (!screen.Entity.ActiveInHierarchy) continue;
                for (int j = 0; j < screen.ChildCount; j++)
                    if (screen.GetChild(j).Entity.ActiveInHierarchy) elements.Add((screen.GetChild(j).Entity.Name, screen.GetChild(j).Entity));
            }
        }
        // The interface alone, between waits for the GPU, with each element left out in turn, in alternating frames.
        probe.TimeInterface = true;
        const int Frames = 20;
        double submit = 0;
        double Ms(Entity? leftOut)
        {
            InterfacePainter.LeftOut = leftOut;
            long t0 = probe.InterfaceTicks, s0 = probe.InterfaceSubmitTicks;
            for (int i = 0; i < Frames; i++) probe.Redraw();
            InterfacePainter.LeftOut = null;
            submit = Stopwatch.GetElapsedTime(0, probe.InterfaceSubmitTicks - s0).TotalMilliseconds / Frames;
            return Stopwatch.GetElapsedTime(0, probe.InterfaceTicks - t0).TotalMilliseconds / Frames;
        }
        var whole = new double[blocks];
        var waits = new double[blocks];
        var submits = new double[blocks];
        for (int k = 0; k < blocks; k++)
        {
            whole[k] = Ms(null);
            submits[k] = submit;
            probe.Scene.Passes = DrawPasses.All & ~DrawPasses.Interface;
            waits[k] = Ms(null);
            probe.Scene.Passes = DrawPasses.All;
        }
        Console.WriteLine(string.Create(inv, $"  interface alone {Stats.Median(whole):0.000} ms, of which {Stats.Median(waits):0.000} ms the waits alone and {Stats.Median(submits):0.000} ms until its last call returned"));
        var (primitives, fragments) = Counted(probe, null);
        Console.WriteLine(string.Create(inv, $"  interface: {primitives} triangles, {fragments} fragments shaded per frame; its elements:"));
        var saved = new double[blocks];
        foreach (var (name, entity) in elements)
        {
            for (int k = 0; k < blocks; k++) saved[k] = Ms(null) - Ms(entity);
            var (p, f) = Counted(probe, entity);
            Console.WriteLine(string.Create(inv, $"    {name,-22} {Stats.Median(saved),6:0.000} ms, {primitives - p,5} triangles, {fragments - f,7} fragments"));
        }
        probe.TimeInterface = false;
    }

    /// <summary>
    /// The runtime's own step split by the fixed steps it ran: its frames with none (input, updates, animation, the
    /// camera) against those with one (the physics, sensors and fixed updates besides), and the fixed steps a frame.
    /// </summary>
    private static void SplitStep(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var time = sim.Runtime.Time;
        var ms = new[] { new List<double>(), new List<double>(), new List<double>() };
        int frames = blocks * BlockFrames;
        long steps0 = time.FixedStepCount;
        for (int i = 0; i < frames; i++)
        {
            var frame0 = probe.GameFrameTime;
            var draw0 = probe.DrawTime;
            long before = time.FixedStepCount;
            probe.GameFrame(FrameTime);
            sim.Observe();
            int steps = (int)Math.Min(2, time.FixedStepCount - before);
            ms[steps].Add(((probe.GameFrameTime - frame0) - (probe.DrawTime - draw0)).TotalMilliseconds);
        }
        probe.Present();
        var inv = CultureInfo.InvariantCulture;
        string Of(List<double> x) => x.Count == 0 ? "none" : string.Create(inv, $"{Stats.Median(x.ToArray()):0.000} ms median over {x.Count}");
        Console.WriteLine(string.Create(inv, $"  the runtime's step, frames of {FrameTime * 1000f:0.0} ms with fixed steps of {time.FixedDeltaTime * 1000f:0.0} ms ({(double)(time.FixedStepCount - steps0) / frames:0.00} a frame): without a fixed step {Of(ms[0])}, with one {Of(ms[1])}, with two {Of(ms[2])}"));
    }

    /// <summary>
    /// The race frame with one of the game's ways on (as the game draws it) and off, in alternating blocks: medians of
    /// each side's frame, frame/bare ratio and processor time. <paramref name="set"/> turns the way on or off.
    /// </summary>
    private static void CompareLive(DrawProbe probe, RaceSimulator sim, int blocks, Action<bool> set, string on, string off)
    {
        var (ms, ratio, cpu, _, _) = Alternate(probe, sim, blocks, set, frozen: false);
        set(true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  race frame {on}: {Stats.Median(ms[0]):0.00} ms, frame/bare {Stats.Median(ratio[0]):0.00}, {Stats.Median(cpu[0]):0.00} ms of processor; {off}: {Stats.Median(ms[1]):0.00} ms, {Stats.Median(ratio[1]):0.00}, {Stats.Median(cpu[1]):0.00} ms"));
    }

    /// <summary>
    /// The surface programs reading their shared sets of values against each reading only its own, as
    /// <see cref="CompareLive"/> does, and the main thread's time handing the scene to the GL on each side (what the
    /// software GL's triangle set-up costs shows there).
    /// </summary>
    private static void CompareInputs(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var handed = new double[2];
        var frames = new int[2];
        int side = -1;
        long last = probe.SceneTicks;
        CompareLive(probe, sim, blocks, on =>
        {
            if (side >= 0)
            {
                handed[side] += Stopwatch.GetElapsedTime(0, probe.SceneTicks - last).TotalMilliseconds;
                frames[side] += BlockFrames;
            }
            last = probe.SceneTicks;
            side = on ? 0 : 1;
            probe.Scene.SharedSurfaceInputs = on;
        }, "with the surfaces' values shared", "each reading its own");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the scene handed over in {handed[0] / Math.Max(1, frames[0]):0.000} ms with the values shared, {handed[1] / Math.Max(1, frames[1]):0.000} ms each reading its own"));
    }

    /// <summary>
    /// One frame with a way on (side 0) and one with it off (side 1), <paramref name="blocks"/> times in turn: each
    /// side's frame times, ratios and processor times, and its calls and triangles in its last frame. The way is left
    /// off; the caller puts it back as it needs.
    /// </summary>
    private static (double[][] Ms, double[][] Ratio, double[][] Cpu, long[] Calls, long[] Triangles) Alternate(
        DrawProbe probe, RaceSimulator sim, int blocks, Action<bool> set, bool frozen)
    {
        var ms = new[] { new double[blocks], new double[blocks] };
        var ratio = new[] { new double[blocks], new double[blocks] };
        var cpu = new[] { new double[blocks], new double[blocks] };
        var calls = new long[2];
        var triangles = new long[2];
        for (int k = 0; k < blocks; k++)
            for (int side = 0; side < 2; side++)
            {
                set(side == 0);
                var f = Measure(probe, sim, 1, frozen);
                ms[side][k] = f.GameMs;
                ratio[side][k] = f.Ratio;
                cpu[side][k] = f.GameCpuMs;
                calls[side] = f.Calls;
                triangles[side] = f.Triangles;
            }
        return (ms, ratio, cpu, calls, triangles);
    }

    /// <summary>
    /// The still frame with see-through runners' see-through skin left out under their see-through clothing and drawn,
    /// in alternating blocks: each side's frame time, frame/bare ratio, processor time, calls and triangles, and each
    /// side's stages.
    /// </summary>
    private static void CompareSeeThrough(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        string[] names = { "skin left out under see-through clothing", "skin drawn under it" };
        var (ms, ratio, cpu, calls, triangles) = Alternate(probe, sim, blocks, on => probe.Scene.LeaveOutSkinUnderSeeThrough = on, frozen: true);
        for (int side = 1; side >= 0; side--)
        {
            probe.Scene.LeaveOutSkinUnderSeeThrough = side == 0;
            Console.WriteLine("  see-through runners, " + names[side] + ",");
            CountStages(probe);
        }
        var inv = CultureInfo.InvariantCulture;
        for (int side = 0; side < 2; side++)
            Console.WriteLine(string.Create(inv,
                $"  see-through runners, {names[side]}: still frame {Stats.Median(ms[side]):0.00} ms, frame/bare {Stats.Median(ratio[side]):0.00}, {Stats.Median(cpu[side]):0.00} ms of processor, {calls[side]} calls, {triangles[side]} triangles"));
    }

    /// <summary>
    /// Runners' slots of one material drawn together and each alone, in alternating blocks, still and with the race
    /// going on: each side's frame, frame/bare ratio, processor time, calls, and the main thread's time handing the
    /// runners to the GL.
    /// </summary>
    private static void CompareFigureBatches(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (bool frozen in new[] { true, false })
        {
            var (ms, ratio, cpu, calls, triangles) = Alternate(probe, sim, blocks, on => probe.Scene.BatchFigures = on, frozen);
            probe.Scene.BatchFigures = true;
            Console.WriteLine(string.Create(inv,
                $"  runners batched by material, {(frozen ? "still" : "moving")}: frame {Stats.Median(ms[0]):0.00} ms, /bare {Stats.Median(ratio[0]):0.00}, {Stats.Median(cpu[0]):0.00} ms of processor, {calls[0]} calls, {triangles[0]} triangles; " +
                $"each slot alone: {Stats.Median(ms[1]):0.00} ms, /bare {Stats.Median(ratio[1]):0.00}, {Stats.Median(cpu[1]):0.00} ms, {calls[1]} calls, {triangles[1]} triangles"));
        }
    }

    /// <summary>
    /// The still frame with the track's static pieces merged and piece by piece, in alternating blocks: the median of
    /// each side's frame/bare ratio and processor time, and the calls of each.
    /// </summary>
    private static void CompareMerged(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var (_, ratio, cpu, calls, _) = Alternate(probe, sim, blocks, on => probe.Scene.MergeStaticTrack = on, frozen: true);
        Console.WriteLine("  piece by piece,");
        CountStages(probe);
        probe.Scene.MergeStaticTrack = true;
        Console.WriteLine("  merged,");
        CountStages(probe);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  static track merged: still frame/bare {Stats.Median(ratio[0]):0.00}, {Stats.Median(cpu[0]):0.00} ms of processor, {calls[0]} calls; piece by piece: {Stats.Median(ratio[1]):0.00}, {Stats.Median(cpu[1]):0.00} ms, {calls[1]} calls"));
    }

    /// <summary>
    /// The scenery drawn in cells that leave out what the eye cannot see face-on against the same cells drawn
    /// whole, in alternating blocks, still and with the race going on.
    /// </summary>
    private static void CompareSceneryCells(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (bool frozen in new[] { true, false })
        {
            var (ms, ratio, cpu, calls, triangles) = Alternate(probe, sim, blocks, on => probe.Scene.SceneryCellsOn = on, frozen);
            probe.Scene.SceneryCellsOn = true;
            if (frozen)
                for (int side = 0; side < 2; side++)
                {
                    probe.Scene.SceneryCellsOn = side == 0;
                    Console.WriteLine(side == 0 ? "  scenery in cells," : "  scenery in whole sections,");
                    MeasureStages(probe, blocks);
                    CountStages(probe);
                }
            probe.Scene.SceneryCellsOn = true;
            Console.WriteLine(string.Create(inv,
                $"  scenery cells, {(frozen ? "still" : "moving")}: frame {Stats.Median(ms[0]):0.00} ms, /bare {Stats.Median(ratio[0]):0.00}, {Stats.Median(cpu[0]):0.00} ms of processor, {calls[0]} calls, {triangles[0]} triangles; " +
                $"sections whole: {Stats.Median(ms[1]):0.00} ms, /bare {Stats.Median(ratio[1]):0.00}, {Stats.Median(cpu[1]):0.00} ms, {calls[1]} calls, {triangles[1]} triangles"));
        }
    }

    /// <summary>
    /// The scenery's cells in view drawn together, a call per pack, against a call per cell, in alternating blocks,
    /// still and with the race going on; and each side's stages finished in turn.
    /// </summary>
    private static void CompareSceneryPacked(DrawProbe probe, RaceSimulator sim, int blocks)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (bool frozen in new[] { true, false })
        {
            var (ms, ratio, cpu, calls, triangles) = Alternate(probe, sim, blocks, on => probe.Scene.SceneryPacked = on, frozen);
            if (frozen)
                for (int side = 0; side < 2; side++)
                {
                    probe.Scene.SceneryPacked = side == 0;
                    Console.WriteLine(side == 0 ? "  scenery cells drawn in packs," : "  scenery cells drawn one by one,");
                    MeasureStages(probe, blocks);
                }
            probe.Scene.SceneryPacked = true;
            Console.WriteLine(string.Create(inv,
                $"  scenery cells, {(frozen ? "still" : "moving")}: in packs {Stats.Median(ms[0]):0.00} ms, /bare {Stats.Median(ratio[0]):0.00}, {Stats.Median(cpu[0]):0.00} ms of processor, {calls[0]} calls, {triangles[0]} triangles; " +
                $"one by one {Stats.Median(ms[1]):0.00} ms, /bare {Stats.Median(ratio[1]):0.00}, {Stats.Median(cpu[1]):0.00} ms, {calls[1]} calls, {triangles[1]} triangles"));
        }
    }

    /// <summary>Triangles and fragments of the runners in one frame (zero without the driver's counters).</summary>
    private static (ulong Primitives, ulong Fragments) FigureCounts(DrawProbe probe)
    {
        var counters = PipelineCounters.TryCreate();
        if (counters == null) return (0, 0);
        probe.Scene.FigureCounters = counters;
        probe.Redraw();
        probe.Scene.FigureCounters = null;
        return (counters.Primitives, counters.Fragments);
    }

    /// <summary>Triangles and fragments of one frame's interface with <paramref name="leftOut"/> left out (zero without the driver's counters).</summary>
    private static (ulong Primitives, ulong Fragments) Counted(DrawProbe probe, Entity? leftOut)
    {
        InterfacePainter.LeftOut = leftOut;
        probe.Redraw();
        var c = probe.InterfaceCounters;
        ulong p0 = c?.Primitives ?? 0, f0 = c?.Fragments ?? 0;
        probe.Redraw();
        InterfacePainter.LeftOut = null;
        return c == null ? (0, 0) : (c.Primitives - p0, c.Fragments - f0);
    }

    private static readonly (DrawPasses Stage, string Name)[] Stages =
    {
        (DrawPasses.Sky, "sky"), (DrawPasses.Track | DrawPasses.Runners, "track+runners"), (DrawPasses.Scenery, "scenery"),
        (DrawPasses.Shadows, "shadows"), (DrawPasses.SeeThrough, "see-through"), (DrawPasses.Interface, "interface"), (DrawPasses.None, "swap"),
    };

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>
    /// Per stage of the still frame: triangles, fragments shaded and samples that passed the depth test, against the
    /// window's pixels. Shaded beyond passed is work the depth test could have saved (hidden when drawn, or covered
    /// since); counts do not drift with the machine's load.
    /// </summary>
    private static void CountStages(DrawProbe probe)
    {
        if (StageCounts(probe) is not var (prims, frags, passed, count)) return;
        ulong frames = (ulong)count;
        double pixels = Raylib.GetScreenWidth() * (double)Raylib.GetScreenHeight();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  counted per stage ({pixels:0} pixels): triangles, fragments shaded (per pixel), samples passing depth (per pixel)"));
        for (int s = 0; s < Stages.Length - 1; s++)
            Console.WriteLine(string.Create(inv, $"    {Stages[s].Name,-14} {prims[s] / frames,7} {frags[s] / frames,9} ({frags[s] / frames / pixels:0.00}) {passed[s] / frames,9} ({passed[s] / frames / pixels:0.00})"));
    }

    /// <summary>Triangles, fragments and samples passing depth of each stage, summed over a few redrawn frames (null without the driver's counters).</summary>
    private static (ulong[] Primitives, ulong[] Fragments, ulong[] Passed, int Frames)? StageCounts(DrawProbe probe)
    {
        var counters = PipelineCounters.TryCreate();
        if (counters == null) return null;
        var prims = new ulong[Stages.Length];
        var frags = new ulong[Stages.Length];
        var passed = new ulong[Stages.Length];
        probe.Scene.StageDone = stage =>
        {
            Rlgl.DrawRenderBatchActive();
            ulong p0 = counters.Primitives, f0 = counters.Fragments, s0 = counters.Samples;
            counters.End();
            for (int s = 0; s < Stages.Length; s++)
                if (Stages[s].Stage == stage)
                {
                    prims[s] += counters.Primitives - p0;
                    frags[s] += counters.Fragments - f0;
                    passed[s] += counters.Samples - s0;
                }
            if (stage != DrawPasses.None) counters.Begin();
        };
        const int Frames = 4;
        for (int i = 0; i < Frames; i++)
        {
            counters.Begin();
            probe.Redraw();
        }
        probe.Scene.StageDone = null;
        return (prims, frags, passed, Frames);
    }

    /// <summary>Each scenery material's share of the scenery stage: what the stage rasterises and passes less without it.</summary>
    private static void CountSceneryParts(DrawProbe probe, Runtime rt)
    {
        int stage = Array.FindIndex(Stages, s => s.Stage == DrawPasses.Scenery);
        if (StageCounts(probe) is not var (_, allFrags, allPassed, frames)) return;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  scenery stage: {allFrags[stage] / (ulong)frames} fragments, {allPassed[stage] / (ulong)frames} passing; each material's share:"));
        foreach (var renderer in Vaultline.Engine.Rendering.RendererRegistry.Of(rt).Renderers.ToArray())
        {
            if (renderer is not Vaultline.Engine.Rendering.MeshRenderer || !renderer.IsActiveAndEnabled || !renderer.Entity.Name.StartsWith(Vaultline.Game.Content.Scenery.RootName + " ", StringComparison.Ordinal)) continue;
            renderer.Visible = false;
            var counts = StageCounts(probe);
            renderer.Visible = true;
            if (counts is not var (_, frags, passed, _)) return;
            Console.WriteLine(string.Create(inv, $"    {renderer.Entity.Name,-28} {(allFrags[stage] - frags[stage]) / (ulong)frames,9} fragments, {(allPassed[stage] - passed[stage]) / (ulong)frames,9} passing"));
        }
    }

    /// <summary>
    /// The still frame again with the GL made to finish after each stage: what each stage's own pixels cost, in
    /// wall time and in processor time of all threads, when nothing of the next stage overlaps it (the sum is more
    /// than a frame that overlaps them); then the same with every surface flat, which shows the shading's share.
    /// Of each stage's wall time, the part until its last call returned is the main thread's (the driver transforms and
    /// bins there); the rest is the raster threads' (and the hand-over).
    /// </summary>
    private static void MeasureStages(DrawProbe probe, int blocks)
    {
        // Each stage finishes in turn, the swap last: a swap left for the next frame would count in its first stage.
        probe.Presenter.Deferred = false;
        foreach (bool flat in new[] { false, true })
        {
            var wall = new double[Stages.Length][];
            var cpu = new double[Stages.Length][];
            var handed = new double[Stages.Length][];
            for (int s = 0; s < Stages.Length; s++)
            {
                wall[s] = new double[blocks];
                cpu[s] = new double[blocks];
                handed[s] = new double[blocks];
            }
            var process = Process.GetCurrentProcess();
            long last = 0;
            TimeSpan lastCpu = TimeSpan.Zero;
            int block = 0;
            probe.Scene.StageDone = stage =>
            {
                Rlgl.DrawRenderBatchActive();
                long submitted = Stopwatch.GetTimestamp();
                glFinish();
                long now = Stopwatch.GetTimestamp();
                process.Refresh();
                var nowCpu = process.TotalProcessorTime;
                for (int s = 0; s < Stages.Length; s++)
                    if (Stages[s].Stage == stage)
                    {
                        wall[s][block] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds / BlockFrames;
                        handed[s][block] += Stopwatch.GetElapsedTime(last, submitted).TotalMilliseconds / BlockFrames;
                        cpu[s][block] += (nowCpu - lastCpu).TotalMilliseconds / BlockFrames;
                    }
                last = Stopwatch.GetTimestamp();
                process.Refresh();
                lastCpu = process.TotalProcessorTime;
            };
            if (flat) probe.Scene.Passes = DrawPasses.All & ~DrawPasses.Shading;
            for (block = 0; block < blocks; block++)
                for (int i = 0; i < BlockFrames; i++)
                {
                    glFinish();
                    process.Refresh();
                    lastCpu = process.TotalProcessorTime;
                    last = Stopwatch.GetTimestamp();
                    probe.Redraw();
                }
            probe.Scene.StageDone = null;
            probe.Scene.Passes = DrawPasses.All;
            var inv = CultureInfo.InvariantCulture;
            var line = new System.Text.StringBuilder(flat ? "  stages, flat surfaces:" : "  stages finished in turn, ms (of which handing to GL, ms of processor):");
            double total = 0, totalCpu = 0;
            for (int s = 0; s < Stages.Length; s++)
            {
                double ms = Stats.Median(wall[s]), c = Stats.Median(cpu[s]), h = Stats.Median(handed[s]);
                total += ms;
                totalCpu += c;
                line.Append(string.Create(inv, $" {Stages[s].Name} {ms:0.00} ({h:0.00}, {c:0.0})"));
            }
            Console.WriteLine(line.Append(string.Create(inv, $"; sum {total:0.00} ms ({totalCpu:0.0} ms of processor)")).ToString());
        }
        probe.Presenter.Deferred = true;
    }

    /// <summary>Wall-clock medians, and the processor time of every thread of the process (the software rasteriser's too) per frame.</summary>
    private readonly record struct Figures(double GameMs, double BareMs, double Ratio, long Calls, long Triangles, long Bytes, double GameCpuMs, double BareCpuMs);

    private static Figures Measure(DrawProbe probe, RaceSimulator sim, int blocks, bool frozen = false)
    {
        var ratios = new double[blocks];
        var gameMs = new double[blocks];
        var bareMs = new double[blocks];
        long bytes = 0, triangles = 0, calls = 0;
        var process = Process.GetCurrentProcess();
        TimeSpan gameCpu = TimeSpan.Zero, bareCpu = TimeSpan.Zero;
        for (int k = 0; k < blocks; k++)
        {
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BlockFrames; i++)
            {
                if (frozen) probe.Redraw();
                else
                {
                    probe.GameFrame(FrameTime);
                    sim.Observe();
                }
                calls += probe.Scene.DrawCalls;
                triangles += probe.Scene.Triangles;
            }
            // The block's last frame on the screen too, so the bare block after it does not pay for its swap.
            probe.Present();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            for (int i = 0; i < BlockFrames; i++) probe.BareFrame();
            long t2 = Stopwatch.GetTimestamp();
            process.Refresh();
            gameCpu += c1 - c0;
            bareCpu += process.TotalProcessorTime - c1;
            gameMs[k] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / BlockFrames;
            bareMs[k] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds / BlockFrames;
            ratios[k] = gameMs[k] / bareMs[k];
        }
        int frames = blocks * BlockFrames;
        return new Figures(Stats.Median(gameMs), Stats.Median(bareMs), Stats.Median(ratios), calls / frames, triangles / frames,
            (long)Math.Round((double)bytes / frames), gameCpu.TotalMilliseconds / frames, bareCpu.TotalMilliseconds / frames);
    }
}
