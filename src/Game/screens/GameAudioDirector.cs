using Vaultline.Engine.Audio;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Audio;
using Vaultline.Game.Race;

namespace Vaultline.Game.Screens;

/// <summary>
/// The sounds of the race as a whole and the music: the tap that starts a race, the player's place changes, the
/// crown coming to the player, the finish (won or lost) and a new best, a click for every button (a chime for a
/// shop choice); the menu loop on the start screen and outside levels, the level theme's loop while racing and
/// the calm loop on the finish screen. It reads the screens after each frame's work, so every moment is heard once.
/// </summary>
public sealed class GameAudioDirector : ILateFrameSystem
{
    /// <summary>The new-best sting waits for the finish sound to have had its moment.</summary>
    public const float NewBestDelay = 1.1f;

    private enum LevelState { None, Waiting, Racing, Finished }

    private readonly Runtime runtime;
    private readonly Func<int, string> themeOfLevel;
    private UIOperations? screens;
    private Classement? ranking;
    private bool looked;
    private LevelState state;
    private int place;
    private Entity? crownHolder;
    private bool bestShown;
    private double newBestAt = -1;

    private GameAudioDirector(Runtime runtime, Func<int, string> themeOfLevel)
    {
        this.runtime = runtime;
        this.themeOfLevel = themeOfLevel;
        runtime.SceneLoaded += _ => Forget();
        UIEventSystem.Get(runtime).ButtonClicked += OnClick;
    }

    /// <summary>Gives the runtime its sound and this director; <paramref name="themeOfLevel"/> names the music style of a level.</summary>
    public static GameAudioDirector Install(Runtime runtime, Func<int, string> themeOfLevel, SoundBank? bank = null)
    {
        GameSounds.Install(runtime, bank);
        return runtime.GetOrAddSystem(rt => new GameAudioDirector(rt, themeOfLevel));
    }

    public void AfterLateUpdate(float dt)
    {
        var sounds = runtime.Services.Get<ISoundEvents>();
        if (sounds == null || !sounds.Active) return;
        if (!looked) Look();
        var next = ScreenState();
        if (next != state) Enter(next, sounds);
        if (state == LevelState.Racing) FollowRace(sounds);
        if (state == LevelState.Finished && !bestShown && screens?.newBestTime is { ActiveInHierarchy: true })
        {
            bestShown = true;
            newBestAt = runtime.Time.TimeAsDouble + NewBestDelay;
        }
        if (newBestAt >= 0 && runtime.Time.TimeAsDouble >= newBestAt)
        {
            newBestAt = -1;
            sounds.Play(SoundCue.NewBest, null);
        }
        ChooseMusic(sounds);
    }

    private void Enter(LevelState next, ISoundEvents sounds)
    {
        var previous = state;
        state = next;
        if (next == LevelState.Racing)
        {
            if (previous == LevelState.Waiting) sounds.Play(SoundCue.Tap, null);
            place = PlayerPlace(out _);
            crownHolder = CrownHolder();
        }
        else if (next == LevelState.Finished && previous != LevelState.None)
        {
            PlayerPlace(out int finalPlace);
            sounds.Play(finalPlace == 1 ? SoundCue.FinishWin : SoundCue.FinishLose, null);
        }
    }

    private void FollowRace(ISoundEvents sounds)
    {
        int now = PlayerPlace(out _);
        if (now > 0 && place > 0 && now != place) sounds.Play(now < place ? SoundCue.PlaceUp : SoundCue.PlaceDown, null);
        if (now > 0) place = now;
        var holder = CrownHolder();
        if (holder != crownHolder)
        {
            crownHolder = holder;
            if (holder != null && holder == Player()) sounds.Play(SoundCue.Crown, holder);
        }
    }

    private void ChooseMusic(ISoundEvents sounds)
    {
        if (sounds is not GameSounds game) return;
        string style = state switch
        {
            LevelState.Racing => themeOfLevel(screens!.thisLevel),
            LevelState.Finished => MusicDesigns.Finish,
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

    private LevelState ScreenState()
    {
        if (screens == null || !screens.IsAlive) return LevelState.None;
        if (screens.FinishScreen is { ActiveInHierarchy: true }) return LevelState.Finished;
        if (screens.PlayingScreen is { ActiveInHierarchy: true }) return LevelState.Racing;
        // A pause or settings panel over the race keeps the race's state.
        if (screens.StartScreen is { ActiveInHierarchy: true }) return LevelState.Waiting;
        return state;
    }

    private Entity? Player() => Camera.Main(runtime)?.GetComponent<MyPlayer>()?.player;

    private int PlayerPlace(out int finalPlace)
    {
        finalPlace = 0;
        var handle = Player()?.GetComponent<HandleClassement>();
        if (handle == null) return 0;
        finalPlace = handle.finalPlace;
        return handle.numInList + 1;
    }

    private Entity? CrownHolder()
    {
        var crown = ranking?.crown;
        if (crown == null || !crown.IsAlive) return null;
        for (var t = crown.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity.GetComponent<HandleClassement>() != null) return t.Entity;
        return null;
    }

    private void Look()
    {
        looked = true;
        screens = runtime.FindWithTag(UIOperations.CanvasTag)?.GetComponent<UIOperations>();
        ranking = runtime.FindComponent<Classement>();
    }

    private void Forget()
    {
        looked = false;
        screens = null;
        ranking = null;
        state = LevelState.None;
        place = 0;
        crownHolder = null;
        bestShown = false;
        newBestAt = -1;
    }
}
