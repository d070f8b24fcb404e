using Vaultline.Engine.Core;
using Vaultline.Game.Services;
using Vaultline.Game.Tests.Profile;
using Vaultline.Platform.Cloud;
using Vaultline.Platform.Notifications;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

/// <summary>
/// A runtime with the services the game's start installs, on a data folder: the cloud client reading
/// <see cref="Source"/>, the notification service kept to the window, a settings store, a manual clock and a quitter
/// that counts. Ticked at 60 frames a second.
/// </summary>
internal sealed class ServicesTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly TempDataDirectory? ownDir;

    public ServicesTestWorld(CloudSettings? cloud = null, string? dataDir = null, ManualClock? clock = null)
    {
        if (dataDir == null)
        {
            ownDir = new TempDataDirectory();
            dataDir = ownDir.Path;
        }
        DataDir = dataDir;
        Clock = clock ?? new ManualClock(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.FromHours(2)));
        Runtime = new Runtime(seed: 11);
        Runtime.Log.AddSink(Log);
        Settings = new SettingsStore(Path.Combine(dataDir, SettingsStore.FileName), Runtime.Log);
        Runtime.Services.Set(Settings);
        Runtime.Services.Set<TimeProvider>(Clock);
        Runtime.Services.Set<IAppQuitter>(Quitter);
        Cloud = LocalCloudClient.Install(Runtime, dataDir, cloud ?? new CloudSettings { MinimumFetchIntervalSeconds = 60 }, Clock, Source);
        Notifications = LocalNotificationService.Install(Runtime, dataDir, NotificationSettings.WindowOnly, Clock);
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataDir { get; }

    public ManualClock Clock { get; }

    public SettingsStore Settings { get; }

    public CountingQuitter Quitter { get; } = new();

    public MemoryConfigSource Source { get; } = new();

    public LocalCloudClient Cloud { get; }

    public LocalNotificationService Notifications { get; }

    public FirebaseControl AddFirebaseControl() => Runtime.CreateEntity("FirebaseControl").AddComponent<FirebaseControl>();

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Runs a fetch of the control to its end and returns the normal lines written from its start.</summary>
    public List<string> Fetch(FirebaseControl control)
    {
        int from = Log.Lines.Count;
        var done = control.FetchDataAsync();
        for (int i = 0; i < 5 && !done.IsCompleted; i++) Tick();
        Assert.True(done.IsCompletedSuccessfully, "the fetch's follow-up should have run");
        return LinesSince(from);
    }

    /// <summary>The game's normal lines written since <paramref name="from"/>, without the client's own.</summary>
    public List<string> LinesSince(int from)
    {
        var lines = new List<string>();
        for (int i = from; i < Log.Lines.Count; i++)
        {
            var (level, line) = Log.Lines[i];
            if (level == LogLevel.Normal && !line.StartsWith("remote configuration", StringComparison.Ordinal)) lines.Add(line);
        }
        return lines;
    }

    public void Dispose() => ownDir?.Dispose();

    internal sealed class CountingQuitter : IAppQuitter
    {
        public int Calls { get; private set; }

        public void Quit() => Calls++;
    }
}
