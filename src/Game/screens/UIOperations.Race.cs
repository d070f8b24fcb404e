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

    private readonly List<Entity> startingPlayers = new(2);
    private readonly List<Entity> startingBots = new(8);

    /// <summary>
    /// The race start: every runner is released in the same frame (rotation-only constraints, the "Start"
    /// trigger, revive points), the bots start steering, the player's timer starts on the playing screen, which
    /// replaces the start screen, and the progress bar and the place label follow the player's runner.
    /// </summary>
    public void StartPlaying()
    {
        // Both lists are taken before anything changes.
        startingPlayers.Clear();
        startingBots.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, startingPlayers);
        Runtime.FindAllWithTag(PlayerControl.BotTag, startingBots);

        for (int i = 0; i < startingPlayers.Count; i++)
        {
            var runner = startingPlayers[i];
            Release(runner);
            runner.GetComponent<Animator>()?.SetTrigger("Start");
            var handle = runner.GetComponent<HandleClassement>();
            if (handle != null && timeText != null) StartRoutine(handle.calculateTime(timeText));
            runner.GetComponent<PlayerControl>()?.CreateRevivePos();
        }
        for (int i = 0; i < startingBots.Count; i++)
        {
            var bot = startingBots[i];
            Release(bot);
            var steering = bot.GetComponent<AIMoving>();
            if (steering != null) steering.Enabled = true;
            bot.GetComponent<Animator>()?.SetTrigger("Start");
            bot.GetComponent<PlayerControl>()?.CreateRevivePos();
        }
        startingPlayers.Clear();
        startingBots.Clear();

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

    private static void Release(Entity runner)
    {
        var body = runner.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeRotation;
    }
}
