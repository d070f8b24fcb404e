using Vaultline.Engine.Core;
using Vaultline.Game.Race;

namespace Vaultline.Game.Online;

/// <summary>
/// Releases every runner and bot of the multiplayer level at once; the countdown's last event calls it. The
/// release is the race's own: rotation-only constraints and "Start" for every runner, the bots' steering on, and
/// revive points too, so a runner that falls off in an online race is put back as in single play.
/// </summary>
public sealed class StartReadyMulti : Component
{
    /// <summary>Game time of the release; the race time counts from here.</summary>
    public double ReleasedAt { get; private set; } = -1;

    public void startRace()
    {
        var race = RaceSession.Of(Runtime);
        race.Release();
        ReleasedAt = Runtime.Time.TimeAsDouble;
        Runtime.Log.Info($"race released: {race.Players.Count} players, {race.Bots.Count} bots");
    }
}
