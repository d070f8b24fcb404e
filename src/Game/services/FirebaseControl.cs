using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Platform.Cloud;

namespace Vaultline.Game.Services;

/// <summary>
/// Connects the game to the remote configuration, push messaging and analytics client: on its first frame it starts
/// the dependency check, records a login and listens for tokens and messages; once the client is available it hands
/// over the local defaults. It also fetches the remote configuration on request, storing "time_show_ads_gameover"
/// in the settings, and quits the app when the back key (escape) goes down.
/// </summary>
public sealed class FirebaseControl : Component
{
    public const string TimeShowAdsGameOverKey = "time_show_ads_gameover";
    public const string TimeShowAdsGameOverSetting = "TimeShowAdsGameOver";
    public const string ReadyLine = "RemoteConfig configured and ready!";
    public const string DependencyErrorLine = "Could not resolve all remote configuration dependencies: ";
    public const string TokenLine = "Received Registration Token";
    public const string MessageLine = "Received a new message from: ";
    public const string FetchingLine = "Fetching data...";
    public const string CanceledLine = "Fetch canceled.";
    public const string FaultedLine = "Fetch encountered an error.";
    public const string CompletedLine = "Fetch completed successfully!";
    public const string PendingLine = "Latest Fetch call still pending.";
    public const string ThrottledLine = "Fetch throttled until ";
    public const string UnknownFailureLine = "Fetch failed for unknown reason";
    public const string LoadedLine = "Remote data loaded and ready (last fetch time {0}).";
    public const string StoredLine = "-----------TimeShowAdsGameOver = ";

    /// <summary>Times in log lines: UTC, to the second.</summary>
    public const string TimeFormat = "u";

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;

    private ICloudClient? client;

    private bool begun;

    // The client's start is not part of the first picture: held until it is on screen where the start holds such work.
    protected override void Start() => AfterFirstPicture.RunOrHold(Runtime, Begin);

    private void Begin()
    {
        if (begun) return;
        begun = true;
        client = Runtime.Services.Get<ICloudClient>();
        if (client == null)
        {
            Runtime.Log.Error("no remote configuration client: remote configuration, messages and analytics are off");
            return;
        }
        client.MainThread.ContinueWith(client.CheckAndFixDependenciesAsync(), OnDependencyResult);
        client.Analytics.LogEvent(AnalyticsEvents.Login);
        client.Messaging.TokenReceived += OnTokenReceived;
        client.Messaging.MessageReceived += OnMessageReceived;
    }

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        var quitter = Runtime.Services.Get<IAppQuitter>();
        if (quitter != null) quitter.Quit();
        else Runtime.RequestQuit();
    }

    // The result may come after the scene that held this component is gone; it touches only the client and the log.
    private void OnDependencyResult(Task<DependencyStatus> task)
    {
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            _ = client!.DefaultInstance;
            InitializeFirebase();
        }
        else
        {
            Runtime.Log.Error(DependencyErrorLine + status);
        }
    }

    // A call that needs the client before the held start has run runs it first.
    private void BeginNow()
    {
        if (!begun) Runtime.Services.Get<AfterFirstPicture>()?.RunNow();
    }

    public void InitializeFirebase()
    {
        if (client == null) return;
        var defaults = new Dictionary<string, object>
        {
            ["config_test_string"] = "default local string",
            ["config_test_int"] = 1,
            ["config_test_float"] = 1.0,
            ["config_test_bool"] = false,
        };
        _ = client.RemoteConfig.SetDefaultsAsync(defaults);
        Runtime.Log.Info(ReadyLine);
        isFirebaseInitialized = true;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Runtime.Log.Info(TokenLine);

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Runtime.Log.Info(MessageLine + e.Message.From);

    public void DisplayData()
    {
        BeginNow();
        var config = Client();
        if (config == null) return;
        var log = Runtime.Log;
        log.Info("Current Data:");
        log.Info("config_test_string: " + config.GetValue("config_test_string").StringValue);
        log.Info("config_test_int: " + config.GetValue("config_test_int").LongValue.ToString(CultureInfo.InvariantCulture));
        log.Info("config_test_float: " + config.GetValue("config_test_float").DoubleValue.ToString(CultureInfo.InvariantCulture));
        log.Info("config_test_bool: " + config.GetValue("config_test_bool").BooleanValue.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Fetches with a cache expiry of zero (always fetch); the returned task ends after <see cref="FetchComplete"/> has run.</summary>
    public Task FetchDataAsync()
    {
        BeginNow();
        Runtime.Log.Info(FetchingLine);
        var config = Client();
        if (config == null) return Task.CompletedTask;
        var fetch = config.FetchAsync(TimeSpan.Zero);
        return client!.MainThread.ContinueWith(fetch, FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        var log = Runtime.Log;
        if (fetchTask.IsCanceled) log.Info(CanceledLine);
        else if (fetchTask.IsFaulted) log.Info(FaultedLine);
        else if (fetchTask.IsCompleted) log.Info(CompletedLine);

        var config = Client();
        if (config == null) return;
        var info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = config.ActivateAsync();
                log.Info(string.Format(CultureInfo.InvariantCulture, LoadedLine, info.FetchTime.ToString(TimeFormat, CultureInfo.InvariantCulture)));
                StoreTimeShowAdsGameOver(config);
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        log.Info(ThrottledLine + info.ThrottledEndTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        log.Info(UnknownFailureLine);
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                log.Info(PendingLine);
                break;
        }
    }

    private void StoreTimeShowAdsGameOver(IRemoteConfig config)
    {
        int value = unchecked((int)config.GetValue(TimeShowAdsGameOverKey).LongValue);
        var settings = Runtime.Services.Get<SettingsStore>();
        if (settings == null)
        {
            Runtime.Log.Error($"no settings store: {TimeShowAdsGameOverSetting} is not kept");
            return;
        }
        settings.SetInt(TimeShowAdsGameOverSetting, value);
        settings.Save();
        Runtime.Log.Info(StoredLine + value.ToString(CultureInfo.InvariantCulture));
    }

    private IRemoteConfig? Client()
    {
        client ??= Runtime.Services.Get<ICloudClient>();
        if (client == null) Runtime.Log.Error("no remote configuration client");
        return client?.RemoteConfig;
    }
}
