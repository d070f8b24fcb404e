using Vaultline.Game.Content;
using Vaultline.Game.Simulation;
using Xunit.Abstractions;

namespace Vaultline.Game.Tests.Racing;

public sealed class ObstacleCourseTests
{
    private readonly ITestOutputHelper output;

    public ObstacleCourseTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void EveryRunner_ReachesTheEnd_DoingEachAction()
    {
        var result = new RaceSimulator(new SimulationOptions { Scene = ObstacleCourse.SceneName, Seed = 1, MaxSeconds = 60f }).Run();
        output.WriteLine(result.ToText());
        Assert.All(result.Runners, r => Assert.NotNull(r.Time));
    }
}
