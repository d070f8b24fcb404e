using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The window's very first picture is the level the player asked for, with its start screen: the first scene's
/// frames (an empty sky while it connects and joins its room) are gone through before the window shows anything.
/// </summary>
public sealed class FirstFrameWindowTests : IDisposable
{
    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void TheFirstPictureOfTheWindow_IsTheLevel()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var png = Path.Combine(dir, "first.png");
        var (exit, output) = WindowRun.Run("--level", "3", "--screenshot", png, "--at", "0", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        var image = PngImage.Load(png);

        // The empty first scene is one flat colour; the level's start screen has its track, runners and buttons.
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 300, $"only {colours.Count} colours in the first picture:\n{output}");
        // The level's load was timed from the start to that picture.
        Assert.Contains("scene 'New Level 3' on screen ", output, StringComparison.Ordinal);
    }
}
