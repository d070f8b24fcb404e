using Vaultline.Bench;

namespace Vaultline.Game.Tests.Fuzz;

/// <summary>
/// A small seeded run of the readers' fuzz (the bench's "fuzz" runs 200,000 inputs a reader). The time bound here
/// is loose, as the test machine is shared; the memory bound is the real one.
/// </summary>
public sealed class ReaderFuzzTests
{
    [Fact]
    public void MutatedFiles_NeverThrowPastTheirReader_AndStayWithinBounds()
    {
        foreach (var f in ReaderFuzz.Run(countPerReader: 10_000, seed: 7))
        {
            Assert.True(f.Escaped == 0, $"{f.Reader}: {f.Escaped} exceptions escaped; {f.FirstEscape}");
            Assert.True(f.MaxAllocatedBytes <= 16L << 20, $"{f.Reader}: an input allocated {f.MaxAllocatedBytes} bytes");
            Assert.True(f.MaxMilliseconds < 2000, $"{f.Reader}: an input took {f.MaxMilliseconds} ms");
        }
    }

    [Fact]
    public void TheMutator_IsSeeded_AndChangesItsInput()
    {
        var seed = "{\"a\": 1}"u8.ToArray();
        var a = ReaderFuzz.Mutate(new Random(3), seed);
        var b = ReaderFuzz.Mutate(new Random(3), seed);
        Assert.Equal(a, b);
        int changed = 0;
        var r = new Random(4);
        for (int i = 0; i < 100; i++) if (!ReaderFuzz.Mutate(r, seed).AsSpan().SequenceEqual(seed)) changed++;
        Assert.True(changed > 90, $"only {changed} of 100 mutations changed the input");
    }
}
