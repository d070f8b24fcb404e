using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Xunit.Abstractions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// One race in the real window, from a fresh data folder: the game opens on level 1, a press on the start screen
/// (through the window's pointer path) starts the race, the autopilot runs it to the finish screen and its place,
/// and the save file and the next start follow the outcome: a win unlocks level 2 with a best time and the next
/// start opens it, a loss keeps level 1. The autopilot does not win every time, so both outcomes are checked.
/// </summary>
[Collection(WindowRaces.Name)]
public sealed partial class SingleRaceWindowTests : IDisposable
{
    private const double PressAt = 1.0;

    // Game time for a race of about 30 game seconds. The window plays it in fixed steps, so a loaded machine makes
    // it take longer on the wall clock but not on the game's: the limit is the game's, read from its trace lines
    // (--trace-runner writes one ten times a game second), with wall-clock limits only against a hang.
    private const double RaceGameSeconds = 120;

    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public SingleRaceWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A seed on which the autopilot usually wins level 1, so the win branch is the one normally taken; the
    // physics differ slightly between processes, so a loss is still checked for what it must leave behind.
    private const string WinningSeed = "5";

    [WindowFact]
    public void APressStartsTheRace_AndItsOutcomeIsSavedAndDecidesTheNextStart()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        // Where to press: the middle of "TAP TO START", from the start screen's layout in a headless twin; the
        // twin's race must start from the same press.
        string script;
        using (var twin = HeadlessGame.Start("--autoplay", "--seed", WinningSeed))
        {
            var clicks = new ClickRecorder(twin);
            Assert.True(twin.TickUntilScene(UIOperations.LevelName(1)));
            twin.TickUntil(() => false, (float)PressAt - HeadlessGame.Dt);
            var hint = twin.Screens!.StartScreen!.Find("Hint")!.GetComponent<RectTransform>()!.GetScreenRect().Center;
            Assert.False(UIEventSystem.Get(twin.Runtime).IsPointerOverUI(hint.X, hint.Y), "the hint is no button");
            clicks.Click(hint);
            Assert.True(twin.RaceStarted, "the twin's race starts from the press");
            script = clicks.Script;
        }
        var scriptPath = Path.Combine(dir, "start.script");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(dir, "data");

        int place;
        string? finalTime;
        using (var game = new WindowSession("--autoplay", "--seed", WinningSeed, "--no-vsync", "--input-script", scriptPath, "--data-dir", data, "--trace-runner"))
        {
            string Log() => $"\n{game.GaveUp}\n{game.Output}\nscript:\n{script}";
            int level = game.WaitForLine(l => l == "Loading scene 'New Level 1'", TimeSpan.FromSeconds(90));
            Assert.True(level >= 0, "a fresh start opens level 1" + Log());
            Assert.True(game.WaitForLineWithin(l => l.StartsWith("screen 'StartScreen' at ", StringComparison.Ordinal) && l.EndsWith(": LEVEL 1", StringComparison.Ordinal), 5, level) >= 0, Log());

            // The race starts on the frame of the press, before the autoplay would have tapped.
            int playing = game.WaitForLineWithin(l => l.StartsWith("screen 'PlayingScreen' at ", StringComparison.Ordinal), 10, level);
            Assert.True(playing >= 0, "the press starts the race" + Log());
            double started = double.Parse(TraceTime().Match(game.Line(playing)).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(started >= PressAt - HeadlessGame.Dt && started < PressAt + 0.1 && started < AutoplayPilot.StartScreenWait, $"the race started at {started} s" + Log());

            int finish = game.WaitForLineWithin(l => l.StartsWith("screen 'FinishScreen' at ", StringComparison.Ordinal), RaceGameSeconds, playing);
            Assert.True(finish >= 0, "the race finishes" + Log());
            var shown = FinishText().Match(game.Line(finish));
            Assert.True(shown.Success, $"the finish screen shows a place: '{game.Line(finish)}'");
            place = int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(place, 1, 6);
            Assert.Equal(UIOperations.OrdinalSuffix(place), shown.Groups[2].Value);
            finalTime = shown.Groups[3].Success ? shown.Groups[3].Value : null;
            output.WriteLine($"race started at {started} s; {game.Line(finish)}");
            Assert.True((place == 1) == (finalTime != null), $"a time is shown after a win only: '{game.Line(finish)}'");

            // The autoplay closes the advert and goes on: to level 2 after a win, level 1 again after a loss.
            string next = $"Loading scene '{UIOperations.LevelName(place == 1 ? 2 : 1)}'";
            Assert.True(game.WaitForLineWithin(l => l == next, 60, finish) >= 0, $"after place {place}: {next}" + Log());
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(60)));
            Assert.Contains("stopped by a signal", game.Output, StringComparison.Ordinal);
            // A machine without a sound device races silent, and the log says so once, at the start.
            if (!Vaultline.Desktop.Audio.AudioDeviceProbe.MayHaveDevice())
                Assert.Single(game.Output.Split('\n'), l => l.Contains("no audio device", StringComparison.Ordinal));
        }

        var saved = SaveSystem.GetFilePath(data);
        Assert.True(File.Exists(saved), "the game made its save file");
        var profile = SaveSystem.LoadPlayerData(data);
        if (place == 1)
        {
            Assert.Equal("2", profile.lastLevel);
            Assert.Equal(2, profile.levelsUnlocked.Count);
            Assert.Equal(finalTime, profile.levelsUnlocked[0].bestTime);
            Assert.Equal("0", profile.levelsUnlocked[1].bestTime);
        }
        else
        {
            Assert.Equal("1", profile.lastLevel);
            Assert.Single(profile.levelsUnlocked);
            Assert.Equal("0", profile.levelsUnlocked[0].bestTime);
        }

        // The next start reads the save: a second process on the same folder.
        int expected = place == 1 ? 2 : 1;
        var (exit, nextOutput) = WindowRun.Run("--no-vsync", "--data-dir", data, "--screenshot", Path.Combine(dir, "next.png"), "--at", "1");
        Assert.True(exit == 0, $"exit code {exit}:\n{nextOutput}");
        var levels = nextOutput.Split('\n').Where(l => l.StartsWith("Loading scene 'New Level ", StringComparison.Ordinal)).ToArray();
        Assert.True(levels.SequenceEqual(new[] { $"Loading scene '{UIOperations.LevelName(expected)}'" }), $"after place {place} the next start opens level {expected}:\n{nextOutput}");
        Assert.Matches($"screen 'StartScreen' at [0-9.]+ s: LEVEL {expected}\\n", nextOutput);
    }

    [GeneratedRegex(@" at ([0-9]+\.[0-9]+) s")]
    private static partial Regex TraceTime();

    [GeneratedRegex(@": place ([0-9]+)(st|nd|rd|th)(?:, ([0-9]+\.[0-9]{2}) Seconds)?$")]
    private static partial Regex FinishText();
}
