using Vaultline.Engine.Core;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Tests.Cloud;

/// <summary>A runtime with the desktop cloud client on a fresh data folder, ticked at 60 frames a second.</summary>
internal sealed class CloudTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string ConfigFile = "remote.json";

    public CloudTestWorld(CloudSettings? settings = null, IConfigSource? source = null, string? dataDir = null)
    {
        DataDir = dataDir ?? DataDirectory.CreateTemporary();
        ownsDir = dataDir == null;
        Runtime = new Runtime(seed: 5);
        Runtime.Log.AddSink(Log);
        Client = LocalCloudClient.Install(Runtime, DataDir, settings ?? new CloudSettings { ConfigSource = ConfigFile }, Clock, source);
    }

    private readonly bool ownsDir;

    public string DataDir { get; }

    public Runtime Runtime { get; }

    public LocalCloudClient Client { get; }

    public IRemoteConfig Config => Client.RemoteConfig;

    public ManualClock Clock { get; } = new(ManualClock.Start);

    public MemoryLogSink Log { get; } = new();

    public string ConfigPath => Path.Combine(DataDir, ConfigFile);

    public void WriteConfig(string json) => File.WriteAllText(ConfigPath, json);

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Fetches and brings the result to the game thread: waits for the read, then ticks the frame that applies it.</summary>
    public async Task<Task> FetchAsync(TimeSpan? cacheExpiration = null)
    {
        var fetch = Config.FetchAsync(cacheExpiration ?? TimeSpan.Zero);
        var read = Client.LocalRemoteConfig.InFlightRead;
        if (!fetch.IsCompleted && read != null) await read.WaitAsync(TimeSpan.FromSeconds(10));
        Tick();
        Assert.True(fetch.IsCompleted, "the fetch should have ended on the frame after its read");
        return fetch;
    }

    public void Dispose()
    {
        if (!ownsDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
