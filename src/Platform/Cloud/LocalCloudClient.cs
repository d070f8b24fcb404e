using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// The remote configuration, messaging and analytics client of this desktop, keeping its files in "cloud/" of the
/// data folder. It is a frame system of its runtime: every frame it ends the dependency checks asked for, looks
/// into the message inbox and runs the queued follow-ups, so every result reaches the game on its own thread.
/// </summary>
public sealed class LocalCloudClient : ICloudClient, IFrameSystem
{
    public const string FolderName = "cloud";

    private readonly Runtime runtime;
    private readonly LocalRemoteConfig remoteConfig;
    private readonly LocalMessaging messaging;
    private readonly LocalAnalytics analytics;
    private readonly DataFolder data;
    private readonly List<TaskCompletionSource<DependencyStatus>> pendingChecks = new(2);
    private readonly List<DependencyStatus> pendingResults = new(2);

    private LocalCloudClient(Runtime runtime, string dataDirectory, CloudSettings settings, TimeProvider clock, IConfigSource? source)
    {
        this.runtime = runtime;
        Settings = settings;
        Folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        MainThread = new MainThreadDispatcher(runtime.Log, "remote configuration");
        string? problem = null;
        source ??= ConfigSources.FromSetting(settings.ConfigSource, dataDirectory, out problem);
        remoteConfig = new LocalRemoteConfig(runtime.Log, clock, settings, source, problem, MainThread);
        data = DataFolderOf(runtime, dataDirectory, clock);
        messaging = new LocalMessaging(data, Folder, settings.InboxPollSeconds, MainThread);
        analytics = new LocalAnalytics(data, Folder, clock);
        DefaultInstance = new CloudApp(CloudApp.DefaultName, settings.ProjectId);
    }

    /// <summary>
    /// Pays what the client's start costs only the first time in a process (its token's random source, a
    /// cryptography library set up on first use; its analytics line's JSON writing), on the caller's thread, so the
    /// start itself runs quickly on the game's thread afterwards. Keeps nothing.
    /// </summary>
    public static void Prepare()
    {
        LocalMessaging.Prepare();
        LocalAnalytics.Prepare();
    }

    /// <summary>
    /// The runtime's one client, made and registered as its <see cref="ICloudClient"/> on the first call. A given
    /// <paramref name="source"/> replaces the one the settings name.
    /// </summary>
    public static LocalCloudClient Install(Runtime runtime, string dataDirectory, CloudSettings? settings = null, TimeProvider? clock = null, IConfigSource? source = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var client = runtime.GetOrAddSystem(rt => new LocalCloudClient(rt, dataDirectory, settings ?? new CloudSettings(), clock ?? TimeProvider.System, source));
        runtime.Services.Set<ICloudClient>(client);
        return client;
    }

    public CloudSettings Settings { get; }

    /// <summary>The client's folder inside the data folder.</summary>
    public string Folder { get; }

    public CloudApp DefaultInstance { get; }

    public IRemoteConfig RemoteConfig => remoteConfig;

    public IMessaging Messaging => messaging;

    public IAnalytics Analytics => analytics;

    public MainThreadDispatcher MainThread { get; }

    public LocalRemoteConfig LocalRemoteConfig => remoteConfig;

    public LocalMessaging LocalMessaging => messaging;

    public LocalAnalytics LocalAnalytics => analytics;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = new TaskCompletionSource<DependencyStatus>();
        pendingChecks.Add(result);
        pendingResults.Add(Check());
        return result.Task;
    }

    public void FrameUpdate(float dt)
    {
        for (int i = 0; i < pendingChecks.Count; i++) pendingChecks[i].SetResult(pendingResults[i]);
        pendingChecks.Clear();
        pendingResults.Clear();
        messaging.Poll(runtime.Time.UnscaledTime);
        MainThread.RunPending();
    }

    /// <summary>The runtime's shared data folder when it is this one; otherwise a folder of the client's own.</summary>
    internal static DataFolder DataFolderOf(Runtime runtime, string dataDirectory, TimeProvider clock)
    {
        var shared = runtime.Services.Get<DataFolder>();
        return shared != null && shared.Root == Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory))
            ? shared
            : new DataFolder(dataDirectory, runtime.Log, clock);
    }

    /// <summary>The client needs its folder and inbox and must be able to write there; it makes them if they are missing.</summary>
    private DependencyStatus Check()
    {
        if (!Settings.Enabled)
        {
            runtime.Log.Info($"the cloud client is turned off (setting {CloudSettings.EnabledKey} = 0)");
            return DependencyStatus.UnavailableDisabled;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            Directory.CreateDirectory(messaging.InboxPath);
            var probe = Path.Combine(Folder, ".write-check");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException ex)
        {
            if (!data.KnownUnwritable) runtime.Log.Error($"the cloud client cannot write {Folder}: {ex.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        catch (DirectoryNotFoundException ex)
        {
            runtime.Log.Error($"the cloud client's folder {Folder} cannot be made: {ex.Message}");
            return DependencyStatus.UnavailableMissing;
        }
        catch (IOException ex)
        {
            runtime.Log.Error($"the cloud client's folder {Folder} is damaged: {ex.Message}");
            return File.Exists(Folder) || File.Exists(messaging.InboxPath) ? DependencyStatus.UnavailableInvalid : DependencyStatus.UnavailableOther;
        }
    }
}
