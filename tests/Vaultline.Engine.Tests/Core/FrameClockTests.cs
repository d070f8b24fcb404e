using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class FrameClockTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(47)]
    public void FrameTimes_LieOnTheGrid_AndAddUpToTheTimeMeasured(int fps)
    {
        var clock = new FrameClock();
        var rng = new Random(fps);
        double measured = 0, game = 0;
        var distinct = new HashSet<float>();
        for (int i = 0; i < fps * 60; i++)
        {
            // A display with a little jitter on every frame.
            double dt = 1.0 / fps + (rng.NextDouble() - 0.5) * 0.0006;
            measured += dt;
            float step = clock.Next(dt);
            game += step;
            distinct.Add(step);
            double ticks = step * 1200.0;
            Assert.True(Math.Abs(ticks - Math.Round(ticks)) < 1e-3, $"{step} is off the grid");
        }
        // Never further behind the wall clock than one grid step.
        Assert.InRange(measured - game, -1e-4, FrameClock.Tick + 1e-4);
        // A steady display keeps to a handful of frame times, so a record of them stays small.
        Assert.True(distinct.Count <= 4, $"{distinct.Count} different frame times at {fps} fps");
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void AMeaninglessMeasurement_CountsAsNoTime(double measured)
    {
        var clock = new FrameClock();
        Assert.Equal(0f, clock.Next(measured));
        Assert.Equal(1f / 60f, clock.Next(1.0 / 60.0), 5);
    }
}
