using System.Diagnostics;

namespace Vaultline.Server;

/// <summary>
/// Runs a room server on a thread of its own: polls it every millisecond, writes a figures line every
/// <see cref="FiguresInterval"/>, and on <see cref="Stop"/> tells the clients and ends the thread.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private readonly RoomServer server;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private Thread? thread;
    private volatile string? playersReason;

    private readonly IRoomCluster? cluster;

    public ServerHost(ServerOptions options, IRoomCluster? cluster = null)
    {
        log = options.Log;
        this.cluster = cluster;
        server = new RoomServer(options, cluster: cluster);
    }

    public TimeSpan FiguresInterval { get; init; } = TimeSpan.FromSeconds(10);

    public RoomServer Server => server;

    public int Port => server.Port;

    public bool Start()
    {
        if (!server.Start()) return false;
        thread = new Thread(Loop) { IsBackground = true, Name = "room server" };
        thread.Start();
        return true;
    }

    /// <summary>Runs on the calling thread until <see cref="Stop"/>.</summary>
    public void Run()
    {
        if (!server.IsRunning && !server.Start()) throw new InvalidOperationException("the room server could not bind its port");
        Loop();
    }

    /// <summary>Stops the server; players still in a room are told <paramref name="playersReason"/> when one is given.</summary>
    public void Stop(string? playersReason = null)
    {
        this.playersReason ??= playersReason;
        stop.Cancel();
        if (thread != null && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(5));
    }

    public void Dispose() => Stop();

    private void Loop()
    {
        var figures = Stopwatch.StartNew();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                server.Poll();
                if (figures.Elapsed >= FiguresInterval)
                {
                    figures.Restart();
                    log(server.TakeFigures().ToString() + (cluster?.FiguresSuffix() ?? ""));
                }
                stop.Token.WaitHandle.WaitOne(1);
            }
        }
        catch (Exception ex)
        {
            log($"the room server failed: {ex}");
        }
        finally
        {
            server.Stop(playersReason: playersReason);
        }
    }
}
