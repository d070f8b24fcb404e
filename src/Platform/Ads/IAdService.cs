namespace Vaultline.Platform.Ads;

/// <summary>
/// The mobile advertising client as the game sees it: initialisation, request configuration, the consent
/// calls of the two mediation networks, and banner, interstitial and rewarded adverts. Found as
/// <c>runtime.Services.Get&lt;IAdService&gt;()</c>. Call it on the game thread; every callback and advert
/// event comes back on the game thread, from the client's frame pump.
/// </summary>
public interface IAdService
{
    bool IsInitialized { get; }

    AdSettings Settings { get; }

    AdRequestConfiguration RequestConfiguration { get; }

    /// <summary>iOS pauses the app while a full-screen advert shows; kept for the record on this desktop.</summary>
    bool PausesAppOnFullScreenAd { get; }

    /// <summary>The consent given to the first mediation network; null until given.</summary>
    bool? MediationUserConsent { get; }

    /// <summary>The data-protection consent metadata given to the second mediation network; null until given.</summary>
    bool? MediationDataProtectionConsent { get; }

    /// <summary>Runs queued actions on the game thread; for completion callbacks that may arrive off it.</summary>
    MainThreadExecutor MainThread { get; }

    /// <summary>Starts the client; <paramref name="onComplete"/> runs once, on a later frame.</summary>
    void Initialize(Action<AdInitStatus> onComplete);

    void SetAppPauseOnFullScreenAd(bool pause);

    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>The first mediation network's consent call.</summary>
    void SetMediationUserConsent(bool granted);

    /// <summary>The second mediation network's data-protection (GDPR) consent metadata.</summary>
    void SetMediationDataProtectionConsent(bool granted);

    BannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    InterstitialAd CreateInterstitial(string unitId);

    RewardedAd CreateRewarded(string unitId);
}
