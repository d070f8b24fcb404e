using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Plays the game unattended (--autoplay): on every level the player's runner gets the game's autopilot, which
/// steers like a bot once the race starts, and the pilot taps the screens like a player would: the start screen, an
/// advert's close button, then the finish screen's next-level button (replay after a loss). Its taps go through
/// the window's input, so they reach the game by the same path as the mouse.
/// </summary>
public sealed class AutoplayPilot : ITapSource, IPointerSource
{
    /// <summary>How long each screen is left on view before the pilot taps it, in game seconds.</summary>
    public const double StartScreenWait = 1.5;
    public const double AdvertWait = 2.5;
    public const double FinishScreenWait = 4.0;
    private const double TapInterval = 1.0;

    // Window fractions tried for the start tap, best first: the open sky between the title and the buttons.
    private static readonly (float X, float Y)[] StartTapPoints = { (0.5f, 0.62f), (0.5f, 0.5f), (0.5f, 0.72f), (0.2f, 0.6f), (0.8f, 0.6f) };

    private readonly Runtime runtime;
    private UIOperations? screens;
    private Entity? player;
    private double sceneStart;
    private double finishSeen = -1;
    private double advertSeen = -1;
    private double lastTap = double.NegativeInfinity;

    private AutoplayPilot(Runtime runtime, bool finger)
    {
        this.runtime = runtime;
        Finger = finger ? new FingerPilot(runtime) : null;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Once per runtime; a second call returns the same pilot. With <paramref name="finger"/> the runner is steered
    /// by a player model through the pointer instead of by the bots' steering.
    /// </summary>
    public static AutoplayPilot Install(Runtime runtime, bool finger = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(rt => new AutoplayPilot(rt, finger));
    }

    /// <summary>The player model that steers through the pointer, under --autoplay finger.</summary>
    public FingerPilot? Finger { get; }

    public bool TryPointer(int width, int height, out PointerSample sample)
    {
        sample = default;
        if (Finger == null) return false;
        var touch = Finger.Next(width, height);
        sample = new PointerSample(touch.X, touch.Y, Pressed: false, touch.Down, Released: false);
        return true;
    }

    /// <summary>The race has started and the runner steers itself (the autopilot switches on when the start frees it).</summary>
    public bool IsSteering => Finger != null ? Finger.Presses > 0 : player is { IsAlive: true } && player.GetComponent<AIMoving>() is { Enabled: true };

    /// <summary>Taps made so far, for tests and the log.</summary>
    public int TapCount { get; private set; }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        screens = runtime.FindComponent<UIOperations>();
        player = runtime.FindWithTag(PlayerControl.PlayerTag);
        if (player != null && Finger == null) Autopilot.Attach(player);
        sceneStart = runtime.Time.TimeAsDouble;
        finishSeen = -1;
        advertSeen = -1;
        lastTap = double.NegativeInfinity;
    }

    public bool TryTap(Runtime rt, int width, int height, out float x, out float y)
    {
        x = y = 0f;
        double now = runtime.Time.TimeAsDouble;
        if (now - lastTap < TapInterval) return false;

        var ads = runtime.Services.Get<IAdScreen>();
        if (ads?.CurrentOverlay is { } overlay)
        {
            if (advertSeen < 0) advertSeen = now;
            if (now - advertSeen < AdvertWait) return false;
            var close = AdLayout.CloseButton(overlay.CloseButton, width, height);
            return Tap(close.Center.X, close.Center.Y, now, out x, out y);
        }
        advertSeen = -1;

        if (screens == null || !screens.IsAlive) return false;
        if (screens.StartScreen is { ActiveInHierarchy: true })
        {
            if (now - sceneStart < StartScreenWait) return false;
            var events = UIEventSystem.Get(runtime);
            foreach (var (fx, fy) in StartTapPoints)
            {
                float px = fx * width, py = fy * height;
                if (!events.IsPointerOverUI(px, py)) return Tap(px, py, now, out x, out y);
            }
            return false;
        }
        if (screens.FinishScreen is { ActiveInHierarchy: true } finish)
        {
            if (finishSeen < 0) finishSeen = now;
            if (now - finishSeen < FinishScreenWait) return false;
            var button = ActiveButton(finish, UIOperations.NextLevelGroupPath) ?? ActiveButton(finish, "verticalGroup/Replay");
            if (button == null) return false;
            var rect = button.GetScreenRect();
            return Tap(rect.Center.X, rect.Center.Y, now, out x, out y);
        }
        return false;
    }

    private static RectTransform? ActiveButton(Entity screen, string path)
    {
        var e = screen.Find(path);
        return e is { ActiveInHierarchy: true } ? e.GetComponent<RectTransform>() : null;
    }

    private bool Tap(float px, float py, double now, out float x, out float y)
    {
        x = px;
        y = py;
        lastTap = now;
        TapCount++;
        return true;
    }
}
