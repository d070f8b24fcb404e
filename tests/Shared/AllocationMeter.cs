namespace Vaultline.Tests.Shared;

/// <summary>
/// What the calling thread allocates, step by step, for tests that a path allocates nothing.
/// A collection started by another thread (tests run side by side, other processes load the machine) retires this
/// thread's allocation context, and the thread's counter then jumps by the unused rest of it, bytes the step never
/// asked for: a step during which a collection ran is left out. A background collection is counted only when it ends,
/// often well after the step it crossed, so the runtime's total of pauses (which grows as each pause ends, before
/// the thread runs on) is watched as well as the count of collections. Every other step counts, so a path that allocates
/// each time it runs is still seen in all the steps that no collection crossed.
/// </summary>
internal sealed class AllocationMeter
{
    private int collections;
    private TimeSpan paused;
    private long before;
    private int steps;

    /// <summary>Bytes allocated in the counted steps.</summary>
    public long Bytes { get; private set; }

    /// <summary>Steps measured and counted.</summary>
    public int Counted { get; private set; }

    /// <summary>Steps left out because a collection ran during them.</summary>
    public int Skipped { get; private set; }

    /// <summary>The most one counted step allocated, and its number (from 0 in the order measured).</summary>
    public long Most { get; private set; }

    public int MostAt { get; private set; } = -1;

    /// <summary>Starts a step; <see cref="Stop"/> ends it.</summary>
    public void Start()
    {
        collections = GC.CollectionCount(0);
        paused = GC.GetTotalPauseDuration();
        before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Ends the step begun by <see cref="Start"/>: its bytes, or -1 when a collection crossed it. Nothing is recorded
    /// until <see cref="Record"/>, so a test can leave out steps by rules of its own, read after the step.
    /// </summary>
    public long Stop()
    {
        long b = GC.GetAllocatedBytesForCurrentThread() - before;
        return GC.CollectionCount(0) != collections || GC.GetTotalPauseDuration() != paused ? -1 : b;
    }

    /// <summary>Adds a step's bytes from <see cref="Stop"/>; a step a collection crossed (-1) is left out.</summary>
    public void Record(long bytes)
    {
        int step = steps++;
        if (bytes < 0)
        {
            Skipped++;
            return;
        }
        Counted++;
        Bytes += bytes;
        if (bytes > Most)
        {
            Most = bytes;
            MostAt = step;
        }
    }

    /// <summary>Runs <paramref name="step"/> <paramref name="count"/> times, each measured on its own.</summary>
    public static AllocationMeter Steps(int count, Action step)
    {
        var meter = new AllocationMeter();
        for (int i = 0; i < count; i++)
        {
            meter.Start();
            step();
            meter.Record(meter.Stop());
        }
        return meter;
    }

    /// <summary>
    /// Nothing allocated in the counted steps, and at least half the steps counted (so a machine collecting all the
    /// time cannot pass a test by leaving every step out).
    /// </summary>
    public void AssertNone(string what = "the measured steps")
    {
        int total = Counted + Skipped;
        Xunit.Assert.True(Counted * 2 >= total, $"only {Counted} of {total} steps could be counted (collections crossed the rest)");
        Xunit.Assert.True(Bytes == 0, $"{what}: {Bytes} bytes over {Counted} counted steps ({Skipped} left out), the most ({Most}) in step {MostAt}");
    }
}
