/*
 * Starts a ServerHost with no clients, collects its log through the Log callback and checks the
 * periodic figures line and the stop line.
 */
namespace Vaultline.Server.Tests;

public sealed class ServerHostTests
{
    [Fact]
    public void TheHost_WritesItsFiguresLineEveryInterval_WithClientsRoomsAndRelayLatency()
    {
        // The queue can be enumerated while the host is still adding lines from another thread.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var host = new ServerHost(new ServerOptions { Port = 0, Log = lines.Enqueue }) { FiguresInterval = TimeSpan.FromMilliseconds(100) };
        Assert.True(host.Start());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!lines.Any(l => l.StartsWith("clients", StringComparison.Ordinal)) && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
        host.Stop();

        // If the ten-second wait ran out without a figures line, First throws and the test fails
        // here.
        var figures = lines.First(l => l.StartsWith("clients", StringComparison.Ordinal));
        Assert.Matches(@"^clients 0, rooms 0, messages/s in \d+ out \d+, relay latency p50 [\d.]+ ms p99 [\d.]+ ms$", figures);
        Assert.Contains(lines, l => l.StartsWith("room server stopped", StringComparison.Ordinal));
    }
}
