/*
 * Races one whole level with two observers attached, one that records what it hears and one that
 * throws. Both are added before Run, because the release, the ranking steps and the finishes all
 * happen inside it. The recorder's notes are then compared with the simulator's own result and
 * with the session left in RaceEvents.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Simulation;

namespace Vaultline.Game.Tests.Racing;

/// <summary>The race session of a whole level: its observers hear the release, the places, every finish and the player's result once.</summary>
public sealed class RaceSessionTests
{
    private sealed class Recorder : IRaceObserver
    {
        /// <summary>
        /// Counters rather than flags, so an event heard twice fails the test.
        /// </summary>
        public int releases, placeSteps, results;
        public readonly List<(string Name, int Place)> finishes = new();
        public RaceResult? result;

        public void OnRaceReleased(RaceSession race) => releases++;
        public void OnPlacesChanged(RaceSession race) => placeSteps++;
        public void OnRunnerFinished(RaceSession race, Entity runner, int place) => finishes.Add((runner.Name, place));

        public void OnPlayerResult(RaceSession race, RaceResult r)
        {
            results++;
            result = r;
        }
    }

    /// <summary>
    /// Leaves out the other callbacks, which the interface must therefore supply by default.
    /// </summary>
    private sealed class Broken : IRaceObserver
    {
        public void OnRaceReleased(RaceSession race) => throw new InvalidOperationException("broken on purpose");
        public void OnRunnerFinished(RaceSession race, Entity runner, int place) => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void ALevelRace_TellsItsObserversEachStep_AndABrokenObserverDoesNotStopIt()
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = 1, Seed = 5, MaxSeconds = 90f });
        var recorder = new Recorder();
        RaceEvents.Of(sim.Runtime).AddObserver(new Broken());
        RaceEvents.Of(sim.Runtime).AddObserver(recorder);
        var result = sim.Run();

        Assert.Equal(1, recorder.releases);
        // Only a lower bound, since the number of steps depends on how long the race lasts.
        Assert.True(recorder.placeSteps > 40, $"{recorder.placeSteps} ranking steps heard");
        Assert.Equal(result.Runners.Count, recorder.finishes.Count);
        // Places must be heard as 1, 2, 3 and so on, with no gap, tie or swap.
        Assert.Equal(Enumerable.Range(1, result.Runners.Count), recorder.finishes.Select(f => f.Place));
        // Finishes are heard in the order of crossing, each runner once.
        Assert.Equal(result.Runners.OrderBy(r => r.Time).Select(r => r.Name), recorder.finishes.Select(f => f.Name));
        Assert.Equal(1, recorder.results);
        var player = result.Runners.Single(r => r.Tag == PlayerControl.PlayerTag);
        Assert.Equal(player.Place, recorder.result!.Place);
        Assert.Equal(1, recorder.result.Level);
        var race = RaceEvents.Of(sim.Runtime).Current!;
        // Read after Run returns: the session stays available, and finishes by other runners have
        // not moved its state on.
        Assert.Equal(RaceSession.RaceState.PlayerFinished, race.State);
        Assert.Same(recorder.result, race.PlayerResult);
    }
}
