using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Screens;

public sealed partial class UIOperations
{
    public const string RaceProgressBarName = "RaceProgressBar";

    /// <summary>
    /// The race start: every runner is released in the same frame (rotation-only constraints, the "Start"
    /// trigger, revive points), the bots start steering, the player's timer starts on the playing screen, which
    /// replaces the start screen, and the progress bar and the place label follow the player's runner.
    /// </summary>
    public void StartPlaying()
    {
        var race = RaceSession.Of(Runtime);
        // One race start per level: a second touch before the start screen has gone starts nothing again.
        if (race.State != RaceSession.RaceState.Waiting) return;
        race.screens ??= this;
        race.Release();
        var players = race.Players;
        for (int i = 0; i < players.Count; i++)
        {
            var handle = players[i].GetComponent<HandleClassement>();
            if (handle != null && timeText != null) StartRoutine(handle.calculateTime(timeText));
        }

        StartScreen?.SetActive(false);
        PlayingScreen?.SetActive(true);

        var player = PlayerRunner();
        if (player == null)
        {
            Runtime.Log.Error("race start: no player's runner on the main camera's MyPlayer");
            return;
        }
        var bar = PlayingScreen?.Find(RaceProgressBarName)?.GetComponent<ProgressRaceBar>();
        if (bar != null)
        {
            bar.player = player.Transform;
            bar.StartRoutine(bar.calculateProgressing());
        }
        var place = player.GetComponent<HandleClassement>();
        if (place != null)
        {
            // The playing screen shows the player's place from now on; the label over its head would stay
            // frozen at the start's value, so it goes.
            if (place.classementText != null && place.classementText != playerPlace) place.classementText.Entity.SetActive(false);
            place.classementText = playerPlace;
        }
    }
}
