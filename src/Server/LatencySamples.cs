namespace Vaultline.Server;

/// <summary>The latest relay latencies in a fixed ring, for the p50 and p99 of the figures line.</summary>
public sealed class LatencySamples
{
    private readonly double[] ring;
    private readonly double[] sorted;
    private int count;
    private int next;

    public LatencySamples(int capacity = 8192)
    {
        ring = new double[capacity];
        sorted = new double[capacity];
    }

    public int Count => count;

    public void Add(double ms)
    {
        ring[next] = ms;
        next = (next + 1) % ring.Length;
        if (count < ring.Length) count++;
    }

    public void Clear()
    {
        count = 0;
        next = 0;
    }

    /// <summary>The q-quantile (0..1) of the samples held; 0 with none.</summary>
    public double Quantile(double q)
    {
        if (count == 0) return 0;
        Array.Copy(ring, sorted, count);
        Array.Sort(sorted, 0, count);
        int i = (int)Math.Clamp(Math.Ceiling(q * count) - 1, 0, count - 1);
        return sorted[i];
    }
}
