using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Xunit.Abstractions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The window times every level it opens, as a player waits for it: the first level from the process start, then
/// a level tapped in the level list, then another, each from the tap to its first frame on screen. The taps go
/// through the window's pointer path from a script recorded on a headless twin. The limits are loose (a loaded
/// machine is slow); the strict figures are the load benchmark's.
/// </summary>
[Collection(WindowRaces.Name)]
public sealed partial class LoadTraceWindowTests : IDisposable
{
    private const int SavedLevel = 5;

    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public LoadTraceWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void EveryLevelLoad_IsTimedFromWhatAskedForIt_ToItsFirstFrameOnScreen()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        string script = RecordTaps(out var tapped);
        var scriptPath = Path.Combine(dir, "levels.script");
        File.WriteAllText(scriptPath, script);
        var data = Path.Combine(dir, "data");
        SaveSystem.SavePlayerData(GameStartTests.ProfileAt(SavedLevel), data);

        using var game = new WindowSession("--no-vsync", "--input-script", scriptPath, "--data-dir", data);
        string Log() => $"\n{game.GaveUp}\n{game.Output}\nscript:\n{script}";
        var expected = new[] { (Level: SavedLevel, After: "the start") }.Concat(tapped.Select(l => (Level: l, After: "the tap"))).ToArray();
        int from = 0;
        foreach (var (level, after) in expected)
        {
            string scene = UIOperations.LevelName(level);
            int loading = game.WaitForLineWithin(l => l == $"Loading scene '{scene}'", 30, from);
            Assert.True(loading >= 0, $"{scene} should load" + Log());
            int at = game.WaitForLine(l => l.StartsWith($"scene '{scene}' on screen ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), loading);
            Assert.True(at >= 0, $"the load of {scene} should be timed" + Log());
            var m = LoadLine().Match(game.Line(at));
            Assert.True(m.Success, $"'{game.Line(at)}'");
            Assert.Equal(scene, m.Groups["scene"].Value);
            Assert.Equal(after, m.Groups["after"].Value);
            double total = Ms(m, "total"), wait = Ms(m, "wait"), build = Ms(m, "build"), first = Ms(m, "first");
            // The parts add up to the whole (each is rounded to a whole millisecond), and nothing took a minute.
            Assert.InRange(wait + build + first, total - 2, total + 2);
            Assert.True(build > 0 && first > 0, game.Line(at));
            Assert.InRange(total, 1, 30_000);
            output.WriteLine(game.Line(at));
            // Its first second's frames are said too.
            int frames = game.WaitForLine(l => l.StartsWith($"frames of '{scene}' from 0 s: ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), at);
            Assert.True(frames >= 0, $"the first second of {scene} should be reported" + Log());
            output.WriteLine(game.Line(frames));
            // A level tapped away within its first second has that line said as the next one starts loading.
            from = at;
        }
        Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(60)));
    }

    // On a twin with the same save: open the level list on the saved level and tap level 3, then there tap level 2.
    private string RecordTaps(out int[] tapped)
    {
        tapped = new[] { 3, 2 };
        var data = Path.Combine(dir, "twin");
        SaveSystem.SavePlayerData(GameStartTests.ProfileAt(SavedLevel), data);
        using var twin = HeadlessGame.StartIn(data);
        var clicks = new ClickRecorder(twin);
        Assert.True(twin.TickUntilScene(UIOperations.LevelName(SavedLevel)));
        foreach (int level in tapped)
        {
            twin.Tick(30);
            var screens = twin.Screens!;
            clicks.Click(Centre(screens.StartScreen!.Find(LevelScreens.LevelsButtonName)!));
            Assert.True(twin.TickUntil(() => screens.anim!.GetBool(UIOperations.DisplayingLevels), 1), "the levels button opens the list");
            // Let the list finish opening before its item is tapped.
            twin.Tick(60);
            var item = screens.contentLevels!.GetChild(level - 1).Entity;
            Assert.Equal(UIOperations.LevelName(level), item.GetComponent<LevelItemSc>()!.lvlName);
            clicks.Click(Centre(item));
            Assert.True(twin.TickUntilScene(UIOperations.LevelName(level)), $"the tap on item {level} opens it in the twin");
        }
        return clicks.Script;
    }

    private static Vector2 Centre(Entity e)
    {
        var button = e.GetComponent<UIButton>() != null ? e : e.GetComponentInChildren<UIButton>()!.Entity;
        return button.GetComponent<RectTransform>()!.GetScreenRect().Center;
    }

    private static double Ms(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^scene '(?<scene>[^']+)' on screen (?<total>\d+) ms after (?<after>the start|the tap|the request): (?<wait>\d+) ms to the build, build (?<build>\d+) ms, first frame (?<first>\d+) ms$")]
    private static partial Regex LoadLine();
}
