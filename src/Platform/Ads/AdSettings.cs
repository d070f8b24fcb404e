using Vaultline.Engine.Core;

namespace Vaultline.Platform.Ads;

/// <summary>The advertising account's configuration, read from the settings store; the defaults name this desktop's house units.</summary>
public sealed class AdSettings
{
    public const string EnabledKey = "ads.enabled";
    public const string BannerUnitIdKey = "ads.banner_unit_id";
    public const string InterstitialUnitIdKey = "ads.interstitial_unit_id";
    public const string RewardedUnitIdKey = "ads.rewarded_unit_id";
    public const string LoadDelayKey = "ads.load_delay";

    public const string DefaultBannerUnitId = "house/banner";
    public const string DefaultInterstitialUnitId = "house/interstitial";
    public const string DefaultRewardedUnitId = "house/rewarded";
    public const float DefaultLoadDelay = 0.5f;

    /// <summary>Off ("ads.enabled" = 0): every load fails and nothing is ever shown.</summary>
    public bool Enabled { get; init; } = true;

    public string BannerUnitId { get; init; } = DefaultBannerUnitId;

    public string InterstitialUnitId { get; init; } = DefaultInterstitialUnitId;

    public string RewardedUnitId { get; init; } = DefaultRewardedUnitId;

    /// <summary>Game seconds from a load request to its loaded event.</summary>
    public float LoadDelaySeconds { get; init; } = DefaultLoadDelay;

    public static AdSettings FromStore(SettingsStore? store)
    {
        if (store == null) return new AdSettings();
        return new AdSettings
        {
            Enabled = store.GetInt(EnabledKey, 1) != 0,
            BannerUnitId = store.GetString(BannerUnitIdKey, DefaultBannerUnitId),
            InterstitialUnitId = store.GetString(InterstitialUnitIdKey, DefaultInterstitialUnitId),
            RewardedUnitId = store.GetString(RewardedUnitIdKey, DefaultRewardedUnitId),
            // A delay past a minute is a slip of the keyboard: the adverts would never come.
            LoadDelaySeconds = store.GetFloat(LoadDelayKey, DefaultLoadDelay, 0f, 60f),
        };
    }
}
