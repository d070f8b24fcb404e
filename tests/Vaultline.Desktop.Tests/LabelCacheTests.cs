using System.Globalization;
using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Outlined labels drawn from their cached textures and glyph outlines look as drawn pass by pass, frame by frame
/// of a real race, while the clock changes every frame and the places every half second, and a translucent name rests.
/// </summary>
public sealed class LabelCacheTests
{
    [WindowFact]
    public void CachedLabels_ShowWhatDirectDrawingShows_AsTheirTextsChange()
    {
        var (exit, output) = WindowRun.Run("labelcheck", "--level", "1", "--frames", "150");
        Assert.True(exit == 0, output);
        var m = Regex.Match(output,
            @"labelcheck: 150 frames, interface band (\d+) pixels off at worst \(largest difference \d+\), panel (\d+) pixels off at worst .*per frame ([\d.]+) labels from textures, ([\d.]+) from glyph outlines");
        Assert.True(m.Success, output);
        // Both caches were in use, or the comparison proves nothing.
        Assert.True(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) >= 5, "labels were not shown from textures: " + output);
        // The panel's two clocks and its resting translucent name, at the least.
        Assert.True(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) >= 3, "the clocks and the translucent name were not drawn from glyph outlines: " + output);
        Assert.True(m.Groups[1].Value == "0", "the playing screen's labels differ from their direct drawing: " + output);
        Assert.True(m.Groups[2].Value == "0", "the changing labels differ from their direct drawing: " + output);
    }
}
