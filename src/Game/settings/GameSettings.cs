using Vaultline.Engine.Core;

namespace Vaultline.Game.Settings;

/// <summary>
/// The player's settings, kept in the runtime's settings store: loaded with every value clamped to its range
/// (a damaged or hand-edited file gives defaults, never a broken game), written back at once on every change,
/// and counted by <see cref="Version"/> so whoever applies them sees a change on the next frame.
/// </summary>
public sealed class GameSettings
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string SteeringKey = "steeringSensitivity";
    public const string CalmCameraKey = "calmCamera";
    public const string VsyncKey = "vsync";
    public const string FrameCapKey = "frameCap";
    public const string FullscreenKey = "fullscreen";
    public const string ShowFrameRateKey = "showFrameRate";
    public const string AdvertsKey = "adverts";
    public const string GhostKey = "ghost";
    public const string DragHintDoneKey = "dragHintDone";

    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 0.8f;
    public const float MinSteering = 0.5f;
    public const float MaxSteering = 2f;
    public const int DefaultFrameCap = 60;

    /// <summary>The frame caps offered, in frames per second; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 90, 120, 144, 240, 0 };

    private readonly SettingsStore store;

    private GameSettings(SettingsStore store)
    {
        this.store = store;
        Load();
    }

    /// <summary>The runtime's settings, made from its settings store (an in-memory one if it has none) on first use.</summary>
    public static GameSettings Of(Runtime runtime)
    {
        var settings = runtime.Services.Get<GameSettings>();
        if (settings != null) return settings;
        var store = runtime.Services.Get<SettingsStore>();
        if (store == null)
        {
            store = new SettingsStore(null, runtime.Log);
            runtime.Services.Set(store);
        }
        settings = new GameSettings(store);
        runtime.Services.Set(settings);
        return settings;
    }

    /// <summary>Goes up by one at every change.</summary>
    public int Version { get; private set; }

    public float MusicVolume { get; private set; }
    public float EffectsVolume { get; private set; }
    /// <summary>Scales the steering's <c>swipeSpeed</c> around the runner template's value.</summary>
    public float SteeringSensitivity { get; private set; }
    /// <summary>A steadier camera: slower to follow, no sudden swings.</summary>
    public bool CalmCamera { get; private set; }
    public bool Vsync { get; private set; }
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool ShowFrameRate { get; private set; }
    public bool Adverts { get; private set; }
    public bool Ghost { get; private set; }
    /// <summary>The first race's drag hint has done its job: the player has dragged once.</summary>
    public bool DragHintDone { get; private set; }

    public void SetMusicVolume(float value) => Change(() => MusicVolume = Volume(value), () => store.SetFloat(MusicVolumeKey, MusicVolume));
    public void SetEffectsVolume(float value) => Change(() => EffectsVolume = Volume(value), () => store.SetFloat(EffectsVolumeKey, EffectsVolume));
    public void SetSteeringSensitivity(float value) => Change(() => SteeringSensitivity = Steering(value), () => store.SetFloat(SteeringKey, SteeringSensitivity));
    public void SetCalmCamera(bool value) => Change(() => CalmCamera = value, () => store.SetInt(CalmCameraKey, value ? 1 : 0));
    public void SetVsync(bool value) => Change(() => Vsync = value, () => store.SetInt(VsyncKey, value ? 1 : 0));
    public void SetFrameCap(int value) => Change(() => FrameCap = Cap(value), () => store.SetInt(FrameCapKey, FrameCap));
    public void SetFullscreen(bool value) => Change(() => Fullscreen = value, () => store.SetInt(FullscreenKey, value ? 1 : 0));
    public void SetShowFrameRate(bool value) => Change(() => ShowFrameRate = value, () => store.SetInt(ShowFrameRateKey, value ? 1 : 0));
    public void SetAdverts(bool value) => Change(() => Adverts = value, () => store.SetInt(AdvertsKey, value ? 1 : 0));
    public void SetGhost(bool value) => Change(() => Ghost = value, () => store.SetInt(GhostKey, value ? 1 : 0));
    public void SetDragHintDone() => Change(() => DragHintDone = true, () => store.SetInt(DragHintDoneKey, 1));

    /// <summary>The next frame cap of <see cref="FrameCaps"/> after the current one, round to the first.</summary>
    public int NextFrameCap()
    {
        int i = Array.IndexOf(FrameCaps, FrameCap);
        return FrameCaps[(i + 1) % FrameCaps.Length];
    }

    public static float Volume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    public static float Steering(float value) => float.IsFinite(value) ? Math.Clamp(value, MinSteering, MaxSteering) : 1f;

    /// <summary>The offered cap nearest to <paramref name="value"/>; 0 and negative values mean no cap.</summary>
    public static int Cap(int value)
    {
        if (value <= 0) return 0;
        int best = FrameCaps[0];
        foreach (var cap in FrameCaps)
            if (cap > 0 && Math.Abs(cap - value) < Math.Abs(best - value)) best = cap;
        return best;
    }

    private void Load()
    {
        MusicVolume = Volume(store.GetFloat(MusicVolumeKey, DefaultMusicVolume));
        EffectsVolume = Volume(store.GetFloat(EffectsVolumeKey, DefaultEffectsVolume));
        SteeringSensitivity = Steering(store.GetFloat(SteeringKey, 1f));
        CalmCamera = store.GetInt(CalmCameraKey, 0) != 0;
        Vsync = store.GetInt(VsyncKey, 1) != 0;
        FrameCap = Cap(store.GetInt(FrameCapKey, DefaultFrameCap));
        Fullscreen = store.GetInt(FullscreenKey, 0) != 0;
        ShowFrameRate = store.GetInt(ShowFrameRateKey, 0) != 0;
        Adverts = store.GetInt(AdvertsKey, 1) != 0;
        Ghost = store.GetInt(GhostKey, 1) != 0;
        DragHintDone = store.GetInt(DragHintDoneKey, 0) != 0;
    }

    private void Change(Action set, Action write)
    {
        set();
        write();
        store.Save();
        Version++;
    }
}
