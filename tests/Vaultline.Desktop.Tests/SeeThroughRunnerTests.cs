using System.Globalization;
using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A see-through runner (the ghost, or a runner between the camera and the player's) shows its nearest surface
/// blended once over what lies behind it, not every limb and layer of clothing behind that too; see-through
/// surfaces wholly in the fog are left out without the picture showing it.
/// </summary>
public sealed class SeeThroughRunnerTests
{
    [WindowFact]
    public void ASeeThroughRunner_IsItsNearestSurfaceBlendedOnce_AndFarGlassIsLeftOutUnseen()
    {
        var failed = new List<string>();
        // Level 1's field stands apart at the start; level 100's runs in a pack, one runner before another.
        foreach (int level in new[] { 1, 100 })
        {
            var (exit, output) = WindowRun.Run("seethroughcheck", "--level", level.ToString(CultureInfo.InvariantCulture));
            var m = Regex.Match(output, @"seethroughcheck: (\d+) of (\d+) runner pixels off the blend by more than \d+ as one layer, (\d+) part over part; (\d+) see-through surfaces left out in the fog, (\d+) pixels differ");
            if (exit != 0 || !m.Success)
            {
                failed.Add($"level {level}: exit {exit}, {output}");
                continue;
            }
            int off = int.Parse(m.Groups[1].Value), covered = int.Parse(m.Groups[2].Value), partOverPart = int.Parse(m.Groups[3].Value);
            if (covered < 5000) failed.Add($"level {level}: the runners cover too little to tell: {m.Value}");
            // Where a see-through pane or marker sorts in just behind a runner it may lose a few pixels to the
            // runner's depth; every part blended again would be off on most of them, as part over part is.
            if (off > covered / 100) failed.Add($"level {level}: {m.Value}");
            if (partOverPart < covered / 3) failed.Add($"level {level}: part over part should be far off the one blend: {m.Value}");
            // Level 100's glass panes far down the course lie past the fog's end: left out, the picture is the same.
            int inFog = int.Parse(m.Groups[4].Value), fogOff = int.Parse(m.Groups[5].Value);
            if (level == 100 && inFog == 0) failed.Add($"level {level}: the far glass should be left out: {m.Value}");
            if (fogOff > 20) failed.Add($"level {level}: leaving out what lies in the fog shows: {m.Value}");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
