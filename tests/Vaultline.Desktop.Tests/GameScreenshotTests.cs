using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The real executable plays level 1 by itself; a screenshot in the middle of the race must show a 3D race:
/// sky, track, the player's runner and the playing screen's time and progress bar, where the same game run
/// headless with the same frames says they are.
/// </summary>
public sealed class GameScreenshotTests : IDisposable
{
    private const float At = 8f;

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void AutoplayedLevelOne_ShowsARaceWithSkyTrackRunnerAndHud()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var png = Path.Combine(dir, "race.png");
        var at = At.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (exit, output) = WindowRun.Run("--level", "1", "--autoplay", "--screenshot", png, "--at", at, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("Loading scene 'New Level 1'", output, StringComparison.Ordinal);
        var image = PngImage.Load(png);
        Assert.Equal(576, image.Width);
        Assert.Equal(1024, image.Height);

        using var twin = HeadlessGame.Start("--level", "1", "--autoplay");
        while (twin.Runtime.Time.TimeAsDouble + 1e-6 < At) twin.Tick();
        Assert.True(twin.RaceStarted, "the twin's race is on by then");
        var camera = Camera.Main(twin.Runtime)!;
        var player = twin.Runtime.FindWithTag(PlayerControl.PlayerTag)!;
        var screens = twin.Screens!;

        // Every check is reported together, with what it measured.
        var failed = new List<string>();
        void Check(bool ok, string what)
        {
            if (!ok) failed.Add(what);
        }

        // Not a blank or flat picture.
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Check(colours.Count > 300, $"only {colours.Count} colours");

        // Sky: light blue in the top corners, clear of the progress bar.
        foreach (var (x, y) in new[] { (4, 4), (571, 4) })
        {
            var (r, g, b) = image[x, y];
            Check(b > 200 && g > 150 && b > r + 40, $"sky at ({x},{y}) is ({r},{g},{b})");
        }

        // Track: the level's blue floor a few metres ahead of the player's runner, beside it.
        var p = player.Transform.Position;
        var ahead = camera.WorldToScreenPoint(new Vector3(p.X + 1.5f, p.Y - 0.05f, p.Z + 5f));
        int floor = WindowRun.Count(image, (int)ahead.X - 6, (int)ahead.Y - 6, 12, 12, (r, g, b) => b > 170 && b > r + 60 && b > g + 50);
        Check(floor > 60, $"only {floor} track pixels around {ahead}");

        // Runner: the player's skin where its chest is projected.
        var chest = camera.WorldToScreenPoint(FindDeep(player, HumanoidJoints.Chest)!.Transform.Position);
        int skin = WindowRun.Count(image, (int)chest.X - 20, (int)chest.Y - 30, 40, 60, (r, g, b) => r > 150 && r > g && g > b && r - b > 50);
        Check(skin > 300, $"only {skin} skin pixels around the runner's chest at {chest}");

        // HUD: white digits of the time and the gold fill of the progress bar.
        var time = screens.timeText!.GetComponent<RectTransform>()!.GetScreenRect();
        int white = WindowRun.Count(image, (int)time.X, (int)time.Y, (int)time.Width, (int)time.Height, (r, g, b) => r > 235 && g > 235 && b > 235);
        Check(white > 150, $"only {white} white pixels of the time in {time}");
        var bar = twin.Runtime.Find("Bar Fill")!.GetComponent<RectTransform>()!.GetScreenRect();
        int gold = WindowRun.Count(image, (int)bar.X, (int)bar.Y, (int)bar.Width, (int)bar.Height, (r, g, b) => r > 220 && g > 160 && b < 110);
        Check(gold > 40, $"only {gold} gold pixels of the progress bar in {bar}");
        Assert.True(failed.Count == 0, string.Join("\n", failed) + $"\n(picture: {png})");
    }

    private static Entity? FindDeep(Entity root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var found = FindDeep(root.Transform.GetChild(i).Entity, name);
            if (found != null) return found;
        }
        return null;
    }
}
