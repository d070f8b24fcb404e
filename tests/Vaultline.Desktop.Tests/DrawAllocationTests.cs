using System.Text.RegularExpressions;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The drawing of a running race (scene and interface, into an off-screen target) allocates nothing per frame; nor
/// does the window's end of a frame, put on the screen from the presenter thread as the game window does.
/// </summary>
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

    [WindowFact]
    public void RaceFramesPresentedFromTheirOwnThread_AllocateNothing()
    {
        var (exit, output) = WindowRun.Run("drawcheck", "--on-screen", "--level", "50", "--frames", "90");
        Assert.True(exit == 0, output);
        var m = Regex.Match(output, @"drawcheck: (\d+) bytes over 90 frames, (\d+) draw calls");
        Assert.True(m.Success && m.Groups[1].Value == "0" && int.Parse(m.Groups[2].Value) > 20, output);
        var shown = Regex.Match(output, @"drawcheck: presenter thread on, (\d+) frames shown by it, (\d+) bytes on its thread");
        Assert.True(shown.Success, "the frames were not presented from the thread: " + output);
        Assert.True(int.Parse(shown.Groups[1].Value) == 90 && shown.Groups[2].Value == "0", output);
    }
}
