/*
 * Works the settings panel through real presses in a level and compares three things: the setting,
 * the text on its row and, in the first test, the settings file. That test opens the panel from
 * the start screen, goes through the rows and closes it with the done button. The second opens it
 * from the pause screen and closes it with Escape, which must leave the pause in place.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using Vaultline.Game.Settings;
using Vaultline.Game.Tests.Screens;

namespace Vaultline.Game.Tests.Settings;

/// <summary>The settings panel as the player uses it: opened from the start or the pause screen, every press stored and shown.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Finds a button by its path, panel/row/button. Stepped rows have "Up" and "Down"; switches
    /// and the frame cap have a single "Toggle".
    /// </summary>
    private static Entity Row(LevelWorld world, string row, string button) =>
        world.Find(SettingsScreenLayout.PanelName + "/" + row + "/" + button);

    /// <summary>
    /// Reads the label and not the setting, so a row that stores its value without refreshing its
    /// text is caught.
    /// </summary>
    private static string Shown(LevelWorld world, string row) =>
        LevelWorld.Text(world.Runtime.FindComponent<SettingsScreen>()!.values[row]);

    [Fact]
    public void FromTheStartScreen_EveryRowChangesItsSettingAtOnce_AndTheRaceDoesNotStart()
    {
        using var world = new LevelWorld();
        var file = Path.Combine(world.World.DataDir, SettingsStore.FileName);
        // Put in place before the level starts and before the settings are first asked for, so
        // that the presses are written to a file the test can open again below.
        world.Runtime.Services.Set(new SettingsStore(file));
        world.StartGame();
        var settings = GameSettings.Of(world.Runtime);
        world.Press(world.Find(LevelScreens.StartScreenName + "/" + SettingsScreenLayout.OpenButtonName));
        var panel = world.Find(SettingsScreenLayout.PanelName);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("60%", Shown(world, SettingsScreenLayout.Music));

        world.Press(Row(world, SettingsScreenLayout.Music, "Up"));
        Assert.Equal(0.7f, settings.MusicVolume, 4);
        Assert.Equal("70%", Shown(world, SettingsScreenLayout.Music));
        // Music moves by 0.1 a press. At that step twelve presses go down by 1.2, more than the
        // whole range from 0 to 1, so the volume has to stop at 0.
        for (int i = 0; i < 12; i++) world.Press(Row(world, SettingsScreenLayout.Effects, "Down"));
        Assert.Equal(0f, settings.EffectsVolume);
        Assert.Equal("0%", Shown(world, SettingsScreenLayout.Effects));
        world.Press(Row(world, SettingsScreenLayout.Steering, "Up"));
        Assert.Equal(1.1f, settings.SteeringSensitivity, 4);
        Assert.Equal("1.1x", Shown(world, SettingsScreenLayout.Steering));

        // Functions and not plain values, because each setting is read again after its press.
        var switches = new (string Row, Func<bool> Value)[]
        {
            (SettingsScreenLayout.CalmCamera, () => settings.CalmCamera), (SettingsScreenLayout.Vsync, () => settings.Vsync),
            (SettingsScreenLayout.Fullscreen, () => settings.Fullscreen), (SettingsScreenLayout.FrameRate, () => settings.ShowFrameRate),
            (SettingsScreenLayout.Adverts, () => settings.Adverts), (SettingsScreenLayout.Ghost, () => settings.Ghost),
        };
        foreach (var (row, value) in switches)
        {
            // Compared with the value before the press because the defaults differ: vsync starts
            // on, the calm camera off.
            bool before = value();
            world.Press(Row(world, row, "Toggle"));
            Assert.NotEqual(before, value());
            Assert.Equal(value() ? "ON" : "OFF", Shown(world, row));
        }
        world.Press(Row(world, SettingsScreenLayout.FrameCap, "Toggle"));
        Assert.Equal(90, settings.FrameCap);
        Assert.Equal("90 FPS", Shown(world, SettingsScreenLayout.FrameCap));

        // All of it is in the settings file for the next start.
        var stored = new SettingsStore(file);
        Assert.Equal(0.7f, stored.GetFloat(GameSettings.MusicVolumeKey), 4);
        Assert.Equal(90, stored.GetInt(GameSettings.FrameCapKey));
        // The ghost is on by default and was switched off above. The fallback of 1 makes the check
        // fail if the key was never written.
        Assert.Equal(0, stored.GetInt(GameSettings.GhostKey, 1));

        world.Press(world.Find(SettingsScreenLayout.PanelName + "/" + SettingsScreenLayout.DoneButtonName));
        Assert.False(panel.ActiveSelf);
        Assert.True(world.Screens.StartScreen!.ActiveSelf, "pressing in the settings must not start the race");
    }

    [Fact]
    public void FromThePauseScreen_SettingsOpen_AndEscapeClosesThemBeforeThePause()
    {
        using var world = new LevelWorld();
        world.StartGame();
        // The tap gets the race going, which brings up the playing screen with the pause button
        // pressed next.
        world.Tap(LevelWorld.OpenSpot);
        world.Tick(5);
        world.Press(world.Find(LevelScreens.PlayingScreenName + "/" + LevelScreens.PauseButtonName));
        var pauseScreen = world.Find(LevelScreens.PauseScreenName);
        Assert.True(pauseScreen.ActiveSelf);
        world.Press(world.Find(LevelScreens.PauseScreenName + "/Settings"));
        var panel = world.Find(SettingsScreenLayout.PanelName);
        Assert.True(panel.ActiveSelf);

        world.Press(Row(world, SettingsScreenLayout.Music, "Down"));
        Assert.Equal(0.5f, GameSettings.Of(world.Runtime).MusicVolume, 4);

        // One full key stroke, with a tick for the press and one for the release. It may close
        // only the topmost panel.
        world.Input.Key(Key.Escape, true);
        world.Tick();
        world.Input.Key(Key.Escape, false);
        world.Tick();
        Assert.False(panel.ActiveSelf);
        Assert.True(pauseScreen.ActiveSelf, "Escape closed the settings and the pause together");
    }
}
