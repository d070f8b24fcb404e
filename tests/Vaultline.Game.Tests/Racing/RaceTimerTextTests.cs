using System.Globalization;
using Vaultline.Game.Race;

namespace Vaultline.Game.Tests.Racing;

public sealed class RaceTimerTextTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.015f)]     // below the half in binary, a half at the formatter's seven digits
    [InlineData(0.044999998f)]
    [InlineData(1.005f)]
    [InlineData(12.3456f)]
    [InlineData(99.995f)]
    [InlineData(599.99f)]
    [InlineData(599.996f)]   // rounds past the kept texts
    [InlineData(1234.5f)]
    [InlineData(-0.5f)]
    public void TimerText_ReadsAsTheFormatterWrites_AndIsKept(float seconds)
    {
        string expected = seconds.ToString("0.00", CultureInfo.InvariantCulture) + "s";

        string first = HandleClassement.FormatTime(seconds);

        Assert.Equal(expected, first);
        if (seconds is >= 0f and < 599.99f) Assert.Same(first, HandleClassement.FormatTime(seconds));
    }
}
