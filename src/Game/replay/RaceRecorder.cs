using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Game.Settings;

namespace Vaultline.Game.Replay;

/// <summary>
/// Records every level race of a runtime: when a level starts to load it notes where the clocks and the random
/// numbers stand, then keeps each frame's time and sampled input and, from the release, the player's path for a
/// ghost. When the player's runner gets its final place the record is written to the store and the log names it.
/// </summary>
public sealed class RaceRecorder
{
    public const float GhostInterval = 0.1f;

    private readonly Runtime runtime;
    private readonly RaceRecordStore? store;
    private RaceRecord? current;
    private Entity? player;
    private HandleClassement? handle;
    private Animator? animator;
    private float nextSample;
    private RaceRecord? best;
    private bool looked;

    private RaceRecorder(Runtime runtime, RaceRecordStore? store)
    {
        this.runtime = runtime;
        this.store = store;
        runtime.SceneLoading += OnSceneLoading;
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.InputSampled += OnInputSampled;
    }

    /// <summary>Once per runtime; records go to <paramref name="store"/>, or are only kept in memory when it is null.</summary>
    public static RaceRecorder Install(Runtime runtime, RaceRecordStore? store) =>
        runtime.GetOrAddSystem(rt => new RaceRecorder(rt, store));

    /// <summary>The race being recorded, if a level is in play and its player has not finished.</summary>
    public RaceRecord? Current => current;

    /// <summary>The last race that ended, with the file it went to (null when none was written).</summary>
    public RaceRecord? LastRecord { get; private set; }

    public string? LastPath { get; private set; }

    /// <summary>The ghost of the level's best run in the level now in play, if there is one and the setting allows it.</summary>
    public GhostRunner? Ghost { get; private set; }

    /// <summary>Raised when a race has ended and its record was made.</summary>
    public event Action<RaceRecord, string?>? Recorded;

    private void OnSceneLoading(SceneDefinition scene)
    {
        current = null;
        player = null;
        handle = null;
        animator = null;
        best = null;
        Ghost = null;
        int level = LevelGenerator.LevelOf(scene.Name);
        if (level < 1) return;
        current = new RaceRecord
        {
            Scene = scene.Name,
            Level = level,
            Seed = runtime.Random.Seed,
            RandomState = runtime.Random.State,
            Clock = runtime.CaptureClock(),
            Steering = GameSettings.Of(runtime).SteeringSensitivity,
        };
        nextSample = 0f;
        looked = false;
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (current == null) return;
        player = runtime.FindWithTag(PlayerControl.PlayerTag);
        handle = player?.GetComponent<HandleClassement>();
        animator = player?.GetComponent<Animator>();
        best = store?.Best(current.Level);
        if (best != null && handle != null && GameSettings.Of(runtime).Ghost) Ghost = GhostRunner.Spawn(runtime, best, handle);
        var data = player?.GetComponent<PlayerData>()?.data;
        if (data != null)
        {
            current.Skin = data.skinMaterial ?? "";
            current.Shirt = data.shirtMaterial ?? "";
            current.Shorts = data.shortMaterial ?? "";
        }
    }

    private void OnInputSampled(InputState input)
    {
        var rec = current;
        if (rec == null) return;
        if (!looked)
        {
            // The autopilot is attached after the level is built, by the window's scene-loaded handler.
            rec.Autopilot = player?.GetComponent<AIMoving>() != null;
            looked = true;
        }
        if (handle is { finalPlace: > 0 })
        {
            Finish(rec, handle.finalPlace, handle.time);
            return;
        }
        if (rec.Frames.Count >= RaceRecordCodec.MaxFrames)
        {
            runtime.Log.Info("race record: the race is longer than a record holds; it is not recorded");
            current = null;
            return;
        }
        rec.Frames.Add(Capture(runtime.Time, input));
        if (handle is { start: true } && handle.time >= nextSample && player is { IsAlive: true })
        {
            rec.Ghost.Add(Sample(rec));
            nextSample += rec.GhostInterval;
        }
    }

    /// <summary>"+1.42 s" behind the best run, "-0.35 s" ahead of it.</summary>
    public static string GapText(float time, float best)
    {
        float gap = time - best;
        string sign = gap < 0f ? "-" : "+";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{MathF.Abs(gap):0.00} s");
    }

    private void ShowGap(RaceRecord rec)
    {
        if (best is not { Finished: true }) return;
        var label = runtime.FindComponent<UIOperations>()?.FinishScreen?.Find(LevelScreens.GapToBestName)?.GetComponent<UIText>();
        if (label != null) label.Text = GapText(rec.Time, best.Time);
    }

    internal static RecordedFrame Capture(GameTime time, InputState input)
    {
        ulong keys = 0;
        for (int k = 1; k < (int)Key.Count && k < 64; k++)
            if (input.GetKey((Key)k)) keys |= 1UL << k;
        uint pad = 0;
        for (int b = 1; b < (int)GamepadButton.Count && b < 32; b++)
            if (input.GetGamepadButton((GamepadButton)b)) pad |= 1u << b;
        return new RecordedFrame(time.UnscaledDeltaTime, time.TimeScale, input.PointerPressed, input.PointerHeld, input.PointerReleased,
            input.PointerX, input.PointerY, input.ScreenWidth, input.ScreenHeight, keys, input.GamepadLeftX, input.GamepadLeftY, pad);
    }

    private GhostSample Sample(RaceRecord rec)
    {
        var t = player!.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        float yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        string state = animator?.GetCurrentStateInfo().Name ?? "";
        int index = rec.GhostStates.IndexOf(state);
        if (index < 0 && rec.GhostStates.Count < RaceRecordCodec.MaxGhostStates)
        {
            rec.GhostStates.Add(state);
            index = rec.GhostStates.Count - 1;
        }
        var p = t.Position;
        return new GhostSample(p.X, p.Y, p.Z, yaw, Math.Max(0, index));
    }

    private void Finish(RaceRecord rec, int place, float time)
    {
        rec.Place = place;
        rec.Time = time;
        current = null;
        string? path = store?.Save(rec);
        LastRecord = rec;
        LastPath = path;
        if (path != null)
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"race record: {path} (level {rec.Level}, place {place}, {time:0.00} s, {rec.Frames.Count} frames)"));
        ShowGap(rec);
        Recorded?.Invoke(rec, path);
    }
}
