namespace Vaultline.Bench;

/// <summary>Medians of block figures: one slow block on a busy machine does not move them.</summary>
public static class Stats
{
    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
