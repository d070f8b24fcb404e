using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Engine.Core;
using Xunit.Abstractions;

using static Vaultline.Desktop.Tests.XTools;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The real window driven the way a person does, with the X server's own pointer and keyboard (xdotool) on a
/// display of its own: a click shorter than a frame starts the race, Escape mid-race pauses it and the race clock
/// stands still behind the pause screen, a quick click on "CONTINUE" lets it run on.
/// </summary>
[Collection(WindowRaces.Name)]
public sealed partial class PauseWindowTests : IDisposable
{
    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public PauseWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void AQuickClickStartsTheRace_EscapePausesIt_TheClockStandsStill_AndContinueResumesIt()
    {
        Assert.True(VirtualDisplay.FindOnPath("xdotool") != null, "xdotool is needed to drive the window");
        Assert.True(VirtualDisplay.FindOnPath("import") != null, "ImageMagick's import is needed to look at the window");
        using var display = VirtualDisplay.StartPrivate();
        Assert.True(display != null, VirtualDisplay.SkipReason);
        using var game = WindowSession.OnDisplay(display.Name, "--data-dir", Path.Combine(dir, "data"));
        string Log() => "\n" + game.Output;

        int start = game.WaitForLine(l => l.StartsWith("screen 'StartScreen' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        Assert.True(start >= 0, "the start screen opens" + Log());
        Assert.DoesNotContain("clicks shorter than a frame cannot be seen", game.Output, StringComparison.Ordinal);
        string window = Xdo(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Vaultline$").Split('\n')[0].Trim();

        // Down and up within a millisecond: both land between two frames of the window.
        Xdo(display.Name, "mousemove", "--window", window, "288", "480", "click", "1");
        int playing = game.WaitForLine(l => l.StartsWith("screen 'PlayingScreen' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(20), start);
        Assert.True(playing >= 0, "a quick click on the start screen starts the race" + Log());

        Thread.Sleep(1500);
        // Without a window manager keys go to the window under the pointer.
        Xdo(display.Name, "mousemove", "--window", window, "288", "700");
        Xdo(display.Name, "key", "Escape");
        int paused = game.WaitForLine(l => l.StartsWith("screen 'PauseScreen' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(20), playing);
        Assert.True(paused >= 0, "Escape mid-race shows the pause screen" + Log());
        var (pausedAt, pausedClock) = Moment(game.Line(paused));
        Assert.True(pausedClock > 0, $"the race ran before the pause: {game.Line(paused)}");

        // Long enough for a running clock to show it; then the picture must be the pause screen.
        Thread.Sleep(2000);
        Assert.False(game.HasExited, "Escape closed the window" + Log());
        var shot = Path.Combine(dir, "paused.png");
        Run("import", display.Name, "-window", window, shot);
        var image = PngImage.Load(shot);
        // Beside the buttons, inside the card.
        var card = image[image.Width * 17 / 100, image.Height * 62 / 100];
        Assert.True(card.R < 70 && card.G < 100 && card.B > 130, $"the pause screen's deep blue card is drawn, not the race ({card})");

        // "CONTINUE", quick as well.
        Xdo(display.Name, "mousemove", "--window", window, "288", "331", "click", "1");
        int resumed = game.WaitForLine(l => l.StartsWith("screen 'PauseScreen' closed at ", StringComparison.Ordinal), TimeSpan.FromSeconds(20), paused);
        Assert.True(resumed >= 0, "continue closes the pause screen" + Log());
        var (resumedAt, resumedClock) = Moment(game.Line(resumed));
        Assert.Equal(pausedAt, resumedAt);
        // The label may still add the frame the pause came in (at most the longest frame, 0.1 s); the two seconds
        // behind the pause screen, never.
        Assert.InRange(resumedClock, pausedClock, pausedClock + 0.11);

        Thread.Sleep(1500);
        Xdo(display.Name, "mousemove", "--window", window, "288", "700");
        Xdo(display.Name, "key", "p");
        int again = game.WaitForLine(l => l.StartsWith("screen 'PauseScreen' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(20), resumed);
        Assert.True(again >= 0, "P pauses as well" + Log());
        var (laterAt, laterClock) = Moment(game.Line(again));
        output.WriteLine($"paused at {pausedAt} s ({pausedClock} s on the clock), continued at {resumedAt} s, paused again at {laterAt} s ({laterClock} s)");
        // A loaded machine draws few frames a second, each counted as at most 0.1 s: any time gone by shows it ran.
        Assert.True(laterAt > resumedAt + 0.05 && laterClock > resumedClock + 0.05, "the race and its clock went on after continue" + Log());

        Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(20)));
    }

    /// <summary>Game time and the race clock from a pause screen line.</summary>
    private static (double At, double Clock) Moment(string line)
    {
        var m = PauseLine().Match(line);
        Assert.True(m.Success, $"not a pause screen line: '{line}'");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@" at ([0-9]+\.[0-9]+) s: ([0-9]+\.[0-9]{2})s$")]
    private static partial Regex PauseLine();
}
