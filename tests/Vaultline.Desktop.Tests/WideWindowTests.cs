using System.Globalization;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A window wider than the game's view shows, between plain bars, the very picture a window of the view's size
/// shows at the same moment: the 3D race with its interface, and a screen opened and scrolled by the pointer,
/// where the taps and the drag are given in the wide window's pixels (the view moved right by the bar's width).
/// </summary>
public sealed class WideWindowTests : IDisposable
{
    private const int Narrow = 576, Wide = 1280, Height = 1024;

    // A level list's tap on its button, then a drag up its list, in the narrow window's pixels.
    private static readonly string[] LevelListScript =
    {
        "at 2.0 press 108 888", "at 2.1 release 108 888",
        "at 3.5 press 288 700", "at 3.6 move 288 600", "at 3.7 move 288 450", "at 3.8 move 288 400", "at 3.9 release 288 400",
    };

    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void AWideWindow_ShowsTheViewSizedWindowsPictureBetweenBars()
    {
        var view = WindowLayout.View(Wide, Height);
        Assert.Equal((Narrow, Height), (view.Width, view.Height));
        var failed = new List<string>();
        foreach (var (name, args, script) in new (string, string[], string[]?)[]
        {
            ("race", new[] { "--level", "1", "--autoplay", "--at", "8" }, null),
            ("level list", new[] { "--at", "5" }, LevelListScript),
        })
        {
            var narrow = Shot(name, "narrow", Narrow, args, script, 0);
            var wide = Shot(name, "wide", Wide, args, script, view.X);
            Assert.Equal((Wide, Height), (wide.Width, wide.Height));
            int bars = 0, off = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Wide; x++)
                {
                    var (r, g, b) = wide[x, y];
                    if (x < view.X || x >= view.X + view.Width)
                    {
                        if ((r, g, b) != (WindowView.BarColor.R, WindowView.BarColor.G, WindowView.BarColor.B)) bars++;
                        continue;
                    }
                    var (nr, ng, nb) = narrow[x - view.X, y];
                    if (Math.Max(Math.Abs(r - nr), Math.Max(Math.Abs(g - ng), Math.Abs(b - nb))) > 8) off++;
                }
            // The view's edges fall elsewhere on the GL's pixel grid, which may move a few edge pixels a shade.
            if (off > 60) failed.Add($"{name}: {off} of {Narrow * Height} view pixels differ from the narrow window's by more than 8");
            if (bars > 0) failed.Add($"{name}: {bars} bar pixels are not the bars' colour");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    private PngImage Shot(string name, string size, int width, string[] args, string[]? script, int shiftX)
    {
        var png = Path.Combine(dir, $"{name}-{size}.png");
        var all = new List<string>(args) { "--window", $"{width}x{Height}", "--screenshot", png, "--data-dir", Path.Combine(dir, $"{name}-{size}") };
        if (script != null)
        {
            var path = Path.Combine(dir, $"{name}-{size}.script");
            File.WriteAllLines(path, script.Select(line => Shifted(line, shiftX)));
            all.AddRange(new[] { "--input-script", path });
        }
        var (exit, output) = WindowRun.Run(all.ToArray());
        Assert.True(exit == 0 && File.Exists(png), $"{name} in a {width} x {Height} window: exit code {exit}:\n{output}");
        return PngImage.Load(png);
    }

    // A script step's window pixels moved right by the bar's width.
    private static string Shifted(string step, int dx)
    {
        var parts = step.Split(' ');
        parts[3] = (int.Parse(parts[3], CultureInfo.InvariantCulture) + dx).ToString(CultureInfo.InvariantCulture);
        return string.Join(' ', parts);
    }
}
