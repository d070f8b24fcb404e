using System.Diagnostics;

namespace Vaultline.Tests.Shared;

/// <summary>
/// A wait on game runtimes pumped by hand on the test thread. A wait of some seconds gives up only once both are
/// spent: that much wall time (what the network and the server's clocks need) and that many frames of game time
/// (what scene loads, countdowns and races need). A loaded machine runs fewer frames a second, so a wall-clock
/// limit alone fails a test whose game is merely slow; frames alone would not let a slow network arrive. A wall-clock
/// cap several times longer stops a wait that can never end.
/// </summary>
internal static class PumpedWait
{
    public const int CapFactor = 6;

    /// <summary>Pumps until <paramref name="done"/>; false once both limits (or the cap) are passed without it.</summary>
    public static bool Until(Func<bool> done, Action pump, double seconds, float dt, int sleepMs = 1)
    {
        var sw = Stopwatch.StartNew();
        long frames = 0;
        long framesWanted = (long)Math.Ceiling(seconds / dt);
        while (!done())
        {
            double wall = sw.Elapsed.TotalSeconds;
            if (wall > seconds * CapFactor || wall > seconds && frames >= framesWanted) return false;
            pump();
            frames++;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return true;
    }
}
