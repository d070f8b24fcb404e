/*
 * Carries the server's load and latency numbers as an immutable value that formats itself into log
 * text.
 */
using System.Globalization;

namespace Vaultline.Server;

/// <summary>One line of the server's figures over the last interval.</summary>
public readonly record struct ServerFigures(int Clients, int Rooms, double MessagesInPerSecond, double MessagesOutPerSecond, double RelayP50Ms, double RelayP99Ms)
{
    /// <summary>
    /// Invariant culture keeps the decimal separator a dot under any system locale, so 1.26 ms
    /// prints as 1.3.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"clients {Clients}, rooms {Rooms}, messages/s in {MessagesInPerSecond:0} out {MessagesOutPerSecond:0}, relay latency p50 {RelayP50Ms:0.0} ms p99 {RelayP99Ms:0.0} ms");
}
