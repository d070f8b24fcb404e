using System.Globalization;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The window on screens of other sizes, driven as a person would with xdotool: it opens fitting a laptop
/// screen, F11 takes it to fullscreen and back, a wide or tall window keeps the start screen's buttons in view,
/// and a click on each opens what it should. The click points come from the layout of a headless twin, scaled
/// to where the window puts its 9 : 16 view.
/// </summary>
public sealed class WindowFitTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private static readonly Regex WindowLine = new(@"^window (\d+) x (\d+) on a (\d+) x (\d+) monitor$");

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static bool Required => Environment.GetEnvironmentVariable(WindowFactAttribute.RequireVariable) == "1";

    private static SizedDisplay? Open(int width, int height)
    {
        var display = new SizedDisplay(width, height);
        if (display.Display != null) return display;
        display.Dispose();
        Assert.False(Required, SizedDisplay.SkipReason);
        return null;
    }

    private WindowSession Start(SizedDisplay display, string data, params string[] args) =>
        WindowSession.OnDisplay(display.Display!, new[] { "--data-dir", data, "--no-vsync" }.Concat(args).ToArray());

    private static (int W, int H) WindowSize(WindowSession game, int from = 0)
    {
        int at = game.WaitForLine(l => WindowLine.IsMatch(l), Wait, from);
        Assert.True(at >= 0, "the window never said its size:\n" + game.Output);
        var m = WindowLine.Match(game.Line(at));
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void OnALaptopScreen_TheFirstWindowFits_F11TogglesFullscreen_AndTheSizeIsKeptForTheNextStart()
    {
        using var display = Open(1366, 768);
        if (display == null) return;
        var data = Path.Combine(dir, "laptop");
        int width, height;
        using (var game = Start(display, data))
        {
            (width, height) = WindowSize(game);
            // About nine tenths of the screen's height, never taller, in the game's 9 : 16 shape.
            Assert.InRange(height, (int)(768 * 0.8), 768 - 40);
            Assert.InRange(width / (float)height, 9f / 16f - 0.01f, 9f / 16f + 0.01f);

            var window = display.Window(Wait);
            Assert.True(game.WaitForLine(l => l.StartsWith("screen 'StartScreen'", StringComparison.Ordinal), Wait) >= 0, game.Output);
            display.Key(window, "F11");
            Assert.True(game.WaitForLine(l => l == "fullscreen on: window 1366 x 768", Wait) >= 0, "F11 should fill the screen:\n" + game.Output);
            // Xvfb has no window manager, so a key sent while the window is still switching mode can miss it: a
            // press the game never saw is sent again, to the window as it is now.
            bool back = false;
            for (int attempt = 0; attempt < 4 && !back; attempt++)
            {
                display.Key(display.Window(Wait), "F11");
                back = game.WaitForLine(l => l == $"fullscreen off: window {width} x {height}", TimeSpan.FromSeconds(15)) >= 0;
            }
            Assert.True(back, "F11 again should give the window back:\n" + game.Output);
            Assert.Equal(0, game.Stop(Wait));
        }
        using (var again = Start(display, data))
            Assert.Equal((width, height), WindowSize(again));
    }

    [WindowFact]
    public void ResizedWideAndTall_EveryStartScreenButtonIsOnScreen_AndAClickOnEachOpensIt()
    {
        using var display = Open(1600, 1400);
        if (display == null) return;
        var buttons = StartScreenButtons();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
        {
            var view = WindowLayout.View(w, h);
            float scale = view.Width / (float)HeadlessGame.Width;
            var points = buttons.ToDictionary(b => b.Key, b =>
            {
                var r = b.Value;
                Assert.True(view.X + r.X * scale >= 0 && view.X + (r.X + r.Width) * scale <= w && r.Y * scale >= 0 && (r.Y + r.Height) * scale <= h,
                    $"{b.Key} is off a {w} x {h} window");
                return (X: view.X + r.Center.X * scale, Y: view.Y + r.Center.Y * scale);
            });

            // In one window: the level list and the settings open and close with Escape, then the shop opens.
            using (var game = Start(display, Path.Combine(dir, $"{w}x{h}")))
            {
                var window = Resized(display, game, w, h);
                Click(display, game, window, points[LevelScreens.LevelsButtonName], $"screen '{ScreenTrace.LevelListName}'");
                Escape(display, game, window, ScreenTrace.LevelListName);
                Click(display, game, window, points[SettingsScreenLayout.OpenButtonName], $"screen '{SettingsScreenLayout.PanelName}'");
                Escape(display, game, window, SettingsScreenLayout.PanelName);
                Click(display, game, window, points[LevelScreens.ShopButtonName], "Loading scene 'Shop'");
                Assert.Equal(0, game.Stop(Wait));
            }
            using (var game = Start(display, Path.Combine(dir, $"{w}x{h}-online")))
            {
                var window = Resized(display, game, w, h);
                // The online button goes for the lobby scene (its loading, or the log line that it is not there yet).
                Click(display, game, window, points[LevelScreens.MultiplayerButtonName], "'MenuMulti'", anywhere: true);
                Assert.Equal(0, game.Stop(Wait));
            }
        }
    }

    private static string Resized(SizedDisplay display, WindowSession game, int w, int h)
    {
        WindowSize(game);
        var window = display.Window(Wait);
        Assert.True(game.WaitForLine(l => l.StartsWith("screen 'StartScreen'", StringComparison.Ordinal), Wait) >= 0, game.Output);
        display.Xdotool("windowmove", "--sync", window, "0", "0");
        string moved = display.LastError;
        display.Xdotool("windowsize", "--sync", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitForLine(l => l == $"window resized to {w} x {h}", Wait) >= 0,
            $"the game never took the size {w} x {h} (window {window}; xdotool said '{moved}', '{display.LastError}'):\n" + game.Output);
        return window;
    }

    private static void Click(SizedDisplay display, WindowSession game, string window, (float X, float Y) at, string opens, bool anywhere = false)
    {
        int from = LineCount(game);
        display.Click(window, at.X, at.Y);
        Assert.True(game.WaitForLine(l => anywhere ? l.Contains(opens, StringComparison.Ordinal) : l.StartsWith(opens, StringComparison.Ordinal), Wait, from) >= 0,
            $"a click at {at.X:0}, {at.Y:0} should open {opens}:\n{game.Output}");
    }

    private static void Escape(SizedDisplay display, WindowSession game, string window, string screen)
    {
        int from = LineCount(game);
        display.Key(window, "Escape");
        Assert.True(game.WaitForLine(l => l == $"screen '{screen}' closed", Wait, from) >= 0, $"Escape should close {screen}:\n" + game.Output);
    }

    private static int LineCount(WindowSession game) => game.Output.Split('\n').Length - 1;

    // The start screen's buttons where a 576 x 1024 window draws them.
    private static Dictionary<string, UiRect> StartScreenButtons()
    {
        using var twin = HeadlessGame.Start();
        Assert.True(twin.TickUntilScene(UIOperations.LevelName(1)));
        twin.Tick(30);
        var start = twin.Screens!.StartScreen!;
        var names = new[] { LevelScreens.LevelsButtonName, LevelScreens.ShopButtonName, LevelScreens.MultiplayerButtonName, SettingsScreenLayout.OpenButtonName };
        return names.ToDictionary(n => n, n => start.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
