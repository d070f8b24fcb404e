/*
 * Checks pausing and the quit question by driving level 2 with scripted keys, gamepad and pointer.
 * The constructor puts a counting quitter in the runtime's services and opens the level; tests
 * about a race then call StartRace, while the others stay on the start screen. A pause is
 * recognised by its screen and by a time scale of 0, and frames go on ticking during it. Escape
 * depends on the state: it pauses or continues a race, closes the level list, or opens and closes
 * the quit question.
 */
using System.Collections;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Tests.Screens;

/// <summary>Pausing a race, and the questions asked before quitting.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// Counts the requests to quit instead of ending the process, so a test can tell none from one.
    /// </summary>
    private sealed class CountingQuitter : IAppQuitter
    {
        public int Quits;
        public void Quit() => Quits++;
    }

    private readonly LevelWorld level = new(startUp: false);
    private readonly CountingQuitter quitter = new();

    public PauseTests()
    {
        // Registered before the level opens, so a quit requested at any point of the level's life
        // is counted here.
        level.Runtime.Services.Set<IAppQuitter>(quitter);
        level.Open(2);
    }

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Looked up on the current canvas at each use, so it stays valid after the level has been
    /// loaded again.
    /// </summary>
    private Entity PauseScreen => level.Find(LevelScreens.PauseScreenName);

    private Entity QuitDialog => level.Find(LevelScreens.QuitDialogName);

    /// <summary>
    /// The tap leaves the start screen, and the second that follows gives the timer, runner and
    /// bots some motion that a pause can stop.
    /// </summary>
    private void StartRace()
    {
        level.Tap(LevelWorld.OpenSpot);
        level.TickSeconds(1f);
        Assert.True(level.Screens.PlayingScreen!.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so that two calls in a row count as two
    /// separate presses.
    /// </summary>
    private void PressKey(Key key)
    {
        level.Input.Key(key, true);
        level.Tick();
        level.Input.Key(key, false);
        level.Tick();
    }

    private void PressPadStart()
    {
        level.Input.Button(GamepadButton.Start, true);
        level.Tick();
        level.Input.Button(GamepadButton.Start, false);
        level.Tick();
    }

    /// <summary>A pause key by name: "Escape", "P" or the gamepad's "Start".</summary>
    private void PressPauseKey(string key)
    {
        switch (key)
        {
            case "Escape": PressKey(Key.Escape); break;
            case "P": PressKey(Key.P); break;
            case "Start": PressPadStart(); break;
            default: throw new ArgumentException($"no pause key '{key}'");
        }
    }

    // ---- pausing -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("Start")]
    public void APauseKey_MidRace_ShowsThePauseScreen_AndStopsGameTime_TheSameKeyContinues(string key)
    {
        StartRace();
        var bot = level.Bots[0];
        var tweened = level.Runtime.CreateEntity("Tweened");
        // The tween, 10 units in 2 s, and the routine below, waiting 0.5 s, start right before the
        // pause, so both are unfinished when time stops.
        level.Runtime.Tweens.MoveX(tweened.Transform, 10f, 2f);
        bool waited = false;
        level.Screens.StartRoutine(WaitThenMark(0.5f, () => waited = true));

        PressPauseKey(key);
        Assert.True(PauseScreen.ActiveSelf);
        // The values to compare are read after the key press, because the frames before the pause
        // took hold may still have moved things.
        float time = level.PlayerPlace.time;
        var player = level.Player.Transform.Position;
        var botAt = bot.Transform.Position;
        float tweenX = tweened.Transform.Position.X;

        // Two seconds of frames would be enough to finish both the tween and the routine if game
        // time were still running.
        level.TickSeconds(2f);

        Assert.Equal(time, level.PlayerPlace.time);
        Assert.Equal(HandleClassement(time), level.Screens.timeText!.Text);
        Assert.Equal(player, level.Player.Transform.Position);
        Assert.Equal(botAt, bot.Transform.Position);
        Assert.Equal(tweenX, tweened.Transform.Position.X);
        Assert.False(waited, "a routine waiting on game time ran while paused");

        PressPauseKey(key);
        Assert.False(PauseScreen.ActiveSelf);
        level.TickSeconds(1f);
        // One second has passed since continuing; asking for only 0.9 s leaves room for frame
        // rounding.
        Assert.True(level.PlayerPlace.time > time + 0.9f, "the timer did not go on after continuing");
        Assert.True(level.Player.Transform.Position.Z > player.Z + 1f, "the runner did not go on after continuing");
        Assert.True(tweened.Transform.Position.X > tweenX);
        Assert.True(waited);
    }

    /// <summary>
    /// This method's name hides the type of the same name inside the class, so the type has to be
    /// reached through its namespace.
    /// </summary>
    private static string HandleClassement(float t) => Race.HandleClassement.FormatTime(t);

    private static IEnumerator WaitThenMark(float seconds, Action mark)
    {
        yield return new WaitForSeconds(seconds);
        mark();
    }

    [Fact]
    public void ThePauseButton_PausesAndContinue_Resumes()
    {
        StartRace();
        level.Press(level.Find(LevelScreens.PlayingScreenName + "/" + LevelScreens.PauseButtonName));
        Assert.True(PauseScreen.ActiveSelf);
        Assert.Equal(0f, level.Runtime.Time.TimeScale);

        // Buttons have to react while the time scale is 0, or the pause could not be left with the
        // pointer.
        level.Press(level.Find(LevelScreens.PauseScreenName + "/Continue"));
        Assert.False(PauseScreen.ActiveSelf);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Restart_FromThePause_LoadsTheLevelAgain_WithTimeRunning()
    {
        StartRace();
        PressKey(Key.P);
        var before = level.Screens;

        level.Press(level.Find(LevelScreens.PauseScreenName + "/Restart"));
        level.TickUntilReloaded(before);

        Assert.Equal("New Level 2", level.Runtime.ActiveSceneName);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
        // A restart leads back to the start screen; the race does not begin until the next tap.
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
    }

    [Fact]
    public void Levels_FromThePause_OpensTheListWhileTimeStandsStill_AndClosingItComesBack()
    {
        StartRace();
        PressKey(Key.Escape);
        level.Press(level.Find(LevelScreens.PauseScreenName + "/Levels"));
        // The list has to open during the pause, so its animation must advance although game time
        // stands still.
        level.TickSeconds(0.5f);

        var panel = level.Find(LevelListAnimator.PanelJoint);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 2);
        Assert.Equal(0f, level.Runtime.Time.TimeScale);

        // Escape closes the list first, then a second one continues the race.
        PressKey(Key.Escape);
        level.TickSeconds(0.5f);
        Assert.Equal(0f, panel.Transform.LocalScale.X, 2);
        Assert.True(PauseScreen.ActiveSelf);
        PressKey(Key.Escape);
        Assert.False(PauseScreen.ActiveSelf);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Quit_FromThePause_Quits()
    {
        StartRace();
        PressKey(Key.Escape);
        level.Press(level.Find(LevelScreens.PauseScreenName + "/Quit"));
        // One press is enough: from the pause, the quit request is made without the question asked
        // on the start screen.
        Assert.Equal(1, quitter.Quits);
    }

    [Fact]
    public void TheSettingsButton_ShowsOnlyWithASettingsScreen_AndOpensIt()
    {
        StartRace();
        level.Runtime.Services.Remove<ISettingsScreen>(); // every level has its own; this one does without
        PressKey(Key.Escape);
        Assert.False(level.Find(LevelScreens.PauseScreenName + "/Settings").ActiveSelf);
        // Closes the pause so that the next press opens it anew; the button is expected to appear
        // then, once a settings screen is registered.
        PressKey(Key.Escape);

        var settings = new OpenedSettings();
        level.Runtime.Services.Set<ISettingsScreen>(settings);
        PressKey(Key.Escape);
        level.Press(level.Find(LevelScreens.PauseScreenName + "/Settings"));
        Assert.Equal(1, settings.Opened);
    }

    private sealed class OpenedSettings : ISettingsScreen
    {
        public int Opened;
        public void Open(Runtime runtime) => Opened++;
    }

    [Fact]
    public void LeavingTheLevelWhilePaused_NeverLeavesTimeStopped()
    {
        StartRace();
        PressKey(Key.Escape);
        var before = level.Screens;
        // The time scale belongs to the runtime and not to the scene, so a new level would start
        // frozen if leaving the old one did not restore it.
        level.Runtime.LoadScene(UIOperations.LevelName(3));
        level.TickUntilReloaded(before);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    // ---- outside a race ------------------------------------------------------------------------------

    [Fact]
    public void PauseKeys_BeforeTheRace_DoNotPause_AndPDoesNotAskToQuit()
    {
        // Outside a race these keys must do nothing at all; only Escape may bring up the quit
        // question.
        PressKey(Key.P);
        PressPadStart();
        Assert.False(PauseScreen.ActiveSelf);
        Assert.False(QuitDialog.ActiveSelf);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Escape_OnTheStartScreen_AsksBeforeQuitting_AndClaimsTheKeyFromTheWindow()
    {
        // The key is pressed by hand here because the claim has to be checked in the frame of the
        // press, and PressKey would already have run the release frame.
        level.Input.Key(Key.Escape, true);
        level.Tick();
        Assert.True(level.Runtime.Input.WasHandled(Key.Escape), "the window would close at once");
        level.Input.Key(Key.Escape, false);
        level.Tick();

        Assert.True(QuitDialog.ActiveSelf);
        Assert.Equal(0, quitter.Quits);
        Assert.True(level.Screens.StartScreen!.ActiveSelf);

        level.Press(level.Find(LevelScreens.QuitDialogName + "/Act"));
        Assert.Equal(1, quitter.Quits);
    }

    [Fact]
    public void TheQuitQuestion_StayOrEscapeGoesBack_AndNeitherStartsTheRace()
    {
        PressKey(Key.Escape);
        level.Press(level.Find(LevelScreens.QuitDialogName + "/Back"));
        Assert.False(QuitDialog.ActiveSelf);

        PressKey(Key.Escape);
        // The first Escape opens the question and this second one closes it without quitting.
        PressKey(Key.Escape);
        Assert.False(QuitDialog.ActiveSelf);

        Assert.Equal(0, quitter.Quits);
        Assert.True(level.Screens.StartScreen!.ActiveSelf, "a tap on the question started the race");
    }

    [Fact]
    public void ATapOnTheQuestionsBackdrop_DoesNotStartTheRace()
    {
        PressKey(Key.Escape);
        // The same tap starts the race when no question is open, as in StartRace, so the question
        // has to keep it from reaching the start screen.
        level.Tap(LevelWorld.OpenSpot);
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
        Assert.True(QuitDialog.ActiveSelf);
    }
}
