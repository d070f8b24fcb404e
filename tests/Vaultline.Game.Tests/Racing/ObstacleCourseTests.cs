using Vaultline.Game.Content;
using Vaultline.Game.Simulation;
using Xunit.Abstractions;

namespace Vaultline.Game.Tests.Racing;

/// <summary>The practice course with one obstacle of each kind, raced whole by five bots and the autopiloted player.</summary>
public sealed class ObstacleCourseTests
{
    private readonly ITestOutputHelper output;

    public ObstacleCourseTests(ITestOutputHelper output) => this.output = output;

    private static SimulationResult Race(ulong seed = 1) =>
        new RaceSimulator(new SimulationOptions { Scene = ObstacleCourse.SceneName, Seed = seed, MaxSeconds = 60f }).Run();

    [Fact]
    public void EveryRunner_ReachesTheEnd_DoingEachActionOnTheWay()
    {
        var result = Race();
        output.WriteLine(result.ToText());

        Assert.Equal(6, result.Runners.Count);
        Assert.All(result.Runners, r =>
        {
            Assert.True(r.Time is > 20f and < 50f, $"{r.Name} took {r.Time?.ToString() ?? "forever"}");
            Assert.True(r.Revives <= 1, $"{r.Name} needed {r.Revives} revives");
        });
        // A runner may clear an obstacle another way now and then (a jump that happens to sail over the bar, a
        // fall that puts it back past the hurdle); at least half the runners must meet each obstacle with its own action.
        foreach (var (action, count) in new (string, Func<RunnerResult, int>)[]
        {
            ("jumped the gap", r => r.Jumps),
            ("vaulted the hurdle", r => r.JumpOvers),
            ("slid under the bar", r => r.SlideUnders),
            ("climbed the wall", r => r.Climbs),
            ("ran both side walls", r => r.WallSlides >= 2 ? 1 : 0),
        })
        {
            int did = result.Runners.Count(r => count(r) >= 1);
            Assert.True(did >= 3, $"only {did} of 6 runners {action}");
        }
        Assert.True(result.Runners.Sum(r => r.Revives) <= 3, "the course throws too many runners off");
    }

    [Fact]
    public void TheSameSeed_RacesTheSameRace()
    {
        var first = Race(seed: 5);
        var second = Race(seed: 5);

        // Costs are measured, not simulated; everything else must match to the last bit.
        Assert.Equal(Strip(first), Strip(second));
    }

    private static string Strip(SimulationResult r) => (r with { MsPerFrame = 0, BytesPerFrame = 0 }).ToJson();
}
