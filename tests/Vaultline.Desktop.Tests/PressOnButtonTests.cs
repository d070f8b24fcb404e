using Vaultline.Engine.UI;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A finger that comes down on a button of the race screen is the button's: dragged sideways, it does not steer the
/// runner; the same drag begun on the track does. Played through the window's pointer path.
/// </summary>
public sealed class PressOnButtonTests
{
    [Theory]
    [InlineData("the pause button", true)]
    [InlineData("the track", false)]
    public void ADragThatStartsOnAButton_DoesNotSteer(string where, bool onButton)
    {
        using var game = HeadlessGame.Start("--seed", "1");
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1)));
        game.Tick(60);
        game.Mouse.Tap(HeadlessGame.Width * 0.5f, HeadlessGame.Height * 0.62f);
        Assert.True(game.TickUntil(() => game.RaceStarted, 1f), "a tap on the track starts the race");
        game.Tick(30);

        var control = game.Runtime.FindWithTag(PlayerControl.PlayerTag)!.GetComponent<PlayerControl>()!.Control;
        var pause = game.Screens!.PlayingScreen!.Find(LevelScreens.PauseButtonName)!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var (x, y) = onButton ? (pause.X, pause.Y) : (HeadlessGame.Width * 0.5f, HeadlessGame.Height * 0.75f);
        // Inward, a third of the screen: far enough to steer hard.
        float to = x > HeadlessGame.Width / 2f ? x - HeadlessGame.Width / 3f : x + HeadlessGame.Width / 3f;
        game.Mouse.Press(x, y);
        game.Tick();
        float most = 0f;
        for (int i = 1; i <= 10; i++)
        {
            game.Mouse.Move(x + (to - x) * i / 10f, y);
            game.Tick();
            most = MathF.Max(most, MathF.Abs(control.horMove));
        }
        game.Mouse.Release();
        game.Tick();

        if (onButton) Assert.True(most == 0f, $"a drag from {where} steered the runner (horMove up to {most:0.00})");
        else Assert.True(most > 1f, $"a drag on {where} should steer (horMove up to {most:0.00})");
        Assert.True(game.RaceStarted && !game.Screens.GetComponent<RacePause>()!.Paused, "the press dragged off the button is no click");
    }
}
