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
            Assert.True(r.Jumps >= 1, $"{r.Name} never jumped the gap");
            Assert.True(r.JumpOvers >= 1, $"{r.Name} never vaulted the hurdle");
            Assert.True(r.SlideUnders >= 1, $"{r.Name} never slid under the bar");
            Assert.True(r.Climbs >= 1, $"{r.Name} never climbed the wall");
            Assert.True(r.WallSlides >= 2, $"{r.Name} ran {r.WallSlides} of the two side walls");
            Assert.True(r.Revives <= 2, $"{r.Name} needed {r.Revives} revives");
        });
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
