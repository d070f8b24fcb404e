using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;

using static Vaultline.Desktop.Tests.XTools;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The real game window under the software GL puts its frames on the screen from a second context on its own
/// thread: what the X server shows (read by X, not by the GL) is the game's current picture, across a scene change,
/// and the closing log says the thread showed the frames. Refused that context, the window swaps its own frames
/// and still shows them.
/// </summary>
[Collection(WindowRaces.Name)]
public sealed partial class PresenterThreadTests : IDisposable
{
    // Open the level list, then tap level 1 in it, which loads the level's scene again.
    private static readonly string[] Script =
    {
        "at 2.0 press 108 888", "at 2.1 release 108 888",
        "at 6.0 press 110 270", "at 6.1 release 110 270",
    };

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TheWindowsFramesReachTheScreen_FromThePresenterThreadOrWithoutIt_AcrossASceneChange()
    {
        Assert.True(VirtualDisplay.FindOnPath("xdotool") != null, "xdotool is needed to find the window");
        Assert.True(VirtualDisplay.FindOnPath("import") != null, "ImageMagick's import is needed to look at the window");
        var script = Path.Combine(dir, "list.script");
        File.WriteAllLines(script, Script);
        foreach (var (name, setting, threaded) in new[] { ("presenter thread", "", true), ("refused", "refuse", false) })
        {
            using var display = VirtualDisplay.StartPrivate();
            Assert.True(display != null, VirtualDisplay.SkipReason);
            var environment = new Dictionary<string, string> { [PresenterThread.Variable] = setting };
            using var game = WindowSession.OnDisplay(display.Name, environment, "--data-dir", Path.Combine(dir, name),
                "--window", "576x1024", "--input-script", script);
            string Log() => $"\n{name}:\n" + game.Output;

            int list = game.WaitForLine(l => l.StartsWith("screen 'LevelList' at ", StringComparison.Ordinal), TimeSpan.FromSeconds(90));
            Assert.True(list >= 0, "the level list opens" + Log());
            string window = Xdo(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Vaultline$").Split('\n')[0].Trim();
            Thread.Sleep(1000);
            var listed = Shot(display.Name, window, $"{name}-list");
            int again = game.WaitForLine(l => l.StartsWith("scene 'New Level 1' on screen ", StringComparison.Ordinal) && l.Contains("after the tap", StringComparison.Ordinal),
                TimeSpan.FromSeconds(90), list);
            Assert.True(again >= 0, "the tap on level 1 loads it" + Log());
            Thread.Sleep(1000);
            var level = Shot(display.Name, window, $"{name}-level");
            Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)));

            // A strip of the list's deep blue frame, left of its buttons; the level's start screen shows runners and ground there.
            int panelListed = PanelPixels(listed), panelLevel = PanelPixels(level);
            Assert.True(panelListed > 7_000, $"{name}: the level list is on the screen ({panelListed} of 7,920 pixels of its frame)" + Log());
            Assert.True(panelLevel < 500, $"{name}: after the scene change the level is on the screen, not the list ({panelLevel} pixels of the frame)" + Log());
            int dark = WindowRun.Count(level, 0, 0, level.Width, level.Height, (r, g, b) => r < 16 && g < 16 && b < 16);
            Assert.True(dark < level.Width * level.Height / 20, $"{name}: {dark} black pixels in the level's picture" + Log());

            var said = ClosingLine().Match(game.Output);
            Assert.True(said.Success, "the closing line counts the frames shown" + Log());
            long late = long.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
            long ended = long.Parse(said.Groups[2].Value, CultureInfo.InvariantCulture);
            long byThread = long.Parse(said.Groups[3].Value, CultureInfo.InvariantCulture);
            if (threaded)
            {
                Assert.Contains("frames presented from a second GL context on their own thread", game.Output, StringComparison.Ordinal);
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

    private PngImage Shot(string display, string window, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        Run("import", display, "-window", window, path);
        var image = PngImage.Load(path);
        Assert.Equal((576, 1024), (image.Width, image.Height));
        return image;
    }

    private static int PanelPixels(PngImage image) =>
        WindowRun.Count(image, 30, 240, 12, 660, (r, g, b) => Math.Abs(r - 40) < 14 && Math.Abs(g - 66) < 14 && Math.Abs(b - 176) < 16);

    [GeneratedRegex(@"; (\d+) of (\d+) frames shown as the next began, (\d+) by the presenter thread")]
    private static partial Regex ClosingLine();
}
