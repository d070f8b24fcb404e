using Vaultline.Desktop.Hosting;

namespace Vaultline.Desktop.Tests;

/// <summary>The frame-rate readout (F2): nothing made while it is hidden, the last half second's figures once it shows.</summary>
public sealed class FrameRateReadoutTests
{
    [Fact]
    public void HiddenItAllocatesNothing_ShownItSaysTheLastHalfSecond()
    {
        var readout = new FrameRateReadout();
        // Frame times a binary fraction of a second, so that half seconds add up exactly.
        void Frames(int n, double seconds)
        {
            for (int i = 0; i < n; i++) readout.Add(seconds, seconds * 0.75, seconds * 0.25);
        }
        Frames(63, 1.0 / 128);
        Assert.Equal("", readout.Text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five seconds of frames and ten half seconds' figures, none of them asked for.
        Frames(641, 1.0 / 128);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("128 fps  7.8 ms  (update 5.9, draw 2.0)", readout.Text);
        // A half second still being summed is not said until it is whole.
        Frames(16, 1.0 / 64);
        Assert.Equal("128 fps  7.8 ms  (update 5.9, draw 2.0)", readout.Text);
        Frames(16, 1.0 / 64);
        Assert.Equal("64 fps  15.6 ms  (update 11.7, draw 3.9)", readout.Text);
    }
}
