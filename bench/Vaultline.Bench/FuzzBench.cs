using System.Globalization;

namespace Vaultline.Bench;

/// <summary>
/// <c>fuzz [--count N] [--seed S]</c>: the readers of data-folder files on N mutated valid files each (200,000 by
/// default). Fails (exit 1) when an exception escapes, an input takes 100 ms or more, or one allocates more than 16 MB.
/// </summary>
public static class FuzzBench
{
    public const double MaxMilliseconds = 100;
    public const long MaxAllocatedBytes = 16L << 20;

    public static int Run(string[] args)
    {
        int count = 200_000, seed = 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--count") count = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var inv = CultureInfo.InvariantCulture;
        bool ok = true;
        int total = 0;
        double worstMs = 0;
        long worstBytes = 0;
        foreach (var f in ReaderFuzz.Run(count, seed))
        {
            Console.WriteLine(string.Format(inv, "{0}: {1} inputs, {2} exceptions escaped, max {3:F2} ms, max {4} bytes per input",
                f.Reader, f.Count, f.Escaped, f.MaxMilliseconds, f.MaxAllocatedBytes));
            if (f.FirstEscape != null) Console.WriteLine("  first: " + f.FirstEscape);
            ok &= f.Escaped == 0 && f.MaxMilliseconds < MaxMilliseconds && f.MaxAllocatedBytes <= MaxAllocatedBytes;
            total += f.Count;
            worstMs = Math.Max(worstMs, f.MaxMilliseconds);
            worstBytes = Math.Max(worstBytes, f.MaxAllocatedBytes);
        }
        Console.WriteLine(string.Format(inv, "fuzz: {0} inputs (seed {1}), max {2:F2} ms, max {3} bytes, {4}", total, seed, worstMs, worstBytes, ok ? "pass" : "FAIL"));
        return ok ? 0 : 1;
    }
}
