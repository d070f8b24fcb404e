using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using Xunit.Abstractions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Steering in the real window: a drag played through the window's pointer path moves the player's runner across
/// the track, as the runner's logged position shows. Without the drag the runner runs straight on.
/// </summary>
public sealed partial class SteeringWindowTests : IDisposable
{
    // The track of level 1 is 12 units wide.
    private const float HalfTrack = 6f;
    // Soon after the start, while the runner is still on the wide start block and the straight after it.
    private const double DragAt = 1.6;

    private readonly string dir = DataDirectory.CreateTemporary();
    private readonly ITestOutputHelper output;

    public SteeringWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void ADragThroughTheWindow_MovesTheRunnerByHalfTheTrackWithinASecond()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        // Where the start screen can be tapped, from a headless twin's layout.
        string start;
        using (var twin = HeadlessGame.Start("--seed", "1"))
        {
            var clicks = new ClickRecorder(twin);
            Assert.True(twin.TickUntilScene(UIOperations.LevelName(1)));
            twin.TickUntil(() => false, 1f - HeadlessGame.Dt);
            var hint = twin.Screens!.StartScreen!.Find("Hint")!.GetComponent<RectTransform>()!.GetScreenRect().Center;
            clicks.Click(hint);
            Assert.True(twin.RaceStarted, "the twin's race starts from the tap");
            start = clicks.Script;
        }
        // Left a sixth of the screen for a moment, then right a sixth for twice as long, then let go: the runner
        // swings out and back across the middle.
        float w = HeadlessGame.Width, y = HeadlessGame.Height * 0.75f, mid = w / 2f;
        var script = new StringBuilder(start);
        script.AppendLine(Step(DragAt, "press", mid, y));
        script.AppendLine(Step(DragAt + 0.02, "move", mid - w / 6f, y));
        script.AppendLine(Step(DragAt + 0.32, "move", mid + w / 6f, y));
        script.AppendLine(Step(DragAt + 0.92, "release", mid + w / 6f, y));
        var scriptPath = Path.Combine(dir, "drag.script");
        File.WriteAllText(scriptPath, script.ToString());

        using var game = new WindowSession("--seed", "1", "--no-vsync", "--trace-runner", "--input-script", scriptPath, "--data-dir", Path.Combine(dir, "data"));
        int line = game.WaitForLine(l => TraceLine().Match(l) is { Success: true } m && Seconds(m) >= DragAt + 1.2, TimeSpan.FromSeconds(120));
        Assert.True(line >= 0, "the runner's position is logged through the drag\n" + game.Output);
        var trace = game.Output.Split('\n').Select(l => TraceLine().Match(l)).Where(m => m.Success)
            .Select(m => (T: Seconds(m), X: float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        game.Stop(TimeSpan.FromSeconds(20));

        var before = trace.Where(p => p.T < DragAt).ToList();
        Assert.NotEmpty(before);
        float x0 = before[^1].X;
        // Hands off before the drag: straight on.
        Assert.All(before.Where(p => p.T > 1.2), p => Assert.InRange(p.X, x0 - 0.3f, x0 + 0.3f));
        var during = trace.Where(p => p.T >= DragAt && p.T <= DragAt + 1.0).ToList();
        float left = during.Min(p => p.X), right = during.Max(p => p.X);
        var firstMove = during.FirstOrDefault(p => MathF.Abs(p.X - x0) > 0.2f);
        output.WriteLine($"x before {x0:0.00}; within 1 s of the drag: {left:0.00} to {right:0.00}; first visible move at +{firstMove.T - DragAt:0.00} s");
        Assert.True(x0 - left >= HalfTrack * 0.5f, $"the drag left moved the runner only to {left:0.00} from {x0:0.00}");
        Assert.True(right - left >= HalfTrack, $"the runner moved across only {right - left:0.00} units within 1 s");
    }

    private static string Step(double at, string what, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"at {at:0.00000} {what} {x:0} {y:0}");

    private static double Seconds(Match m) => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^runner at ([0-9.]+) s: x (-?[0-9.]+) z")]
    private static partial Regex TraceLine();
}
