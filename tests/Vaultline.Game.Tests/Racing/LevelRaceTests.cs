using System.Collections.Concurrent;
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Race;
using Vaultline.Game.Simulation;
using Xunit.Abstractions;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// Every one of the hundred levels raced whole, the player on autopilot: everybody finishes, the places are a
/// ranking, the crown sits on the winner, and the levels grow longer without turning into revive loops.
/// </summary>
[Collection(WholeRaces.Name)]
public sealed class LevelRaceTests
{
    private const float MaxSeconds = 240f;

    private readonly ITestOutputHelper output;

    public LevelRaceTests(ITestOutputHelper output) => this.output = output;

    private sealed record LevelRace(int Level, SimulationResult Result, string? CrownHolder, string? LeaderAtFirstFinish, float ShortestSection);

    private static LevelRace Race(int level, RacePilot pilot = RacePilot.Bot, float maxSeconds = MaxSeconds, int? bots = null)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1, MaxSeconds = maxSeconds, Pilot = pilot, Bots = bots });
        Entity? crown = null;
        string? leaderAtFirstFinish = null;
        bool someoneFinished = false;
        sim.AfterFrame = () =>
        {
            crown ??= sim.Runtime.FindComponent<Classement>()?.crown;
            if (someoneFinished || crown == null) return;
            foreach (var r in sim.Runners)
            {
                if (r.GetComponent<HandleClassement>() is not { finalPlace: > 0 }) continue;
                someoneFinished = true;
                leaderAtFirstFinish = HolderOf(crown);
                return;
            }
        };
        var result = sim.Run();
        var sections = sim.Runtime.FindComponent<CourseLayout>()!.sections;
        return new LevelRace(level, result, crown == null ? null : HolderOf(crown), leaderAtFirstFinish, sections.Min(x => x.End - x.Start));
    }

    private static string? HolderOf(Entity crown)
    {
        for (var t = crown.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity.GetComponent<HandleClassement>() != null) return t.Entity.Name;
        return null;
    }

    [Fact]
    public void AllHundredLevels_AreRacedToTheEnd()
    {
        var races = new ConcurrentBag<LevelRace>();
        Parallel.For(1, LevelGenerator.LevelCount + 1, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n => races.Add(Race(n)));
        var byLevel = races.OrderBy(r => r.Level).ToList();
        foreach (var r in byLevel)
        {
            var times = r.Result.Runners.Where(x => x.Time != null).Select(x => x.Time!.Value).DefaultIfEmpty(-1f);
            var rs = r.Result.Runners;
            output.WriteLine($"level {r.Level,3}: winner {times.Min(),6:0.0} s, last {times.Max(),6:0.0} s, falls {rs.Sum(x => x.Revives),2}, most revives {rs.Max(x => x.Revives)}, " +
                $"longest still {rs.Max(x => x.LongestStill):0.0} s ({rs.MaxBy(x => x.LongestStill)!.Name}), worst setback {rs.Max(x => x.MaxSetback):0.0}");
        }

        var problems = new List<string>();
        foreach (var r in byLevel)
        {
            var runners = r.Result.Runners;
            if (runners.Count != 6) problems.Add($"level {r.Level}: {runners.Count} runners");
            foreach (var x in runners)
            {
                if (!x.Finished || x.Time is not float time) problems.Add($"level {r.Level}: {x.Name} never finished (z {x.Z:0})");
                else if (time > MaxSeconds) problems.Add($"level {r.Level}: {x.Name} took {time:0} s");
                if (x.Revives > 6) problems.Add($"level {r.Level}: {x.Name} was revived {x.Revives} times");
                if (x.LongestStill > 3f) problems.Add($"level {r.Level}: {x.Name} stood still for {x.LongestStill:0.0} s");
                // A fall costs at most one obstacle: no revive puts a runner back further than the course's shortest section.
                if (x.MaxSetback > r.ShortestSection) problems.Add($"level {r.Level}: a revive put {x.Name} {x.MaxSetback:0.0} back (shortest section {r.ShortestSection:0.0})");
            }
            var places = runners.Select(x => x.Place).OrderBy(p => p).ToArray();
            if (!places.SequenceEqual(Enumerable.Range(1, runners.Count))) problems.Add($"level {r.Level}: places {string.Join(",", places)}");
            // The crown follows the leader until the first runner finishes, and stays where it was then.
            if (r.CrownHolder == null || r.CrownHolder != r.LeaderAtFirstFinish)
                problems.Add($"level {r.Level}: the crown is on {r.CrownHolder ?? "nobody"}, the leader at the first finish was {r.LeaderAtFirstFinish ?? "nobody"}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        float Winner(int level) => byLevel[level - 1].Result.Runners.Min(x => x.Time ?? float.MaxValue);
        Assert.InRange(Winner(1), 25f, 45f);
        Assert.True(Winner(100) >= 2f * Winner(1), $"level 100 is won in {Winner(100):0.0} s, level 1 in {Winner(1):0.0} s");

        // A revive now and then is part of the game; a course that throws runners off is not.
        double meanRevives = byLevel.SelectMany(r => r.Result.Runners).Average(x => x.Revives);
        Assert.True(meanRevives < 0.6, $"{meanRevives:0.00} revives per runner and race");
    }

    [Fact]
    public void Levels_HandsOff_NoRunnerStandsStuckForMoreThanThreeSeconds()
    {
        // Nobody steers the player's runner: it may fall, and fall again, but it never stands stuck. The bots are
        // watched in the steered races; leaving them out keeps this run light. Every tenth level and the last by
        // default; VAULTLINE_ALL_LEVELS=1 races all of them.
        bool all = Environment.GetEnvironmentVariable("VAULTLINE_ALL_LEVELS") == "1";
        var levels = Enumerable.Range(1, LevelGenerator.LevelCount).Where(n => all || n % 10 == 2 || n == LevelGenerator.LevelCount).ToArray();
        var races = new ConcurrentBag<LevelRace>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            n => races.Add(Race(n, RacePilot.HandsOff, maxSeconds: 100f, bots: 0)));
        var problems = new List<string>();
        foreach (var r in races.OrderBy(r => r.Level))
            foreach (var x in r.Result.Runners)
            {
                if (x.LongestStill > 3f) problems.Add($"level {r.Level}: {x.Name} stood still for {x.LongestStill:0.0} s");
                if (x.MaxSetback > r.ShortestSection) problems.Add($"level {r.Level}: a revive put {x.Name} {x.MaxSetback:0.0} back");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
