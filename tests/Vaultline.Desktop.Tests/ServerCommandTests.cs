/*
 * Runs the server command inside the test process, first with bad arguments and then for real on a
 * loopback port. In the real run the server has its own thread, while the test thread ticks a
 * client until it connects. Cancelling the token then ends the server, and the client must learn
 * the reason before it drops.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vaultline.Desktop.CommandLine;
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Desktop.Tests;

/// <summary><c>vaultline server</c>: its options, and a clean stop that tells the connected clients why.</summary>
public sealed class ServerCommandTests
{
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--max-rooms", "0")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--colour", "red")]
    [InlineData("--port")]
    public void ABadCommandLine_IsRefusedWithTheUsage(params string[] args)
    {
        // The last case gives an option without its value. The token can't be cancelled, so a
        // command line accepted by mistake could leave this call running.
        var err = new StringWriter();
        Assert.Equal(CommandTable.BadUsage, ServerCommand.Run(args, new StringWriter(), err, CancellationToken.None));
        Assert.Contains("usage: vaultline server", err.ToString());
    }

    [Fact]
    public void TheServer_RunsUntilStopped_AndTellsItsClientsWhy()
    {
        int port;
        // Binding to port 0 lets the system pick a free port; the probe is closed at once so that
        // the server can bind it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var output = new SyncWriter();
        using var stop = new CancellationTokenSource();
        int code = -1;
        var serverThread = new Thread(() => code = ServerCommand.Run(new[] { "--port", port.ToString(), "--max-rooms", "5" }, output, new StringWriter(), stop.Token));
        serverThread.Start();
        // One clock serves all three waits, so their limits of 10, 20 and 30 seconds count from
        // here, not from each loop's start.
        var sw = Stopwatch.StartNew();
        while (!output.Text.Contains("listening") && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
        Assert.Contains($"listening on 127.0.0.1:{port}", output.Text);
        Assert.Contains("at most 5 rooms", output.Text);

        var rt = new Runtime(seed: 1);
        var client = RoomClient.Install(rt, new RoomServiceSettings { ServerAddress = $"127.0.0.1:{port}" });
        client.GameVersion = "0.1";
        client.ConnectUsingSettings();
        while (!client.IsConnectedAndReady && sw.Elapsed.TotalSeconds < 20)
        {
            rt.Tick(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.True(client.IsConnectedAndReady);

        stop.Cancel();
        // The join comes before code is read; until Run returns, code stays -1.
        Assert.True(serverThread.Join(TimeSpan.FromSeconds(10)));
        // The client still needs ticks here to take in the server's farewell.
        while (client.IsConnected && sw.Elapsed.TotalSeconds < 30)
        {
            rt.Tick(1f / 60f);
            Thread.Sleep(2);
        }

        Assert.Equal(0, code);
        Assert.Contains("stopping: telling the clients", output.Text);
        Assert.False(client.IsConnected);
        Assert.Equal("the server is shutting down", client.DisconnectMessage);
    }

    /// <summary>
    /// The server thread writes while the test polls Text, so both go through one lock.
    /// </summary>
    private sealed class SyncWriter : StringWriter
    {
        private readonly object gate = new();

        public string Text
        {
            get
            {
                lock (gate) return ToString();
            }
        }

        public override void WriteLine(string? value)
        {
            lock (gate) base.WriteLine(value);
        }
    }
}
