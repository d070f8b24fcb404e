namespace Vaultline.Engine.Core;

/// <summary>
/// Turns the window's measured frame times into game frame times on a grid of <see cref="Tick"/> seconds,
/// carrying the rest to the next frame so that game time keeps pace with the clock on the wall. A steady display
/// then gives the same frame time frame after frame, which is what lets a race record store a minute of frame
/// times in a few bytes, and the recorded times are exactly those the game ran with.
/// </summary>
public sealed class FrameClock
{
    /// <summary>1/1200 s: whole numbers of it at 30, 50, 60, 120 and 240 frames a second.</summary>
    public const double Tick = 1.0 / 1200.0;

    private double carry;

    /// <summary>The frame time to run for <paramref name="measuredSeconds"/> of real time (negative or non-numbers count as none).</summary>
    public float Next(double measuredSeconds)
    {
        if (!double.IsFinite(measuredSeconds) || measuredSeconds < 0) measuredSeconds = 0;
        // A stall is not owed to the game in full; the runtime caps a frame anyway.
        double owed = Math.Min(carry + measuredSeconds, 1.0);
        long ticks = (long)Math.Floor(owed / Tick + 1e-9);
        carry = owed - ticks * Tick;
        return (float)(ticks / 1200.0);
    }
}
