/*
 * Takes adverts through load, show and close, and reports each step through one queue. A load
 * waits in pendingLoads until FrameUpdate finds it due and gives it an inventory entry; a refused
 * load skips the wait. Load states and CurrentOverlay change at once inside the call, while the
 * events wait in MainThread until FrameUpdate drains it, so a handler can see newer state than its
 * event describes. Banners stay listed until destroyed, and the full-screen formats share the
 * single CurrentOverlay slot.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Ads;

/// <summary>
/// The advertising client of this desktop: it serves house adverts for the game's own levels and shop from a
/// local inventory, with no network. A load completes after <see cref="AdSettings.LoadDelaySeconds"/> of game
/// time. It is a frame system of its runtime: every frame, in the animator phase, it completes due loads and
/// runs the queued callbacks and advert events, so all of them reach the game on its own thread. The window
/// draws the banner and the full-screen overlay from <see cref="IAdScreen"/>.
/// </summary>
public sealed class HouseAdClient : IAdService, IAdScreen, IFrameSystem
{
    /// <summary>
    /// Slack in seconds for rounding in summed frame times: a load due at 10.5 completes at
    /// 10.4999995 instead of a frame later.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    private static readonly AdValue NoEarnings = new(0, "USD");

    private readonly Runtime runtime;
    private readonly HouseAdInventory inventory;
    /// <summary>
    /// Holds at most one entry per advert, because BeginLoad removes the old one before adding;
    /// ReadyAt is on the runtime's TimeAsDouble clock.
    /// </summary>
    private readonly List<(Advert Ad, double ReadyAt)> pendingLoads = new(4);
    private readonly List<BannerAd> banners = new(2);

    private HouseAdClient(Runtime runtime, AdSettings settings, HouseAdInventory inventory)
    {
        this.runtime = runtime;
        Settings = settings;
        this.inventory = inventory;
        MainThread = new MainThreadExecutor(runtime.Log);
    }

    /// <summary>The runtime's one client: made and registered as its <see cref="IAdService"/> and <see cref="IAdScreen"/> on first call.</summary>
    public static HouseAdClient Install(Runtime runtime, AdSettings? settings = null, HouseAdInventory? inventory = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The settings and inventory count only when this factory runs; a call that finds an
        // existing client leaves that client's own in place.
        var client = runtime.GetOrAddSystem(rt => new HouseAdClient(rt, settings ?? new AdSettings(), inventory ?? HouseAdInventory.CreateDefault()));
        runtime.Services.Set<IAdService>(client);
        runtime.Services.Set<IAdScreen>(client);
        return client;
    }

    public bool IsInitialized { get; private set; }

    public AdSettings Settings { get; }

    public AdRequestConfiguration RequestConfiguration { get; private set; } = new();

    public bool PausesAppOnFullScreenAd { get; private set; }

    public bool? MediationUserConsent { get; private set; }

    public bool? MediationDataProtectionConsent { get; private set; }

    public MainThreadExecutor MainThread { get; }

    public AdOverlay? CurrentOverlay { get; private set; }

    // ---- the frame pump ------------------------------------------------------------------------------

    public void FrameUpdate(float dt)
    {
        double now = runtime.Time.TimeAsDouble;
        for (int i = 0; i < pendingLoads.Count; i++)
        {
            if (pendingLoads[i].ReadyAt > now + TimeEpsilon) continue;
            var ad = pendingLoads[i].Ad;
            // Stepping back makes the loop check the entry that slides into this slot: with two
            // loads due, removing index 0 moves the second there.
            pendingLoads.RemoveAt(i--);
            CompleteLoad(ad);
        }
        // Runs after the loads, so a Loaded event queued above is raised in this same frame.
        MainThread.RunPending();
    }

    // ---- set-up --------------------------------------------------------------------------------------

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var status = Settings.Enabled
            ? new AdInitStatus(true, $"house adverts ready ({inventory.Count} in the inventory)")
            : new AdInitStatus(false, DisabledText);
        MainThread.Execute(() =>
        {
            // Set before the callback so that the callback sees it, and set even with adverts
            // disabled; only the status's Ready tells the two outcomes apart.
            IsInitialized = true;
            onComplete(status);
        });
    }

    public void SetAppPauseOnFullScreenAd(bool pause) => PausesAppOnFullScreenAd = pause;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void SetMediationUserConsent(bool granted) => MediationUserConsent = granted;

    public void SetMediationDataProtectionConsent(bool granted) => MediationDataProtectionConsent = granted;

    public BannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new BannerAd(this, unitId, size, position);
        // List order is creation order, which decides the banner that VisibleBanner picks when
        // several are on screen.
        banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    // ---- what the window draws -----------------------------------------------------------------------

    public bool BannerVisible => VisibleBanner != null;

    public AdPosition BannerPosition => VisibleBanner?.Position ?? AdPosition.Bottom;

    /// <summary>
    /// With no visible banner this is an empty rectangle, whose Contains is false for every point.
    /// </summary>
    public AdRect BannerRect => VisibleBanner?.Rect ?? default;

    public HouseAdEntry? BannerEntry => VisibleBanner?.Entry;

    /// <summary>The latest banner that is on screen; a later banner draws over an earlier one.</summary>
    private BannerAd? VisibleBanner
    {
        get
        {
            for (int i = banners.Count - 1; i >= 0; i--)
                if (banners[i].IsVisible) return banners[i];
            return null;
        }
    }

    public void CloseOverlay()
    {
        var overlay = CurrentOverlay;
        if (overlay == null) return;
        // Cleared before the event is queued, so a second press in the same frame finds no overlay
        // and cannot grant a reward twice.
        CurrentOverlay = null;
        MainThread.Execute(overlay.Advert.OnClosedByPlayer);
    }

    public void PressBanner()
    {
        var banner = VisibleBanner;
        if (banner == null) return;
        MainThread.Execute(banner.RaiseOpening);
        MainThread.Execute(banner.RaiseClosed);
    }

    // ---- calls from the adverts ----------------------------------------------------------------------

    private string DisabledText => $"adverts are turned off (setting {AdSettings.EnabledKey} = 0)";

    internal void BeginLoad(Advert ad)
    {
        // Dropping the earlier load first means a repeated request restarts the delay and raises
        // one Loaded event, not two.
        RemovePending(ad);
        var error =
            ad.IsDestroyed ? new AdError(AdErrorCode.Destroyed, "the advert was destroyed") :
            !Settings.Enabled ? new AdError(AdErrorCode.Disabled, DisabledText) :
            string.IsNullOrWhiteSpace(ad.UnitId) ? new AdError(AdErrorCode.InvalidUnitId, $"no advert unit identifier for the {ad.Format}") :
            null;
        if (error != null)
        {
            FailLoad(ad, error);
            return;
        }
        ad.MarkLoading();
        // A new load may earn a new impression, so the once-per-load mark is reset.
        if (ad is BannerAd banner) banner.ImpressionCounted = false;
        pendingLoads.Add((ad, runtime.Time.TimeAsDouble + Settings.LoadDelaySeconds));
    }

    internal void ShowFullScreen(FullScreenAdvert ad)
    {
        // The first match wins: showing the advert already on screen again reports NotLoaded,
        // since MarkUsed took it out of Loaded, unless it has been reloaded meanwhile, which gives
        // AlreadyShowing.
        var error =
            !Settings.Enabled ? new AdError(AdErrorCode.Disabled, DisabledText) :
            !ad.IsLoaded() ? new AdError(AdErrorCode.NotLoaded, $"the {ad.Format} is not loaded") :
            CurrentOverlay != null ? new AdError(AdErrorCode.AlreadyShowing, "another advert is on screen") :
            null;
        if (error != null)
        {
            MainThread.Execute(() => ad.RaiseFailedToShow(error));
            return;
        }
        // Entry cannot be null here: IsLoaded has passed, and MarkLoaded sets the entry together
        // with that state.
        CurrentOverlay = new AdOverlay(ad, ad.Entry!);
        ad.MarkUsed();
        MainThread.Execute(ad.RaiseOpening);
        MainThread.Execute(() => ad.RaisePaid(NoEarnings));
    }

    internal void OnBannerShown(BannerAd banner)
    {
        // A banner still loading is not counted here; CompleteLoad counts it on arrival if it is
        // visible by then.
        if (banner.IsVisible) CountImpression(banner);
    }

    internal void OnDestroyed(Advert ad)
    {
        RemovePending(ad);
        // Frees the screen without going through OnClosedByPlayer, so this path queues neither a
        // reward nor a closed event.
        if (CurrentOverlay?.Advert == ad) CurrentOverlay = null;
        if (ad is BannerAd banner) banners.Remove(banner);
    }

    private void CompleteLoad(Advert ad)
    {
        if (ad.IsDestroyed || !ad.IsLoading) return;
        // Entries are handed out as loads complete, and a load cancelled earlier uses up no turn.
        var entry = inventory.Next();
        if (entry == null)
        {
            FailLoad(ad, new AdError(AdErrorCode.NoFill, "the house advert inventory is empty"));
            return;
        }
        ad.MarkLoaded(entry);
        MainThread.Execute(ad.RaiseLoaded);
        // Queued after Loaded, so handlers hear Loaded before Paid; a hidden banner is counted
        // later, by OnBannerShown.
        if (ad is BannerAd banner && banner.IsVisible) CountImpression(banner);
    }

    private void FailLoad(Advert ad, AdError error)
    {
        // The state is reset before the event runs, so a handler may call LoadAd again; a retry
        // that is refused at once reports on the next frame, not in an endless loop within this
        // one.
        ad.MarkFailed();
        runtime.Log.Info($"{ad.Format} advert '{ad.UnitId}' failed to load: {error.Message}");
        MainThread.Execute(() => ad.RaiseFailedToLoad(error));
    }

    private void CountImpression(BannerAd banner)
    {
        // Hiding and showing the same loaded banner again therefore raises Paid only once.
        if (banner.ImpressionCounted) return;
        banner.ImpressionCounted = true;
        MainThread.Execute(() => banner.RaisePaid(NoEarnings));
    }

    private void RemovePending(Advert ad)
    {
        // Walking backwards keeps a removal from shifting entries not yet checked.
        for (int i = pendingLoads.Count - 1; i >= 0; i--)
            if (pendingLoads[i].Ad == ad) pendingLoads.RemoveAt(i);
    }
}
