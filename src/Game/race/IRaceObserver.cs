using Vaultline.Engine.Core;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>
/// Listens to a race: sounds, the race record, online results. Every method has an empty default, so an observer
/// implements only what it needs. A failing observer is logged and skipped; it never stops the race.
/// </summary>
public interface IRaceObserver
{
    /// <summary>The runners were released, in the frame of the start tap.</summary>
    void OnRaceReleased(RaceSession race) { }

    /// <summary>The ranking handed out places (every half second).</summary>
    void OnPlacesChanged(RaceSession race) { }

    /// <summary>A runner fell and is being put back.</summary>
    void OnRunnerRevived(RaceSession race, PlayerControl runner) { }

    /// <summary>A runner crossed the finish line and got its final place.</summary>
    void OnRunnerFinished(RaceSession race, Entity runner, int place) { }

    /// <summary>The player's result is settled and stored; the finish screen shows it next.</summary>
    void OnPlayerResult(RaceSession race, RaceResult result) { }
}
