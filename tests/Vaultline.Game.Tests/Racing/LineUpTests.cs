/*
 * Loads levels through RaceSimulator without racing them and checks where the field stands at the
 * start. Each test builds its own simulator and calls Load, which places the runners, before it
 * reads them or looks anything up by tag. The expected bounds come from the start block, the
 * level's difficulty and the limits in RunnerLineUp.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Racing;

/// <summary>Fields of any size up to a hundred runners start on the block, inside the track's width, apart from each other.</summary>
public sealed class LineUpTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(50, 5)]
    [InlineData(50, 11)]
    [InlineData(50, 99)]
    [InlineData(100, 99)]
    [InlineData(100, 30)]
    public void Every_runner_starts_on_the_block_apart_from_the_others(int level, int bots)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Bots = bots });
        sim.Load();
        var runners = sim.Runners;
        Assert.Equal(bots + 1, runners.Count);
        Assert.Single(runners, r => r.CompareTag(PlayerControl.PlayerTag));
        var block = sim.Runtime.FindWithTag("StartCube")!.Transform;
        float blockBack = block.Position.Z - block.LossyScale.Z / 2f;
        // The track narrows as difficulty rises: 12 wide at difficulty 0, 8 at difficulty 1, so X
        // may reach 6 or only 4 either side.
        float trackWidth = 12f - 4f * LevelGenerator.Difficulty(level);
        var names = new HashSet<string>();
        for (int i = 0; i < runners.Count; i++)
        {
            var p = runners[i].Transform.Position;
            Assert.True(names.Add(runners[i].Name), $"two runners are called {runners[i].Name}");
            Assert.InRange(p.X, -trackWidth / 2f, trackWidth / 2f);
            Assert.True(p.Z > blockBack + 1f, $"{runners[i].Name} starts at z {p.Z}, behind the block's back edge at {blockBack}");
            // Looking only at earlier runners compares each pair once and never a runner with
            // itself.
            for (int j = 0; j < i; j++)
            {
                var q = runners[j].Transform.Position;
                float apart = MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
                Assert.True(apart >= RunnerLineUp.MinSpacing - 1e-3f, $"{runners[i].Name} and {runners[j].Name} start {apart} apart");
            }
        }
    }

    [Fact]
    public void The_player_stands_in_the_middle_of_the_front_row()
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = 50, Bots = 60 });
        sim.Load();
        var player = sim.Runtime.FindWithTag(PlayerControl.PlayerTag)!.Transform.Position;
        float front = float.MinValue;
        foreach (var r in sim.Runners) front = MathF.Max(front, r.Transform.Position.Z);
        Assert.Equal(front, player.Z, 3);
        // One spacing of slack either side, so a front row with no runner at exactly X 0 still
        // passes.
        Assert.InRange(player.X, -RunnerLineUp.MinSpacing, RunnerLineUp.MinSpacing);
    }

    [Fact]
    public void A_field_beyond_a_hundred_runners_is_refused()
    {
        // Built outside the assertion: the refusal has to come from Load, not from the
        // constructor.
        var sim = new RaceSimulator(new SimulationOptions { Level = 1, Bots = RunnerLineUp.MaxBots + 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Load());
    }
}
