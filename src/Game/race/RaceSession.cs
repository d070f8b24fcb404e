using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Bots;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>
/// One race from release to results. It releases the runners, hears the finish line, fixes places through the
/// ranking, hands the player over to the finish screen, settles the player's result and stores a win with one
/// save, and tells its observers each step. The finish line, the runners and the screens reach each other
/// through it rather than through the camera and tags.
/// </summary>
public sealed class RaceSession : Component
{
    public enum RaceState { Waiting, Racing, PlayerFinished }

    /// <summary>The level's ranking; found above the main camera when the level did not set it.</summary>
    public Classement? ranking;

    /// <summary>The screens that show the finish; found on the "MainCanvas" when the level did not set it.</summary>
    public IFinishScreen? screens;

    /// <summary>The local player's runner, set by its hook-up.</summary>
    public Entity? player;

    // The calls made to observers, made with the type (a lambda's delegate is otherwise made the first time the
    // line runs: a first finish or revive of the process would allocate).
    private static readonly Action<IRaceObserver, RaceSession> Released = static (o, s) => o.OnRaceReleased(s);
    private static readonly Action<IRaceObserver, RaceSession> PlacesMoved = static (o, s) => o.OnPlacesChanged(s);
    private static readonly Action<IRaceObserver, RaceSession, (Entity runner, int place)> RunnerFinished =
        static (o, s, a) => o.OnRunnerFinished(s, a.runner, a.place);
    private static readonly Action<IRaceObserver, RaceSession, PlayerControl> RunnerRevived = static (o, s, r) => o.OnRunnerRevived(s, r);
    private static readonly Action<IRaceObserver, RaceSession, RaceResult> PlayerSettled = static (o, s, r) => o.OnPlayerResult(s, r);

    // Explicit, so the calls above are made when the level builds its session rather than at their first use.
    static RaceSession()
    {
    }

    private readonly List<IRaceObserver> observers = new();
    private readonly List<Entity> releasedPlayers = new(2);
    private readonly List<Entity> releasedBots = new(8);

    public RaceState State { get; private set; }

    /// <summary>Game time of the release, or −1 before it.</summary>
    public float ReleaseTime { get; private set; } = -1f;

    /// <summary>The player's settled result, once the player has finished.</summary>
    public RaceResult? PlayerResult { get; private set; }

    /// <summary>Runners tagged "Player" at the release (the local one and, online, the other player's copy).</summary>
    public IReadOnlyList<Entity> Players => releasedPlayers;

    public IReadOnlyList<Entity> Bots => releasedBots;

    /// <summary>The session of the level in play, made on first use so every level has exactly one.</summary>
    public static RaceSession Of(Runtime runtime)
    {
        var events = RaceEvents.Of(runtime);
        if (events.Current is { IsAlive: true } current) return current;
        var found = runtime.FindComponent<RaceSession>();
        if (found is { IsAlive: true }) return events.Current = found;
        return runtime.CreateEntity("RaceSession").AddComponent<RaceSession>();
    }

    protected override void Awake()
    {
        var events = RaceEvents.Of(Runtime);
        if (events.Current is not { IsAlive: true }) events.Current = this;
    }

    protected override void OnDestroy()
    {
        var events = RaceEvents.Of(Runtime);
        if (events.Current == this) events.Current = null;
    }

    public void AddObserver(IRaceObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public bool RemoveObserver(IRaceObserver observer) => observers.Remove(observer);

    /// <summary>The player's runner: the one hooked up, else the one the main camera holds.</summary>
    public Entity? Player
    {
        get
        {
            if (player is { IsAlive: true }) return player;
            var held = Camera.Main(Runtime)?.GetComponent<MyPlayer>()?.player;
            return held is { IsAlive: true } ? held : null;
        }
    }

    public Classement? Ranking => ranking ??= Camera.Main(Runtime)?.Entity.GetComponentInParent<Classement>();

    // ---- release ---------------------------------------------------------------------------------------

    /// <summary>
    /// Frees every runner in one frame: rotation-only constraints and the "Start" trigger for all; revive points;
    /// the bots' steering switched on. Both lists are taken before anything changes. A second call does nothing.
    /// </summary>
    public void Release()
    {
        if (State != RaceState.Waiting) return;
        releasedPlayers.Clear();
        releasedBots.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, releasedPlayers);
        Runtime.FindAllWithTag(PlayerControl.BotTag, releasedBots);
        for (int i = 0; i < releasedPlayers.Count; i++)
        {
            var runner = releasedPlayers[i];
            Free(runner);
            runner.GetComponent<Animator>()?.SetTrigger("Start");
            runner.GetComponent<PlayerControl>()?.CreateRevivePos();
        }
        for (int i = 0; i < releasedBots.Count; i++)
        {
            var bot = releasedBots[i];
            Free(bot);
            var steering = bot.GetComponent<AIMoving>();
            if (steering != null) steering.Enabled = true;
            bot.GetComponent<Animator>()?.SetTrigger("Start");
            bot.GetComponent<PlayerControl>()?.CreateRevivePos();
        }
        State = RaceState.Racing;
        ReleaseTime = Runtime.Time.Time;
        Tell(Released);
    }

    private static void Free(Entity runner)
    {
        var body = runner.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    // ---- finish ----------------------------------------------------------------------------------------

    /// <summary>
    /// A runner crossed the line: the ranking fixes its final place, its overhead canvas goes, it plays its finish;
    /// then the player's runner is handed to the finish screen and a bot stops steering.
    /// </summary>
    public void ReportFinish(Entity runner)
    {
        bool isPlayer = runner.CompareTag(PlayerControl.PlayerTag);
        if (!isPlayer && !runner.CompareTag(PlayerControl.BotTag)) return;
        var handle = runner.GetComponent<HandleClassement>();
        bool already = handle is { finalPlace: > 0 };
        Ranking?.RacingFinishedForMe(runner);
        handle?.canvasAnim?.Entity.SetActive(false);
        runner.GetComponent<Animator>()?.SetTrigger("Finish");
        if (!already && handle != null)
        {
            int place = handle.finalPlace;
            Tell((runner, place), RunnerFinished);
        }
        if (isPlayer)
        {
            runner.GetComponent<PlayerControl>()?.Camerafinish();
        }
        else
        {
            var ai = runner.GetComponent<AIMoving>();
            if (ai != null) ai.Enabled = false;
        }
    }

    /// <summary>The screens that show this race's finish.</summary>
    public IFinishScreen? Screens => screens ??= Runtime.FindWithTag("MainCanvas")?.GetComponent<IFinishScreen>();

    /// <summary>
    /// Settles the player's result once: its final place, and on a win its time (which stops the timer), the
    /// next level unlocked below <paramref name="maxLevel"/> and a faster time kept, all in one save. A second
    /// call returns the first result.
    /// </summary>
    public RaceResult? SettlePlayer(int level, int maxLevel)
    {
        if (PlayerResult != null) return PlayerResult;
        var runner = Player;
        var handle = runner?.GetComponent<HandleClassement>();
        if (runner == null || handle == null)
        {
            Runtime.Log.Error("race: no player's runner with a place to settle");
            return null;
        }
        int place = handle.finalPlace;
        float time = 0f;
        bool newBest = false;
        if (place == 1)
        {
            time = handle.getFinalTime();
            var profile = runner.GetComponent<PlayerData>();
            if (profile == null) Runtime.Log.Error("race: the player's runner has no profile; the win is not stored");
            else newBest = profile.RecordWin(level, time, maxLevel);
        }
        var result = new RaceResult(level, place, time, newBest);
        PlayerResult = result;
        State = RaceState.PlayerFinished;
        Tell(result, PlayerSettled);
        return result;
    }

    // ---- what the runners tell the race -----------------------------------------------------------------

    internal void PlacesChanged() => Tell(PlacesMoved);

    internal void Revived(PlayerControl runner) => Tell(runner, RunnerRevived);

    // With the call's argument passed through, so that telling the observers makes no closure in the race.
    private void Tell<T>(T arg, Action<IRaceObserver, RaceSession, T> call)
    {
        var everyRace = RaceEvents.Of(Runtime).observers;
        for (int i = 0; i < everyRace.Count; i++) Safely(everyRace[i], arg, call);
        for (int i = 0; i < observers.Count; i++) Safely(observers[i], arg, call);
    }

    private void Safely<T>(IRaceObserver observer, T arg, Action<IRaceObserver, RaceSession, T> call)
    {
        try
        {
            call(observer, this, arg);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"race observer {observer.GetType().Name} failed: {ex.Message}");
        }
    }

    private void Tell(Action<IRaceObserver, RaceSession> call)
    {
        var everyRace = RaceEvents.Of(Runtime).observers;
        for (int i = 0; i < everyRace.Count; i++) Safely(everyRace[i], call);
        for (int i = 0; i < observers.Count; i++) Safely(observers[i], call);
    }

    private void Safely(IRaceObserver observer, Action<IRaceObserver, RaceSession> call)
    {
        try
        {
            call(observer, this);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"race observer {observer.GetType().Name} failed: {ex.Message}");
        }
    }
}
