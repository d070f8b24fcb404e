/*
 * Keeps one window start and count per address in a dictionary without a lock, so calls to Allow
 * must not overlap.
 */
using System.Net;

namespace Vaultline.Server;

/// <summary>Counts connection attempts per address in fixed windows, so one address cannot flood the handshake.</summary>
public sealed class ConnectionThrottle
{
    private readonly Dictionary<IPAddress, (double Start, int Count)> windows = new();
    private readonly int limit;
    private readonly double window;

    public ConnectionThrottle(int limit, double windowSeconds)
    {
        this.limit = limit;
        window = windowSeconds;
    }

    public bool Allow(IPAddress address, double now)
    {
        if (windows.Count > 10_000) Prune(now);
        if (!windows.TryGetValue(address, out var w) || now - w.Start >= window) w = (now, 0);
        // The tuple is a copy, so the count must be stored back; refused attempts count too: with
        // limit 3, the fourth in a window fails.
        w.Count++;
        windows[address] = w;
        return w.Count <= limit;
    }

    private void Prune(double now)
    {
        foreach (var (address, w) in windows.ToArray())
            if (now - w.Start >= window) windows.Remove(address);
    }
}
