/*
 * Runs races in which the player is driven by RacePilot.Finger and checks both the outcome and the
 * way the steering arrives. One test runs whole races in parallel, collects the results by level
 * and seed, and judges them once all are in. The other loads a single race and ticks it by hand,
 * so that the moment of the press and the moment of the first steering can be compared.
 */
using System.Collections.Concurrent;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;
using Xunit.Abstractions;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// The player model that races through the pointer alone, 0.3 s late: the levels can be finished, and level 1
/// won, by hand.
/// </summary>
[Collection(WholeRaces.Name)]
public sealed class FingerPilotTests
{
    private readonly ITestOutputHelper output;

    public FingerPilotTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Single throws unless exactly one runner carries the player's tag, so a missing or doubled
    /// player fails the test here.
    /// </summary>
    private static RunnerResult PlayerOf(SimulationResult r) => r.Runners.Single(x => x.Tag == PlayerControl.PlayerTag);

    private static SimulationResult Race(int level, ulong seed) =>
        new RaceSimulator(new SimulationOptions { Level = level, Seed = seed, Pilot = RacePilot.Finger, MaxSeconds = 200f }).Run();

    [Fact]
    public void TheFinger_FinishesLevelsFromFirstToLast_AndWinsLevelOneOnSomeSeed()
    {
        int[] levels = { 1, 10, 25, 50, 75, 100 };
        var results = new ConcurrentDictionary<(int, ulong), SimulationResult>();
        // Ten runs: the six levels with seed 1, then level 1 again with seeds 2 to 5.
        var runs = levels.Select(l => (l, 1UL)).Concat(Enumerable.Range(2, 4).Select(s => (1, (ulong)s))).ToArray();
        // Half the processors, but at least one: on a single core the division gives 0, which
        // ParallelOptions rejects.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            run => results[run] = Race(run.Item1, run.Item2));

        // Printed before the asserts, so the table is there when one of them fails.
        foreach (var ((level, seed), r) in results.OrderBy(x => x.Key))
        {
            var p = PlayerOf(r);
            output.WriteLine($"level {level,3} seed {seed}: place {p.Place}, {p.Time:0.00} s, revives {p.Revives}, boosts {p.Boosts}; winner {r.Runners.Min(x => x.Time):0.00} s");
        }
        foreach (int level in levels)
            Assert.True(PlayerOf(results[(level, 1UL)]).Finished, $"the finger did not finish level {level}");
        // One first place among seeds 1 to 5 is enough; the other four may be lost.
        Assert.Contains(Enumerable.Range(1, 5), s => PlayerOf(results[(1, (ulong)s)]).Place == 1);
    }

    [Fact]
    public void TheFinger_SteersThroughThePointerOnly_AndActsOnlyAfterItsReactionTime()
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = 1, Seed = 1, Pilot = RacePilot.Finger, MaxSeconds = 6f });
        sim.Load();
        var player = sim.Runners.Single(r => r.CompareTag(PlayerControl.PlayerTag));
        var control = player.GetComponent<PlayerControl>()!;
        Assert.Null(player.GetComponent<AIMoving>());
        Assert.IsType<PlayerInputDriver>(control.driver);
        Assert.IsType<FingerInput>(sim.Runtime.InputSource);

        // -1 means not seen yet; both hold runtime seconds once set.
        float pressedAt = -1f, firstSteer = -1f;
        // 360 frames of 1/60 s are the 6 s given as MaxSeconds; the loop ends early at the first
        // steering.
        for (int i = 0; i < 360 && firstSteer < 0f; i++)
        {
            sim.Runtime.Tick(1f / 60f);
            sim.Observe();
            var input = sim.Runtime.Input;
            if (pressedAt < 0f && input.PointerPressed) pressedAt = sim.Runtime.Time.Time;
            // Steering is looked at only once a press has been recorded, so the difference below
            // is never negative.
            if (pressedAt >= 0f && control.horMove != 0f) firstSteer = sim.Runtime.Time.Time;
        }
        Assert.True(pressedAt > 0f, "the finger never pressed");
        Assert.True(firstSteer > 0f, "the finger never steered");
        // The 0.02 s of slack is just over one frame (0.0167 s), as both times are only known to
        // the frame.
        Assert.True(firstSteer - pressedAt >= FingerPilot.ReactionTime - 0.02f, $"steered {firstSteer - pressedAt:0.00} s after the press");
    }
}
