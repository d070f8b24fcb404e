using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

using static Vaultline.Desktop.Tests.XTools;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The real game window under the software GL puts its frames on the screen from a second context on its own
/// thread: what the X server shows (read by X, not by the GL) is the game's current picture, across a scene change,
/// and the closing log says the thread showed the frames; in a window wider than the view, between bars. Refused
/// that context, the window swaps its own frames and still shows them.
/// </summary>
[Collection(WindowRaces.Name)]
public sealed partial class PresenterThreadTests : IDisposable
{
    // Open the level list, then tap level 1 in it, which loads the level's scene again (in the view's pixels).
    private static readonly (double At, string Step, int X, int Y)[] Script =
    {
        (2.0, "press", 108, 888), (2.1, "release", 108, 888),
        (6.0, "press", 110, 270), (6.1, "release", 110, 270),
    };

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TheWindowsFramesReachTheScreen_FromThePresenterThreadOrWithoutIt_AcrossASceneChange()
    {
        Assert.True(VirtualDisplay.FindOnPath("xdotool") != null, "xdotool is needed to find the window");
        Assert.True(VirtualDisplay.FindOnPath("import") != null, "ImageMagick's import is needed to look at the window");
        foreach (var (name, setting, threaded, width) in new[] { ("presenter thread", "", true, 576), ("wide window", "", true, 1280), ("refused", "refuse", false, 576) })
        {
            var view = WindowLayout.View(width, 1024);
            var script = Path.Combine(dir, name + ".script");
            File.WriteAllLines(script, Script.Select(s => FormattableString.Invariant($"at {s.At:0.0} {s.Step} {s.X + view.X} {s.Y}")));
            using var display = VirtualDisplay.StartPrivate();
            Assert.True(display != null, VirtualDisplay.SkipReason);
            var environment = new Dictionary<string, string> { [PresenterThread.Variable] = setting };
            using var game = WindowSession.OnDisplay(display.Name, environment, "--data-dir", Path.Combine(dir, name),
                "--window", $"{width}x1024", "--input-script", script);
            string Log() => $"\n{name}:\n" + game.Output;

            int list = game.WaitForLine(l => l.StartsWith("screen 'LevelList' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(90));
            Assert.True(list >= 0, "the level list opens" + Log());
            string window = Xdo(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Vaultline$").Split('\n')[0].Trim();
            // The list opens with a short animation, which a loaded machine draws in fewer, later frames.
            var listed = ShotUntil(display.Name, window, $"{name}-list", width, image => PanelPixels(image, view.X) > 7_000);
            int again = game.WaitForLine(l => l.StartsWith("scene 'New Level 1' on screen ", StringComparison.Ordinal) && l.Contains("after the tap", StringComparison.Ordinal),
                TimeSpan.FromSeconds(90), list);
            Assert.True(again >= 0, "the tap on level 1 loads it" + Log());
            var level = ShotUntil(display.Name, window, $"{name}-level", width, image => PanelPixels(image, view.X) < 500);
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)));

            // A strip of the list's deep blue frame, left of its buttons; the level's start screen shows runners and ground there.
            int panelListed = PanelPixels(listed, view.X), panelLevel = PanelPixels(level, view.X);
            Assert.True(panelListed > 7_000, $"{name}: the level list is on the screen ({panelListed} of 7,920 pixels of its frame)" + Log());
            Assert.True(panelLevel < 500, $"{name}: after the scene change the level is on the screen, not the list ({panelLevel} pixels of the frame)" + Log());
            int dark = WindowRun.Count(level, view.X, 0, view.Width, view.Height, (r, g, b) => r < 16 && g < 16 && b < 16);
            Assert.True(dark < view.Width * view.Height / 20, $"{name}: {dark} black pixels in the level's picture" + Log());
            // Right way up: the list's yellow tile of level 1 sits in its top rows, nothing like it in the rows mirrored.
            int tileAbove = FirstTilePixels(listed, view.X, 210), tileMirrored = FirstTilePixels(listed, view.X, 1024 - 340);
            Assert.True(tileAbove > 3_000 && tileMirrored < tileAbove / 10, $"{name}: level 1's yellow tile {tileAbove} pixels near the top, {tileMirrored} in the rows mirrored" + Log());
            var barColour = (WindowView.BarColor.R, WindowView.BarColor.G, WindowView.BarColor.B);
            int bars = WindowRun.Count(level, 0, 0, view.X, 1024, (r, g, b) => (r, g, b) != barColour)
                + WindowRun.Count(level, view.X + view.Width, 0, width - view.X - view.Width, 1024, (r, g, b) => (r, g, b) != barColour);
            Assert.True(bars == 0, $"{name}: {bars} pixels beside the view are not the bars' colour" + Log());

            var said = ClosingLine().Match(game.Output);
            Assert.True(said.Success, "the closing line counts the frames shown" + Log());
            long late = long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
            long ended = long.Parse(said.Groups[2].Value, CultureInfo.InvariantCulture);
            long byThread = long.Parse(said.Groups[3].Value, CultureInfo.InvariantCulture);
            if (threaded)
            {
                Assert.Contains("frames presented from a second GL context on their own thread", game.Output, StringComparison.Ordinal);
                // The software GL here keeps targets in the window's layout, which makes the copy a plain memory copy.
                Assert.Contains("targets in the window's layout", game.Output, StringComparison.Ordinal);
                // All but the scenes' first frames, which are shown at once for the load trace, and the last.
                Assert.True(ended >= 100 && byThread >= ended - 5, $"{byThread} of {ended} frames shown by the presenter thread" + Log());
            }
            else
            {
                Assert.Contains("frames swapped by the window itself: no presenting context (refused", game.Output, StringComparison.Ordinal);
                Assert.True(byThread == 0 && ended >= 100 && late >= ended - 5, $"{late} of {ended} frames shown as the next began, {byThread} by a thread" + Log());
            }
        }
    }

    // Pictures a few times over 3 s until one is as expected: the last one taken.
    private PngImage ShotUntil(string display, string window, string name, int width, Func<PngImage, bool> expected)
    {
        for (int i = 0; ; i++)
        {
            Thread.Sleep(500);
            var image = Shot(display, window, name, width);
            if (expected(image) || i == 5) return image;
        }
    }

    private PngImage Shot(string display, string window, string name, int width)
    {
        var path = Path.Combine(dir, name + ".png");
        Run("import", display, "-window", window, path);
        var image = PngImage.Load(path);
        Assert.Equal((width, 1024), (image.Width, image.Height));
        return image;
    }

    private static int PanelPixels(PngImage image, int viewX) =>
        WindowRun.Count(image, viewX + 30, 240, 12, 660, (r, g, b) => Math.Abs(r - 40) < 14 && Math.Abs(g - 66) < 14 && Math.Abs(b - 176) < 16);

    private static int FirstTilePixels(PngImage image, int viewX, int top) =>
        WindowRun.Count(image, viewX + 40, top, 140, 130, (r, g, b) => r > 235 && Math.Abs(g - 204) < 20 && b < 80);

    [GeneratedRegex(@"; (\d+) of (\d+) frames shown as the next began, (\d+) by the presenter thread")]
    private static partial Regex ClosingLine();
}
