namespace Vaultline.Engine.Core;

/// <summary>A runtime's clocks at one moment between frames (see <see cref="Runtime.CaptureClock"/>).</summary>
public readonly record struct RuntimeClock(double Time, double FixedTime, double UnscaledTime, long FrameCount,
    long FixedStepCount, double FixedRemainder, float TimeScale);
