using Vaultline.Game.Audio;
using Vaultline.Game.Content;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// A race frame in which nothing happens but running (no jump, no slide, nobody arriving) allocates nothing:
/// sensors, steering, the ranking's routine, the timer and place labels, the camera all reuse what they have.
/// </summary>
[Collection(WholeRaces.Name)]
public sealed class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(50, 40)]
    public void Running_frames_allocate_nothing(int level, int bots)
    {
        // A first race of the same start runs every path once (types loaded, caches filled), so the measured one
        // counts only what a frame itself allocates; the music, rendered off the game thread, is made ready first,
        // or its arrival (whenever the machine gets to it) would start it in the middle of the measured frames.
        foreach (var style in MusicDesigns.Styles) SoundBank.Shared.Music(style.Name);
        Measure(level, bots);
        // Measured twice: the race repeats bit for bit, so a frame that allocates does so both times, while the
        // counter's jump when another thread's collection retires this thread's allocation context lands anywhere.
        var first = Measure(level, bots);
        var second = Measure(level, bots);
        int frames = Math.Min(first.Count, second.Count);
        long bytes = 0, most = 0;
        string worst = "none";
        for (int i = 0; i < frames; i++)
        {
            long b = Math.Min(first[i].Bytes, second[i].Bytes);
            bytes += b;
            if (b <= most) continue;
            most = b;
            worst = $"the most ({b}) in frame {first[i].Frame} at {first[i].Time:0.000} s";
        }
        Assert.True(frames >= 10, $"only {frames} running frames before the first section");
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} running frames, {worst}");
    }

    private static List<(long Frame, float Time, long Bytes)> Measure(int level, int bots)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Bots = bots, Seed = 2 });
        sim.Load();
        var rt = sim.Runtime;
        var layout = rt.FindComponent<CourseLayout>()!;
        // Runners stepping off the start block meet new floor bodies, whose first contacts the physics library
        // allocates for: the steady stretch ends before that, or before the first section if it comes sooner.
        var block = rt.FindWithTag("StartCube")!.Transform;
        float blockEnd = block.Position.Z + block.LossyScale.Z / 2f;
        float firstObstacle = MathF.Min(layout.sections[0].Start, blockEnd);
        // Past the release and its first moments (the start's own tweens and routines), before the first section.
        while (sim.ReleaseTime < 0f || rt.Time.Time < sim.ReleaseTime + 0.3f)
        {
            rt.Tick(1f / 60f);
            sim.Observe();
        }
        var frames = new List<(long Frame, float Time, long Bytes)>();
        while (Leader(sim) < firstObstacle - 4f)
        {
            // A collection started by another thread (tests run side by side) retires this thread's allocation
            // context, and the counter then jumps by about one 8 KB quantum that this frame never asked for: such
            // a frame is run but not counted.
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((rt.Time.FrameCount, rt.Time.Time, GC.CollectionCount(0) != collections ? 0 : b));
            sim.Observe();
        }
        return frames;
    }

    private static float Leader(RaceSimulator sim)
    {
        float z = float.MinValue;
        foreach (var r in sim.Runners) z = MathF.Max(z, r.Transform.Position.Z);
        return z;
    }
}
