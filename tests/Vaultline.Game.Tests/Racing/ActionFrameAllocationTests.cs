using Vaultline.Game.Audio;
using Vaultline.Game.Content;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;
using Vaultline.Game.Track;
using Vaultline.Tests.Shared;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// A whole race allocates nothing per frame, actions included: the release, the field's crowded step off the start block, jumps,
/// vaults, slides under bars and along walls (the capsule changing shape), climbs and their camera moves, boost pads,
/// the gun's catcher, broken glass falling and settling, the finish approach and the bots' finishes all run on what
/// was made while the level was built.
/// </summary>
[Collection(WholeRaces.Name)]
public sealed class ActionFrameAllocationTests
{
    // Level 12 is the first with every section kind; its course is seeded by the level, so it stays that way.
    private const int EveryKindLevel = 12;

    [Fact]
    public void A_race_through_every_obstacle_allocates_nothing_per_frame()
    {
        foreach (var style in MusicDesigns.Styles) SoundBank.Shared.Music(style.Name);
        // The same race once before, in another runtime: code compiled and types loaded, nothing of it kept.
        Race(EveryKindLevel, bots: 5, seed: 3);
        var race = Race(EveryKindLevel, bots: 5, seed: 3);

        Assert.True(race.AllIn, "the race did not end within its time");
        Assert.Equal(Enum.GetValues<SectionKind>().Order(), race.Kinds.Order());
        // The field did what the course asks of it: the frames counted are frames of actions.
        var s = race.Stats;
        Assert.True(s.jumps > 0 && s.jumpOvers > 0 && s.slideUnders > 0 && s.wallSlides > 0 && s.climbs > 0 && s.boosts > 0, race.Summary);
        Assert.True(race.Counted > 0.8 * race.Frames, race.Summary);
        Assert.True(race.FallFrames > 0, "no frame with glass parts falling was counted");
        Assert.True(race.Bytes == 0, $"{race.Bytes} bytes over {race.Counted} frames; {race.Summary}; {race.Allocating}");
    }

    internal sealed record Outcome(bool AllIn, IReadOnlyList<SectionKind> Kinds, RunnerStats Stats, int Frames, int Counted, long Bytes, string Allocating, int FallFrames)
    {
        public string Summary =>
            $"{Counted} of {Frames} frames counted; jumps {Stats.jumps}, vaults {Stats.jumpOvers}, slides under {Stats.slideUnders}, " +
            $"wall slides {Stats.wallSlides}, climbs {Stats.climbs}, boosts {Stats.boosts}, revives {Stats.revives}";
    }

    /// <summary>One whole race from its release to the last arrival, each frame's bytes measured (also what a fresh process's first race runs).</summary>
    internal static Outcome Race(int level, int bots, ulong seed)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Bots = bots, Seed = seed });
        sim.Load();
        var rt = sim.Runtime;
        var kinds = rt.FindComponent<CourseLayout>()!.sections.Select(s => s.Kind).Distinct().ToList();
        var panes = new List<GlassSc>();
        rt.FindComponents(panes);
        var player = rt.FindWithTag(PlayerControl.PlayerTag)!.GetComponent<HandleClassement>()!;
        while (sim.ReleaseTime < 0f)
        {
            rt.Tick(1f / 60f);
            sim.Observe();
        }
        var meter = new AllocationMeter();
        int frames = 0, counted = 0;
        long bytes = 0;
        var allocating = new List<string>();
        int falling = 0, fallFrames = 0;
        while (!sim.AllArrived() && rt.Time.Time < sim.ReleaseTime + 120f)
        {
            bool playerIn = player.finalPlace > 0;
            int fallingBefore = falling;
            meter.Start();
            rt.Tick(1f / 60f);
            long b = meter.Stop();
            sim.Observe();
            frames++;
            falling = panes.Count(p => p.Falling);
            // Not counted: the frame in which a pane breaks, as its parts come into the physics as new bodies (their
            // fall and settling are counted), and the frame that hands the player's finish to the finish screen,
            // which settles and saves the result. The release (every runner's first cross-fade) is counted.
            // (The meter leaves out a frame that a collection crossed.)
            if (falling > fallingBefore || !playerIn && player.finalPlace > 0) continue;
            meter.Record(b);
            if (b < 0) continue;
            counted++;
            if (falling > 0) fallFrames++;
            bytes += b;
            if (b > 0 && allocating.Count < 12) allocating.Add($"{b} B at {rt.Time.Time - sim.ReleaseTime:0.00} s");
        }
        var total = new RunnerStats();
        foreach (var r in sim.Runners)
        {
            var s = r.GetComponent<PlayerControl>()!.Stats;
            total.jumps += s.jumps;
            total.jumpOvers += s.jumpOvers;
            total.slideUnders += s.slideUnders;
            total.wallSlides += s.wallSlides;
            total.climbs += s.climbs;
            total.boosts += s.boosts;
            total.revives += s.revives;
        }
        return new Outcome(sim.AllArrived(), kinds, total, frames, counted, bytes, string.Join(", ", allocating), fallFrames);
    }

}
