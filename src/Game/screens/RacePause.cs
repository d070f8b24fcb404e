using Vaultline.Engine.Core;
using Vaultline.Engine.Input;

namespace Vaultline.Game.Screens;

/// <summary>
/// Pause and the questions asked before a step that cannot be undone. Escape, P or the gamepad's start button
/// pause a race (game time stops: timers, routines, physics, animation and tweens) and the pause screen offers
/// continue, restart, levels and quit; the same keys continue. Outside a race Escape asks before quitting,
/// and "RESET PROGRESS" asks before wiping the save. Escape closes whichever question or list is open.
/// </summary>
public sealed class RacePause : Component
{
    public Entity? PauseScreen;
    public Entity? QuitDialog;
    public Entity? ResetDialog;
    /// <summary>The pause screen's settings button; shown only when a settings screen is there to open.</summary>
    public Entity? SettingsButton;

    private UIOperations? screens;
    private float scaleBeforePause = 1f;

    public bool Paused { get; private set; }

    protected override void Awake() => screens = GetComponent<UIOperations>();

    protected override void Update()
    {
        var input = Runtime.Input;
        // An Escape something over the level took (an advert it closed) is not the level's.
        bool escape = input.GetKeyDown(Key.Escape) && !input.WasHandled(Key.Escape);
        bool pauseKey = escape || input.GetKeyDown(Key.P) || input.GetGamepadButtonDown(GamepadButton.Start);
        if (!pauseKey) return;
        // Every press of Escape inside a level is the game's own: the window must not close under a question.
        if (escape) input.MarkHandled(Key.Escape);

        if (Runtime.Services.Get<ISettingsScreen>() is { IsOpen: true } settings) { if (escape) settings.Close(); return; }
        if (IsOpen(QuitDialog)) { if (escape) CancelQuit(); return; }
        if (IsOpen(ResetDialog)) { if (escape) CancelReset(); return; }
        if (Paused)
        {
            if (escape && screens?.anim != null && screens.anim.GetBool(UIOperations.DisplayingLevels)) screens.HideLevels();
            else Continue();
            return;
        }
        if (Racing) { Pause(); return; }
        if (!escape) return;
        if (screens?.anim != null && screens.anim.GetBool(UIOperations.DisplayingLevels)) screens.HideLevels();
        else AskQuit();
    }

    /// <summary>A race is on: the playing screen shows.</summary>
    public bool Racing => screens?.PlayingScreen is { ActiveSelf: true };

    public void Pause()
    {
        if (Paused || !Racing) return;
        Paused = true;
        scaleBeforePause = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        SettingsButton?.SetActive(Runtime.Services.Get<ISettingsScreen>() != null);
        PauseScreen?.SetActive(true);
    }

    public void Continue()
    {
        if (!Paused) return;
        screens?.HideLevels();
        PauseScreen?.SetActive(false);
        Resume();
    }

    public void Restart()
    {
        Resume();
        screens?.Replay();
    }

    /// <summary>The level list over the paused race; closing it comes back to the pause screen.</summary>
    public void Levels() => screens?.DisplayLevels();

    public void Quit()
    {
        Resume();
        var quitter = Runtime.Services.Get<IAppQuitter>();
        if (quitter != null) quitter.Quit();
        else Runtime.RequestQuit();
    }

    public void OpenSettings() => Runtime.Services.Get<ISettingsScreen>()?.Open(Runtime);

    public void AskQuit() => QuitDialog?.SetActive(true);

    public void CancelQuit() => QuitDialog?.SetActive(false);

    public void AskReset() => ResetDialog?.SetActive(true);

    public void CancelReset() => ResetDialog?.SetActive(false);

    public void ConfirmReset()
    {
        ResetDialog?.SetActive(false);
        Resume();
        screens?.ResetButton();
    }

    // A level left while paused must not hand a stopped clock to the next scene.
    protected override void OnDestroy() => Resume();

    private void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Runtime.Time.TimeScale = scaleBeforePause;
    }

    private static bool IsOpen(Entity? dialog) => dialog is { ActiveSelf: true };
}
