using System.Globalization;
using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// A see-through runner (the ghost, or a runner between the camera and the player's) looks as it did with its skin
/// blended under its see-through clothing, for fewer triangles; see-through surfaces wholly in the fog are left out
/// without the picture showing it; runners' slots of one material drawn together look as they did drawn one by one.
/// </summary>
public sealed class SeeThroughRunnerTests
{
    [WindowFact]
    public void SeeThroughRunnersWithoutTheSkinUnderTheirClothing_LookTheSame_AndFarGlassIsLeftOutUnseen()
    {
        var failed = new List<string>();
        foreach (int level in new[] { 1, 100 })
        {
            var (exit, output) = WindowRun.Run("seethroughcheck", "--level", level.ToString(CultureInfo.InvariantCulture));
            var m = Regex.Match(output, @"seethroughcheck: skin left out: (\d+) of (\d+) pixels differ by more than \d+ \(PSNR \S+ dB\), (\d+) triangles against (\d+) drawn; (\d+) see-through surfaces left out in the fog, (\d+) pixels differ by more than \d+; runners batched by material: (\d+) pixels differ, (\d+) draws against (\d+)");
            if (exit != 0 || !m.Success)
            {
                failed.Add($"level {level}: exit {exit}, {output}");
                continue;
            }
            int differ = int.Parse(m.Groups[1].Value), pixels = int.Parse(m.Groups[2].Value);
            long leftOut = long.Parse(m.Groups[3].Value), drawn = long.Parse(m.Groups[4].Value);
            int inFog = int.Parse(m.Groups[5].Value), fogOff = int.Parse(m.Groups[6].Value);
            if (leftOut >= drawn * 0.95) failed.Add($"level {level}: leaving the skin out saved too few triangles: {m.Value}");
            // Only the clothing's rim, where it stands out past the skin, and a hand over the chest change; the
            // clothing drawn as thin as one layer would be off over every shirt and pair of shorts.
            if (differ > pixels / 50) failed.Add($"level {level}: {m.Value}");
            // Level 100's glass panes far down the course lie past the fog's end: left out, the picture is the same.
            if (level == 100 && inFog == 0) failed.Add($"level {level}: the far glass should be left out: {m.Value}");
            if (fogOff > 20) failed.Add($"level {level}: leaving out what lies in the fog shows: {m.Value}");
            // Every runner in one see-through look: its slots, and runners one behind another, share draws, and
            // blended in the same order they come out pixel for pixel as drawn one by one.
            int batchOff = int.Parse(m.Groups[7].Value);
            long batched = long.Parse(m.Groups[8].Value), alone = long.Parse(m.Groups[9].Value);
            if (batchOff != 0 || batched >= alone) failed.Add($"level {level}: runners batched by material: {m.Value}");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
