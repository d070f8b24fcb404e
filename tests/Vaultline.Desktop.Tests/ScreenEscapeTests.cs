using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;
using Vaultline.Game.Online;
using Vaultline.Game.Screens;
using Vaultline.Game.Content;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Escape on the screens around a race goes back to the game's start screen, as their back buttons do, and keeps
/// the window open: the window closes on an Escape that no screen of the game took.
/// </summary>
public sealed class ScreenEscapeTests
{
    [Fact]
    public void EscapeInTheShop_ReturnsToTheLevelsStartScreen()
    {
        using var game = HeadlessGame.Start();
        OpenFromTheStartScreen(game, LevelScreens.ShopButtonName, ShopScene.SceneName);
        // The shop may open with an advert over it; the first Escape only closes that.
        var ads = game.Runtime.Services.Require<Vaultline.Platform.Ads.IAdScreen>();
        if (ads.CurrentOverlay != null)
        {
            Escape(game);
            Assert.Null(ads.CurrentOverlay);
            game.Tick(5);
            Assert.Equal(ShopScene.SceneName, game.Runtime.ActiveSceneName);
        }

        Escape(game);
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1)), "Escape leaves the shop for the level");
        Assert.True(game.TickUntil(() => game.Screens?.StartScreen is { ActiveInHierarchy: true }, 2f), "and its start screen");
    }

    [Fact]
    public void EscapeInTheLobby_GoesHomeToTheLevelsStartScreen()
    {
        // An address no one answers on and not on this machine: the lobby stays connecting, and no room server
        // starts for the test. HOME, and so Escape, lead out of it all the same.
        string dir = DataDirectory.CreateTemporary();
        var settings = new SettingsStore(Path.Combine(dir, SettingsStore.FileName));
        settings.SetString(RoomServiceSettings.ServerAddressKey, "192.0.2.1:5055");
        settings.Save();
        using var cleanup = new Cleanup(dir);
        using var game = HeadlessGame.StartIn(dir);
        OpenFromTheStartScreen(game, LevelScreens.MultiplayerButtonName, MenuMultiScene.SceneName);

        Escape(game);
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1), 5f), "Escape goes home to the level's start screen");
        Assert.Contains(game.Log.Lines, l => l.Line == "Loading scene '_PreLoadScene'");
    }

    [Fact]
    public void EscapeInTheShowcase_FirstLetsGoOfTheTextField_ThenGoesToTheGamesStart()
    {
        using var game = HeadlessGame.Start("--scene", Vaultline.Desktop.Hosting.PlayCommand.ShowcaseScene);
        game.Tick(10);
        var field = game.Runtime.FindComponent<TextInput>()!;
        field.Focus();
        game.Tick();
        Assert.True(field.IsFocused);

        Escape(game);
        Assert.False(field.IsFocused, "the first Escape lets go of the text field");
        game.Tick(5);
        Assert.Equal(Vaultline.Desktop.Hosting.PlayCommand.ShowcaseScene, game.Runtime.ActiveSceneName);

        Escape(game);
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1), 5f), "the second Escape leaves the showcase for the game");
    }

    private static void OpenFromTheStartScreen(HeadlessGame game, string button, string scene)
    {
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1)));
        game.Tick(30);
        game.Screens!.StartScreen!.Find(button)!.GetComponent<UIButton>()!.Click();
        Assert.True(game.TickUntilScene(scene), $"{button} opens {scene}");
        game.Tick(10);
    }

    private sealed class Cleanup(string dir) : IDisposable
    {
        public void Dispose() => Directory.Delete(dir, recursive: true);
    }

    /// <summary>One Escape; the game must take it, or the window would close.</summary>
    private static void Escape(HeadlessGame game)
    {
        game.Mouse.TapKey(Key.Escape);
        game.Tick();
        Assert.True(game.Runtime.Input.WasHandled(Key.Escape), $"Escape in '{game.Runtime.ActiveSceneName}' would close the window");
        Assert.False(game.Runtime.QuitRequested);
    }
}
