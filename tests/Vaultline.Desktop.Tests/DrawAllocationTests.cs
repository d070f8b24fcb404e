using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>The drawing of a running race (scene and interface, into an off-screen target) allocates nothing per frame.</summary>
public sealed class DrawAllocationTests
{
    [WindowFact]
    public void DrawnRaceFrames_AllocateNothing()
    {
        var (exit, output) = WindowRun.Run("drawcheck", "--level", "50", "--frames", "90");
        Assert.True(exit == 0, output);
        var m = Regex.Match(output, @"drawcheck: (\d+) bytes over 90 frames, (\d+) draw calls");
        Assert.True(m.Success, output);
        Assert.True(m.Groups[1].Value == "0", output);
        Assert.True(int.Parse(m.Groups[2].Value) > 20, "the race was not drawn: " + output);
    }
}
