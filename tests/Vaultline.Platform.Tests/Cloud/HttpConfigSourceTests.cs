using System.Net;
using System.Net.Sockets;
using System.Text;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Tests.Cloud;

/// <summary>Fetches over http from a server on the loopback address.</summary>
public sealed class HttpConfigSourceTests : IDisposable
{
    private readonly HttpListener server = new();
    private readonly string address;

    public HttpConfigSourceTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        address = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(address);
        server.Start();
        _ = Serve();
    }

    public void Dispose() => server.Close();

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            var (status, body) = context.Request.Url!.AbsolutePath switch
            {
                "/ok.json" => (200, """{"time_show_ads_gameover": 5}"""),
                "/busy.json" => (429, ""),
                "/huge.json" => (200, "{\"k\": \"" + new string('x', RemoteConfigDocument.MaxBytes) + "\"}"),
                _ => (500, "no"),
            };
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            try
            {
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                // the client may hang up on an oversized answer
            }
        }
    }

    [Theory]
    [InlineData("ok.json", LastFetchStatus.Success, FetchFailureReason.Unknown)]
    [InlineData("broken.json", LastFetchStatus.Failure, FetchFailureReason.Error)]
    [InlineData("busy.json", LastFetchStatus.Failure, FetchFailureReason.Throttled)]
    [InlineData("huge.json", LastFetchStatus.Failure, FetchFailureReason.Invalid)]
    public async Task Fetch_OverHttp_ReportsTheServersAnswer(string path, LastFetchStatus status, FetchFailureReason reason)
    {
        using var world = new CloudTestWorld(new CloudSettings { ConfigSource = address + path });

        await world.FetchAsync();

        Assert.Equal((status, reason), (world.Config.Info.LastFetchStatus, world.Config.Info.LastFetchFailureReason));
        if (status != LastFetchStatus.Success) return;
        await world.Config.ActivateAsync();
        Assert.Equal(5L, world.Config.GetValue("time_show_ads_gameover").LongValue);
    }
}
