using Vaultline.Engine.Audio;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Audio;
using Vaultline.Game.Race;

namespace Vaultline.Game.Screens;

/// <summary>
/// The sounds of the race as a whole and the music. It listens to every race of the runtime: the tap that starts
/// it, the player's place changes and the crown coming to the player (each time the ranking hands out places),
/// the player's result (a win or a loss, and a new best a moment later). Every button press clicks, a shop choice
/// chimes. The music follows the race: the menu loop while waiting and outside levels, the level theme's loop
/// while racing, the calm loop once the player has finished.
/// </summary>
public sealed class GameAudioDirector : ILateFrameSystem, IRaceObserver
{
    /// <summary>The new-best sting waits for the finish sound to have had its moment.</summary>
    public const float NewBestDelay = 1.1f;

    private readonly Runtime runtime;
    private readonly Func<int, string> themeOfLevel;
    private int place;
    private Entity? crownHolder;
    private double newBestAt = -1;

    private GameAudioDirector(Runtime runtime, Func<int, string> themeOfLevel)
    {
        this.runtime = runtime;
        this.themeOfLevel = themeOfLevel;
        runtime.SceneLoaded += _ => newBestAt = -1;
        UIEventSystem.Get(runtime).ButtonClicked += OnClick;
        RaceEvents.Of(runtime).AddObserver(this);
    }

    /// <summary>Gives the runtime its sound and this director; <paramref name="themeOfLevel"/> names the music style of a level.</summary>
    public static GameAudioDirector Install(Runtime runtime, Func<int, string> themeOfLevel, SoundBank? bank = null)
    {
        GameSounds.Install(runtime, bank);
        return runtime.GetOrAddSystem(rt => new GameAudioDirector(rt, themeOfLevel));
    }

    public void OnRaceReleased(RaceSession race)
    {
        SoundEvents.Raise(runtime, SoundCue.Tap);
        place = PlaceOf(race.Player);
        crownHolder = CrownHolder(race);
    }

    public void OnPlacesChanged(RaceSession race)
    {
        if (race.State != RaceSession.RaceState.Racing || !SoundEvents.Active(runtime)) return;
        var player = race.Player;
        int now = PlaceOf(player);
        if (now > 0 && place > 0 && now != place) SoundEvents.Raise(runtime, now < place ? SoundCue.PlaceUp : SoundCue.PlaceDown);
        if (now > 0) place = now;
        var holder = CrownHolder(race);
        if (holder == crownHolder) return;
        crownHolder = holder;
        if (holder != null && holder == player) SoundEvents.Raise(runtime, SoundCue.Crown, holder);
    }

    public void OnPlayerResult(RaceSession race, RaceResult result)
    {
        SoundEvents.Raise(runtime, result.Won ? SoundCue.FinishWin : SoundCue.FinishLose);
        if (result.NewBestTime) newBestAt = runtime.Time.TimeAsDouble + NewBestDelay;
    }

    public void AfterLateUpdate(float dt)
    {
        var sounds = runtime.Services.Get<ISoundEvents>();
        if (sounds == null || !sounds.Active) return;
        if (newBestAt >= 0 && runtime.Time.TimeAsDouble >= newBestAt)
        {
            newBestAt = -1;
            sounds.Play(SoundCue.NewBest, null);
        }
        if (sounds is GameSounds game) ChooseMusic(game);
    }

    private void ChooseMusic(GameSounds game)
    {
        var race = RaceEvents.Of(runtime).Current;
        string style = race is not { IsAlive: true } ? MusicDesigns.Menu : race.State switch
        {
            RaceSession.RaceState.Racing => themeOfLevel(UIOperations.LevelNumberOf(runtime.ActiveSceneName)),
            RaceSession.RaceState.PlayerFinished => MusicDesigns.Finish,
            _ => MusicDesigns.Menu,
        };
        var loop = game.Bank.MusicIfReady(style);
        // Keep what plays until the wanted loop is rendered, rather than a moment of silence.
        if (loop != null) game.Output.SetMusic(loop);
    }

    private void OnClick(UIButton button)
    {
        for (var t = button.Entity.Transform; t != null; t = t.Parent)
        {
            if (t.Entity.GetComponent<ItemShopPL>() == null) continue;
            SoundEvents.Raise(runtime, SoundCue.ShopChoice);
            return;
        }
        SoundEvents.Raise(runtime, SoundCue.Button);
    }

    private static int PlaceOf(Entity? player)
    {
        var handle = player?.GetComponent<HandleClassement>();
        return handle == null ? 0 : handle.numInList + 1;
    }

    private static Entity? CrownHolder(RaceSession race)
    {
        var crown = race.Ranking?.crown;
        if (crown == null || !crown.IsAlive) return null;
        for (var t = crown.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity.GetComponent<HandleClassement>() != null) return t.Entity;
        return null;
    }
}
