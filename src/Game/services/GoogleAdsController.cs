using Vaultline.Engine.Core;
using Vaultline.Game.Settings;
using Vaultline.Platform.Ads;

namespace Vaultline.Game.Services;

/// <summary>
/// The game's three advert slots: a bottom banner, an interstitial and a rewarded advert. It starts the advertising
/// client once, loads one advert of each kind when the client is ready (the banner hidden), and requests a fresh
/// interstitial or rewarded advert after each one is closed. Its entity survives scene loads. The screens reach the
/// first controller of their runtime through <see cref="instance(Runtime)"/>.
/// </summary>
public sealed class GoogleAdsController : Component
{
    public const string NotReadyLine = "Interstitial is not ready yet";
    public const string RewardedNotReadyLine = "Not Create And Load RewardedAd";

    public BannerAd? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    private IAdService? ads;

    /// <summary>
    /// The first controller created in this runtime; null until then. It lives per runtime rather than in a static
    /// field, since several games (tests) run side by side in one process.
    /// </summary>
    public static GoogleAdsController? instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var first = runtime.Services.Get<GoogleAdsController>();
        return first != null && first.IsAlive ? first : null;
    }

    protected override void Awake()
    {
        if (instance(Runtime) == null) Runtime.Services.Set(this);
        ads = Runtime.Services.Get<IAdService>();
        if (ads == null)
        {
            Runtime.Log.Error("no advertising client: adverts are off");
        }
        else
        {
            ads.SetAppPauseOnFullScreenAd(true);
            ads.SetRequestConfiguration(new AdRequestConfiguration { TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified });
            ads.Initialize(HandleInitCompleteAction);
            ads.SetMediationUserConsent(true);
            ads.SetMediationDataProtectionConsent(true);
        }
        Runtime.DontDestroyOnLoad(Entity);
    }

    /// <summary>The client may finish off the game thread; the first loads are queued onto it.</summary>
    public void HandleInitCompleteAction(AdInitStatus initstatus)
    {
        ads?.MainThread.Execute(FirstLoads);
    }

    private void FirstLoads()
    {
        if (!IsAlive) return;
        RequestBanner();
        HideBanner();
        RequestInterstitial();
        CreateAndLoadRewardedAd();
    }

    public AdRequest createAdRequest() => new();

    // ---- banner ----------------------------------------------------------------------------------------

    public void RequestBanner()
    {
        if (ads == null) return;
        bannerView?.Destroy();
        bannerView = ads.CreateBanner(ads.Settings.BannerUnitId, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LoadAd(createAdRequest());
    }

    /// <summary>Shows the banner, unless the player has turned adverts off.</summary>
    public void ShowBanner()
    {
        if (AdvertsOn) bannerView?.Show();
    }

    private bool AdvertsOn => GameSettings.Of(Runtime).Adverts;

    public void HideBanner() => bannerView?.Hide();

    public void DestroyBannerAd() => bannerView?.Destroy();

    public void HandleAdLoaded() { }

    public void HandleAdFailedToLoad(AdError error) { }

    public void HandleAdOpened() { }

    public void HandleAdClosed() { }

    // ---- interstitial ----------------------------------------------------------------------------------

    public void RequestInterstitial()
    {
        if (ads == null) return;
        interstitial?.Destroy();
        interstitial = ads.CreateInterstitial(ads.Settings.InterstitialUnitId);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LoadAd(createAdRequest());
    }

    /// <summary>Never waits: an interstitial that is not loaded now is skipped until the next chance.</summary>
    public void ShowInterstitial()
    {
        if (!AdvertsOn) return;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else Runtime.Log.Info(NotReadyLine);
    }

    public void DestroyInterstitialAd() => interstitial?.Destroy();

    public void HandleOnAdLoaded() { }

    public void HandleOnAdFailedToLoad(AdError error) { }

    public void HandleOnAdOpened() { }

    public void HandleOnAdClosed() => RequestInterstitial();

    // ---- rewarded --------------------------------------------------------------------------------------

    /// <summary>Replaces the rewarded advert without destroying the old one. No failed-load handler is attached.</summary>
    public void CreateAndLoadRewardedAd()
    {
        if (ads == null) return;
        rewardedAd = ads.CreateRewarded(ads.Settings.RewardedUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(createAdRequest());
    }

    public void ShowRewardedAd()
    {
        if (!AdvertsOn) return;
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Runtime.Log.Info(RewardedNotReadyLine);
    }

    public void HandleRewardedAdLoaded() { }

    public void HandleRewardedAdOpening() { }

    public void HandleRewardedAdFailedToShow(AdError error) { }

    /// <summary>A reward grants nothing in this game.</summary>
    public void HandleUserEarnedReward(AdReward reward) { }

    public void HandleRewardedAdClosed() => CreateAndLoadRewardedAd();
}
