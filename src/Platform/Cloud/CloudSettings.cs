using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// The remote configuration, messaging and analytics client's configuration, read from the settings store. No
/// configuration address is built in: without "cloud.config_source" every fetch fails with an error.
/// </summary>
public sealed class CloudSettings
{
    public const string EnabledKey = "cloud.enabled";
    public const string ConfigSourceKey = "cloud.config_source";
    public const string FetchIntervalKey = "cloud.fetch_interval";
    public const string FetchTimeoutKey = "cloud.fetch_timeout";
    public const string InboxPollKey = "cloud.inbox_poll";
    public const string ProjectIdKey = "cloud.project_id";

    public const float DefaultFetchInterval = 60f;
    public const float DefaultFetchTimeout = 10f;
    public const float DefaultInboxPoll = 1f;

    // Beyond these a value is a typing slip, and a time span built from it would not even fit (1e30 s).
    public const float MinSeconds = 0.01f;
    public const float MaxFetchInterval = 7f * 24f * 3600f;
    public const float MaxFetchTimeout = 600f;
    public const float MaxInboxPoll = 3600f;

    /// <summary>Off ("cloud.enabled" = 0): the dependency check reports the client disabled.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>
    /// Where fetches read the configuration: an http or https address, or a file (a plain path, relative paths
    /// from the data folder, or a file:// address). Empty: none.
    /// </summary>
    public string ConfigSource { get; init; } = "";

    /// <summary>Seconds that must pass between the starts of two fetches; a fetch asked for sooner is throttled.</summary>
    public float MinimumFetchIntervalSeconds { get; init; } = DefaultFetchInterval;

    /// <summary>Seconds a fetch may take before it fails.</summary>
    public float FetchTimeoutSeconds { get; init; } = DefaultFetchTimeout;

    /// <summary>Seconds between looks into the message inbox.</summary>
    public float InboxPollSeconds { get; init; } = DefaultInboxPoll;

    public string ProjectId { get; init; } = "";

    public static CloudSettings FromStore(SettingsStore? store)
    {
        if (store == null) return new CloudSettings();
        return new CloudSettings
        {
            Enabled = store.GetInt(EnabledKey, 1) != 0,
            ConfigSource = store.GetString(ConfigSourceKey, "").Trim(),
            MinimumFetchIntervalSeconds = store.GetFloat(FetchIntervalKey, DefaultFetchInterval, 0f, MaxFetchInterval),
            FetchTimeoutSeconds = store.GetFloat(FetchTimeoutKey, DefaultFetchTimeout, MinSeconds, MaxFetchTimeout),
            InboxPollSeconds = store.GetFloat(InboxPollKey, DefaultInboxPoll, MinSeconds, MaxInboxPoll),
            ProjectId = store.GetString(ProjectIdKey, ""),
        };
    }
}
