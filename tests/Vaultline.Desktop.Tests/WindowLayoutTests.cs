using Vaultline.Desktop.CommandLine;
using Vaultline.Desktop.Hosting;

namespace Vaultline.Desktop.Tests;

/// <summary>The window's geometry: its first size on a monitor, and where the 9 : 16 view sits in any window.</summary>
public sealed class WindowLayoutTests
{
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 1024)]
    [InlineData(800, 600)]
    [InlineData(600, 1024)] // a portrait monitor
    public void TheFirstWindow_TakesAboutNineTenthsOfTheMonitorsHeight_InTheGamesShape_AndFits(int mw, int mh)
    {
        var (w, h) = WindowLayout.FirstSize(mw, mh);
        Assert.True(h <= mh - WindowLayout.DesktopMargin, $"{w} x {h} leaves no room for a panel on {mw} x {mh}");
        Assert.True(h >= mh * 0.8f, $"{w} x {h} is small on {mw} x {mh}");
        Assert.True(w <= mw);
        Assert.InRange(w / (float)h, 9f / 16f - 0.01f, 9f / 16f + 0.01f);
    }

    [Fact]
    public void ANarrowMonitor_GetsAWindowAsWideAsIt()
    {
        var (w, h) = WindowLayout.FirstSize(300, 1000);
        Assert.Equal(300, w);
        Assert.True(h <= 1000);
    }

    [Theory]
    // window      view: x, y, width, height
    [InlineData(576, 1024, 0, 0, 576, 1024)]   // the game's own shape: no bars
    [InlineData(1280, 720, 437, 0, 405, 720)]  // wide: bars at the sides, the odd pixel on the right
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(600, 1280, 0, 0, 600, 1280)]   // taller than 9 : 16: the whole window, as a tall phone
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    public void TheView_IsCentredBetweenBarsOnAWideWindow(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new ViewRect(x, y, vw, vh), WindowLayout.View(w, h));
    }

    [Fact]
    public void APointerInTheWindow_MapsIntoTheView()
    {
        var view = WindowLayout.View(1280, 720);
        Assert.Equal((0f, 0f), view.ToView(437f, 0f));
        Assert.Equal((405f, 720f), view.ToView(842f, 720f));
        Assert.True(view.ToView(100f, 300f).X < 0f, "a point on the left bar is outside the view");
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("720x1280", 720, 1280)]
    public void TheWindowOption_TakesASize(string text, int w, int h)
    {
        var o = PlayOptions.Parse(new[] { "--window", text }, out var error);
        Assert.Null(error);
        Assert.Equal((w, h), o!.WindowSize);
    }

    [Theory]
    [InlineData("1280")]
    [InlineData("x720")]
    [InlineData("1280x")]
    [InlineData("50x50")]
    [InlineData("-1280x720")]
    [InlineData("99999x720")]
    public void TheWindowOption_RefusesWhatIsNoSize(string text)
    {
        Assert.Null(PlayOptions.Parse(new[] { "--window", text }, out var error));
        Assert.Contains("--window", error, StringComparison.Ordinal);
    }
}
