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
public sealed class LevelRaceTests
{
    private const float MaxSeconds = 240f;

    private readonly ITestOutputHelper output;

    public LevelRaceTests(ITestOutputHelper output) => this.output = output;

    private sealed record LevelRace(int Level, SimulationResult Result, string? CrownHolder, string? LeaderAtFirstFinish,
        float Length, string Kinds, float LongestStill, string? StillRunner);

    // A runner that moves less than this over the window before it has finished stands stuck.
    private const float StillWindow = 3f;
    private const float StillDistance = 0.5f;

    private static LevelRace Race(int level)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1, MaxSeconds = MaxSeconds });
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
        // Each runner's positions twice a second, to find the longest time any of them stood still.
        var samples = new Dictionary<Entity, List<(float T, System.Numerics.Vector3 P)>>();
        float nextSample = 0f;
        var watch = sim.AfterFrame;
        sim.AfterFrame = () =>
        {
            watch();
            float now = sim.Runtime.Time.Time;
            if (sim.ReleaseTime < 0f || now < nextSample) return;
            nextSample = now + 0.5f;
            foreach (var r in sim.Runners)
            {
                if (!r.IsAlive || r.GetComponent<HandleClassement>() is { finalPlace: > 0 }) continue;
                if (!samples.TryGetValue(r, out var list)) samples[r] = list = new();
                list.Add((now, r.Transform.Position));
            }
        };
        var result = sim.Run();
        float longest = 0f;
        string? still = null;
        foreach (var (runner, list) in samples)
        {
            int from = 0;
            for (int i = 1; i < list.Count; i++)
            {
                while (System.Numerics.Vector3.Distance(list[from].P, list[i].P) > StillDistance) from++;
                float span = list[i].T - list[from].T;
                if (span > longest) (longest, still) = (span, runner.Name);
            }
        }
        var layout = sim.Runtime.FindComponent<CourseLayout>()!;
        string kinds = string.Join(" ", layout.sections.Select(x => x.Kind).Distinct().OrderBy(k => k).Select(Short));
        return new LevelRace(level, result, crown == null ? null : HolderOf(crown), leaderAtFirstFinish, sim.EndZ, kinds, longest, still);
    }

    private static string Short(SectionKind kind) => kind switch
    {
        SectionKind.Hurdles => "hurdle",
        SectionKind.Gap => "gap",
        SectionKind.Bars => "bar",
        SectionKind.Climb => "climb",
        SectionKind.Booster => "boost",
        SectionKind.WallRunLeft => "wallL",
        SectionKind.WallRunRight => "wallR",
        SectionKind.Glass => "glass",
        SectionKind.Beam => "beam",
        SectionKind.GunPickup => "gun",
        _ => kind.ToString(),
    };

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
            output.WriteLine($"level {r.Level,3}: length {r.Length,5:0}, winner {times.Min(),6:0.0} s, last {times.Max(),6:0.0} s, falls {r.Result.Runners.Sum(x => x.Revives),2}, most revives {r.Result.Runners.Max(x => x.Revives)}, longest still {r.LongestStill:0.0} s, kinds {r.Kinds}");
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
            }
            if (r.LongestStill > StillWindow) problems.Add($"level {r.Level}: {r.StillRunner} stood still for {r.LongestStill:0.0} s");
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
        // No race drags on, and each fifth of the game runs longer than the one before.
        for (int level = 1; level <= LevelGenerator.LevelCount; level++) Assert.True(Winner(level) <= 90f, $"level {level} is won in {Winner(level):0.0} s");
        var fifths = Enumerable.Range(0, 5).Select(f => Enumerable.Range(f * 20 + 1, 20).Average(Winner)).ToArray();
        for (int f = 1; f < fifths.Length; f++)
            Assert.True(fifths[f] > fifths[f - 1], $"levels {f * 20 + 1}-{f * 20 + 20} average {fifths[f]:0.0} s, the twenty before {fifths[f - 1]:0.0} s");

        // A revive now and then is part of the game; a course that throws runners off is not.
        double meanRevives = byLevel.SelectMany(r => r.Result.Runners).Average(x => x.Revives);
        Assert.True(meanRevives < 0.6, $"{meanRevives:0.00} revives per runner and race");
    }
}
