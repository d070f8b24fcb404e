/*
 * Plays a headless game from level 1's start screen into the race and checks the lines logged as
 * each screen opens.
 */
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>The window's log of the level screens, which the window tests read to know what is on view.</summary>
public sealed class ScreenTraceTests
{
    [Fact]
    public void TheScreenTrace_SaysWhichLevelScreenOpensAndWhatItShows()
    {
        using var game = HeadlessGame.Start();
        Assert.True(game.TickUntilScene(UIOperations.LevelName(1)));
        game.Tick(5);
        Assert.Single(game.Log.Lines, l => l.Line.StartsWith("screen 'StartScreen' at ", StringComparison.Ordinal) && l.Line.EndsWith(": LEVEL 1", StringComparison.Ordinal));
        game.Mouse.Tap(HeadlessGame.Width * 0.5f, HeadlessGame.Height * 0.62f);
        game.Tick();
        Assert.True(game.RaceStarted);
        // Taken right after the tick that starts the race, so it matches the logged time to two
        // decimals.
        string at = game.Runtime.Time.TimeAsDouble.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(game.Log.Lines, l => l.Line == $"screen 'PlayingScreen' at {at} s");
        // Sixty more ticks show the line is logged on opening, not each frame.
        game.Tick(60);
        Assert.Single(game.Log.Lines, l => l.Line.StartsWith("screen 'PlayingScreen'", StringComparison.Ordinal));
    }
}
