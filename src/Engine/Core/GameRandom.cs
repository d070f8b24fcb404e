namespace Vaultline.Engine.Core;

/// <summary>Seeded random source of a runtime; the same seed gives the same sequence on every machine.</summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        state = seed ^ 0x9E3779B97F4A7C15UL;
        if (state == 0) state = 1;
    }

    /// <summary>Where the sequence stands now; <see cref="RestoreState"/> continues it from there, as a replay does.</summary>
    public ulong State => state;

    public void RestoreState(ulong saved) => state = saved;

    /// <summary>splitmix64: small, fast, and good enough for gameplay draws.</summary>
    public ulong NextUInt64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt64() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => FromBits(min, max, (uint)(NextUInt64() >> 40));

    /// <summary>Maps 24 random bits onto [min, max]: 0 gives min and 2^24 − 1 gives max, exactly.</summary>
    internal static float FromBits(float min, float max, uint bits24)
    {
        float t = bits24 / 16777215f;
        // Weighted sum, not min + (max - min) * t: that can round past max or miss it at t = 1.
        float v = min * (1f - t) + max * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
