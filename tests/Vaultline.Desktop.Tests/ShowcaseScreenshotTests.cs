using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Runs the real executable on a display, saves the showcase after two seconds and checks the picture
/// against where the engine (run headless with the same frames) says things are.
/// </summary>
public sealed class ShowcaseScreenshotTests : IDisposable
{
    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void Screenshot_ShowsSkyTrackRunnerAndTitle()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var png = Path.Combine(dir, "out.png");
        var (exit, output) = WindowRun.Run("--scene", "Engine Showcase", "--screenshot", png, "--at", "2", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var image = PngImage.Load(png);
        Assert.Equal(576, image.Width);
        Assert.Equal(1024, image.Height);

        var rt = ShowcaseSceneTests.RunShowcase(Path.Combine(dir, "headless"), 2f);
        var camera = Camera.Main(rt)!;
        var runner = rt.Find("Showcase Runner")!.Transform.Position;

        // Sky: blue across the top corners.
        foreach (var (x, y) in new[] { (8, 8), (567, 8), (8, 120) })
        {
            var (r, g, b) = image[x, y];
            Assert.True(b > 200 && b > r + 60, $"sky at ({x},{y}) is ({r},{g},{b})");
        }

        // Track: the yellow segment the runner is on, a few metres ahead and to its right.
        var trackPoint = camera.WorldToScreenPoint(new Vector3(3.5f, 0f, runner.Z + 4f));
        var (tr, tg, tb) = image[(int)trackPoint.X, (int)trackPoint.Y];
        Assert.True(tr > 200 && tg > 160 && tb < 170, $"track at {trackPoint} is ({tr},{tg},{tb})");

        // Runner: its red and white striped shirt where the chest is projected.
        var torso = camera.WorldToScreenPoint(rt.Find(HumanoidJoints.Chest)!.Transform.Position);
        int red = WindowRun.Count(image, (int)torso.X - 12, (int)torso.Y - 12, 24, 24, (r, g, b) => r > 150 && g < 110 && b < 120);
        Assert.True(red > 20, $"only {red} shirt pixels around {torso}");

        // Title: white letters inside the title's rectangle.
        var title = rt.Find("Title")!.GetComponent<RectTransform>()!.GetScreenRect();
        int white = WindowRun.Count(image, (int)title.X, (int)title.Y, (int)title.Width, (int)title.Height, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 200, $"only {white} white title pixels in {title}");
    }

    [Fact]
    public void WithoutADisplay_TheWindowFailsWithALineInsteadOfCrashing()
    {
        var (exit, output) = WindowRun.RunOn("", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(1, exit);
        Assert.Contains("no display", output, StringComparison.Ordinal);
    }
}
