using System.Diagnostics;
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Replay;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Simulation;

/// <summary>
/// Races a scene without a window: the player's runner on autopilot, a fixed frame time and a seed, so the same
/// options give the same race, bit for bit, in any process (the physics solves in its deterministic mode).
/// </summary>
public sealed class RaceSimulator
{
    // The first second builds caches and warms the JIT; cost is measured after it.
    private const int WarmUpFrames = 90;

    private const float TapAfterSeconds = 1f;

    private UIOperations? screens;
    private CourseStart? courseStart;

    private readonly SimulationOptions options;
    private readonly List<Entity> runners = new();
    private readonly List<PlayerControl> controls = new();
    private float[] arrival = Array.Empty<float>();
    private RunnerWatch[] watches = Array.Empty<RunnerWatch>();

    // What the simulator sees of each runner beyond the race's own state: standing still and revive setbacks.
    private struct RunnerWatch
    {
        public System.Numerics.Vector2 Anchor;
        public float AnchorTime, LongestStill, GroundZ, MaxSetback;
        public int Revives;
    }

    /// <summary>Moving less than this from a spot counts as standing still.</summary>
    public const float StillRadius = 0.5f;
    private readonly RaceRecord? record;
    private RaceReplay? replay;
    private HandleClassement? playerPlace;
    private ReplayOutcome? outcome;
    private string? tempFolder;

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public RaceSimulator(SimulationOptions options, DebugLog? log = null)
    {
        this.options = options;
        Runtime = new Runtime(options.Seed, log);
    }

    /// <summary>Races a recorded race again: its frames with their own times and input, then on at the fixed frame time until everyone is in.</summary>
    public RaceSimulator(RaceRecord record, SimulationOptions options, DebugLog? log = null) : this(options, log)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (options.Bots != null) throw new ArgumentException("a replay races the recorded runners; it cannot drop bots");
        this.record = record;
    }

    public Runtime Runtime { get; }

    /// <summary>Called after every frame of <see cref="Run"/>, for tests that watch a race as it goes.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Where the course ends along z: the near edge of the finish block.</summary>
    public float EndZ { get; private set; } = float.PositiveInfinity;

    /// <summary>Game time at which the runners were released.</summary>
    public float ReleaseTime { get; private set; } = -1f;

    public SimulationResult Run()
    {
        Load();
        int frames = 0;
        long measuredFrames = 0;
        long bytes0 = 0;
        var watch = new Stopwatch();
        float dt = options.FrameTime;
        float settle = 1f;
        // A replayed level starts wherever the player's clock stood.
        float start = replay != null ? Runtime.Time.Time : 0f;
        while (Runtime.Time.Time - start < options.MaxSeconds + 1.5f && settle > 0f)
        {
            // A second more after the last arrival lets everyone cross the finish line behind the block's edge.
            if (AllArrived()) settle -= dt;
            if (frames == WarmUpFrames)
            {
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
            }
            if (replay is { Done: false }) replay.Step();
            else Runtime.Tick(dt);
            if (replay is { Done: true } && outcome == null) outcome = Outcome();
            frames++;
            if (frames > WarmUpFrames) measuredFrames++;
            Observe();
            AfterFrame?.Invoke();
        }
        watch.Stop();
        if (tempFolder != null) TryDelete(tempFolder);
        long bytes = measuredFrames > 0 ? GC.GetAllocatedBytesForCurrentThread() - bytes0 : 0;
        return new SimulationResult
        {
            Scene = Runtime.ActiveSceneName,
            Frames = frames,
            MsPerFrame = measuredFrames > 0 ? watch.Elapsed.TotalMilliseconds / measuredFrames : 0,
            BytesPerFrame = measuredFrames > 0 ? (double)bytes / measuredFrames : 0,
            Runners = Collect(),
            Replay = outcome,
        };
    }

    // Read where the recorder read it: after the last recorded frame, before the next one starts.
    private ReplayOutcome Outcome() => new(record!.Place, record.Time, playerPlace?.finalPlace ?? 0, playerPlace?.time ?? 0f);

    /// <summary>Loads the scene and puts the player's runner on autopilot; exposed for tests that tick on their own.</summary>
    public void Load()
    {
        if (record != null)
        {
            LoadReplay();
            return;
        }
        GameContent.Register(Runtime);
        // A field bigger than the scene's own is lined up when the scene is built; a smaller one is cut after.
        if (options.Bots is int wanted && wanted > RaceField.DefaultBots)
        {
            if (wanted > RunnerLineUp.MaxBots) throw new ArgumentOutOfRangeException(nameof(options), wanted, $"a race holds at most {RunnerLineUp.MaxBots} bots");
            Runtime.Services.Set(new RaceField(wanted));
        }
        string scene = options.Scene ?? (options.Level is int level ? LevelGenerator.SceneName(level) : ObstacleCourse.SceneName);
        if (!Runtime.LoadSceneImmediately(scene)) throw new ArgumentException($"no scene named '{scene}'");
        screens = Runtime.FindComponent<UIOperations>();
        courseStart = Runtime.FindComponent<CourseStart>();
        var player = Runtime.FindWithTag(PlayerControl.PlayerTag);
        if (player != null && options.Pilot == RacePilot.Bot) Autopilot.Attach(player);
        if (options.Pilot == RacePilot.Finger) Runtime.InputSource = new FingerInput(new FingerPilot(Runtime));
        var finish = Runtime.FindWithTag("FinishCube");
        if (finish != null) EndZ = finish.Transform.Position.Z - finish.Transform.LossyScale.Z / 2f;
        runners.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, runners);
        Runtime.FindAllWithTag(PlayerControl.BotTag, runners);
        if (options.Bots is int keep) DropBotsBeyond(keep);
        controls.Clear();
        foreach (var r in runners) controls.Add(r.GetComponent<PlayerControl>()!);
        arrival = new float[runners.Count];
        Array.Fill(arrival, -1f);
        watches = new RunnerWatch[runners.Count];
    }

    private void LoadReplay()
    {
        GameContent.Register(Runtime);
        // The game's own start, so the level opens as it did for the player; its save goes to a folder of its own.
        var folder = tempFolder = DataDirectory.CreateTemporary();
        GameStartup.Install(Runtime, folder);
        replay = new RaceReplay(Runtime, record!);
        if (!replay.Begin()) throw new ArgumentException($"the recorded level '{record!.Scene}' could not be opened");
        screens = null;
        courseStart = null;
        var finish = Runtime.FindWithTag("FinishCube");
        if (finish != null) EndZ = finish.Transform.Position.Z - finish.Transform.LossyScale.Z / 2f;
        runners.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, runners);
        Runtime.FindAllWithTag(PlayerControl.BotTag, runners);
        playerPlace = runners.Count > 0 ? runners[0].GetComponent<HandleClassement>() : null;
        controls.Clear();
        foreach (var r in runners) controls.Add(r.GetComponent<PlayerControl>()!);
        arrival = new float[runners.Count];
        Array.Fill(arrival, -1f);
        watches = new RunnerWatch[runners.Count];
        if (record!.Frames.Count == 0) outcome = Outcome();
    }

    public IReadOnlyList<Entity> Runners => runners;

    /// <summary>Records release and arrival times after a frame.</summary>
    public void Observe()
    {
        if (ReleaseTime < 0f)
        {
            if (replay != null)
            {
                // The recorded tap releases the runners; the player's timer starts with them.
                if (playerPlace is { start: true }) ReleaseTime = Runtime.Time.Time;
            }
            else if (screens != null)
            {
                // A level waits on its start screen for a tap; the simulated player taps after a moment.
                if (Runtime.Time.Time >= TapAfterSeconds)
                {
                    screens.StartPlaying();
                    ReleaseTime = Runtime.Time.Time;
                }
            }
            else if (courseStart is { Released: true })
            {
                ReleaseTime = Runtime.Time.Time;
            }
        }
        for (int i = 0; i < runners.Count; i++)
        {
            if (arrival[i] >= 0f || !runners[i].IsAlive) continue;
            if (runners[i].Transform.Position.Z >= EndZ) arrival[i] = Runtime.Time.Time;
            if (ReleaseTime >= 0f) Watch(i);
        }
    }

    private void Watch(int i)
    {
        ref var w = ref watches[i];
        var p = runners[i].Transform.Position;
        var c = controls[i];
        float now = Runtime.Time.Time;
        var flat = new System.Numerics.Vector2(p.X, p.Z);
        if (w.AnchorTime == 0f || c.Stats.revives != w.Revives || System.Numerics.Vector2.DistanceSquared(flat, w.Anchor) > StillRadius * StillRadius)
        {
            if (c.Stats.revives != w.Revives) w.MaxSetback = MathF.Max(w.MaxSetback, w.GroundZ - p.Z);
            w.Revives = c.Stats.revives;
            w.Anchor = flat;
            w.AnchorTime = now;
        }
        w.LongestStill = MathF.Max(w.LongestStill, now - w.AnchorTime);
        if (c.rayGround is { Hitted: true } && p.Z > w.GroundZ) w.GroundZ = p.Z;
    }

    private void DropBotsBeyond(int keep)
    {
        if (keep < 0) throw new ArgumentOutOfRangeException(nameof(keep), keep, "the number of bots cannot be negative");
        int bots = 0;
        for (int i = 0; i < runners.Count; i++)
        {
            if (!runners[i].CompareTag(PlayerControl.BotTag)) continue;
            if (++bots <= keep) continue;
            // Taken out at once, so the ranking never counts it.
            runners[i].SetActive(false);
            Runtime.Destroy(runners[i]);
            runners.RemoveAt(i--);
        }
        if (keep > bots) throw new ArgumentOutOfRangeException(nameof(keep), keep, $"the scene has only {bots} bots");
    }

    /// <summary>Every runner has crossed the finish line.</summary>
    public bool AllArrived()
    {
        for (int i = 0; i < arrival.Length; i++) if (arrival[i] < 0f) return false;
        return arrival.Length > 0;
    }

    private List<RunnerResult> Collect()
    {
        var results = new List<RunnerResult>(runners.Count);
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            var s = controls[i].Stats;
            var handle = r.GetComponent<HandleClassement>();
            float release = ReleaseTime < 0f ? 0f : ReleaseTime;
            results.Add(new RunnerResult
            {
                Name = r.Name,
                Tag = r.Tag,
                Z = r.Transform.Position.Z,
                Position = r.Transform.Position,
                Time = arrival[i] >= 0f ? arrival[i] - release : null,
                Finished = handle is { finalPlace: > 0 },
                Place = handle?.finalPlace ?? 0,
                Jumps = s.jumps,
                JumpOvers = s.jumpOvers,
                WallSlides = s.wallSlides,
                SlideUnders = s.slideUnders,
                Climbs = s.climbs,
                Revives = s.revives,
                Boosts = s.boosts,
                Hits = s.hits,
                LongestStill = watches[i].LongestStill,
                MaxSetback = watches[i].MaxSetback,
            });
        }
        results.Sort((a, b) => (a.Time ?? float.MaxValue).CompareTo(b.Time ?? float.MaxValue));
        return results;
    }
}
