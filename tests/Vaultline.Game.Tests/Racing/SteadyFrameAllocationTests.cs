using Vaultline.Game.Audio;
using Vaultline.Game.Content;
using Vaultline.Game.Simulation;
using Vaultline.Tests.Shared;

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
        var meter = Measure(level, bots);
        Assert.True(meter.Counted >= 10, $"only {meter.Counted} running frames counted before the first section");
        meter.AssertNone("running frames");
    }

    private static AllocationMeter Measure(int level, int bots)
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
        var meter = new AllocationMeter();
        while (Leader(sim) < firstObstacle - 4f)
        {
            meter.Start();
            rt.Tick(1f / 60f);
            meter.Record(meter.Stop());
            sim.Observe();
        }
        return meter;
    }

    private static float Leader(RaceSimulator sim)
    {
        float z = float.MinValue;
        foreach (var r in sim.Runners) z = MathF.Max(z, r.Transform.Position.Z);
        return z;
    }
}
