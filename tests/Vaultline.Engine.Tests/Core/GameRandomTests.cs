/*
 * Checks three promises of GameRandom: integer ranges leave out the top value, float ranges
 * include both ends, and a seed fixes the sequence. Range is sampled from fixed seeds, so a
 * failing run can be repeated exactly. The float tests also feed chosen 24-bit values to FromBits,
 * because random draws would rarely land on the exact ends.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntRange_CoversEveryValueBelowTheTop_AndNeverTheTop(int min, int maxExclusive)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        // No row has more than four values, so 2000 draws leave practically no chance of missing
        // one, and set equality checks coverage and bounds together.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(min, maxExclusive));
        Assert.Equal(Enumerable.Range(min, maxExclusive - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void IntRange_WhenEmpty_ReturnsTheBottom(int min, int maxExclusive)
    {
        Assert.Equal(min, new GameRandom(1).Range(min, maxExclusive));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1.5f, 1.5f)]
    [InlineData(1e-8f, 3.3f)]
    [InlineData(-0.3f, 1e7f)]
    [InlineData(-3f, 0.1f)] // min + (max − min) × 1 falls short of max here
    [InlineData(-1f, 0.1f)] // and overshoots it here
    public void FloatRange_ReachesBothEndsExactly(float min, float max)
    {
        Assert.Equal(min, GameRandom.FromBits(min, max, 0));
        // The largest 24-bit input, 16777215, has to give max itself, with no tolerance.
        Assert.Equal(max, GameRandom.FromBits(min, max, (1u << 24) - 1));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(2f, -2f)]
    [InlineData(-1f, 0.1f)]
    public void FloatRange_NeverLeavesTheRange(float min, float max)
    {
        var r = new GameRandom(3);
        // The row (2, -2) passes its ends reversed, so they are sorted first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < 100_000; i++) Assert.InRange(r.Range(min, max), lo, hi);
        for (uint bits = (1u << 24) - 1000; bits < 1u << 24; bits++) Assert.InRange(GameRandom.FromBits(min, max, bits), lo, hi);
    }

    [Fact]
    public void TheSameSeed_GivesTheSameSequence()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt64(), b.NextUInt64());
        b.Reseed(100);
        Assert.NotEqual(new GameRandom(99).NextUInt64(), b.NextUInt64());
    }
}
