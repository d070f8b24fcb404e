/*
 * Exercises the house advert client through AdTestWorld: start-up, loading, full-screen overlays,
 * the banner and the settings that turn adverts off. State such as the current overlay or the
 * banner's visibility is often checked straight after a call, while events are compared after a
 * tick. Time moves on just when a test ticks, so a load can be stopped at a chosen frame.
 * Comparisons of the whole event list also prove that nothing else was raised, and in which order.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Ads;

namespace Vaultline.Platform.Tests.Ads;

public sealed class HouseAdClientTests
{
    // ---- initialisation and the main-thread executor ---------------------------------------------

    [Fact]
    public void Initialize_CompletesOnceOnALaterFrameOnTheGameThread()
    {
        var world = new AdTestWorld();
        var threads = new List<int>();

        // The callback must not run inside the call. The list stays empty until frames are ticked,
        // and ticking three of them would expose a callback that came a second time.
        world.Client.Initialize(status => threads.Add(Environment.CurrentManagedThreadId));
        Assert.Empty(threads);
        Assert.False(world.Client.IsInitialized);
        world.Tick(3);

        // A list with exactly one entry proves the single call, and the entry proves the thread.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
        Assert.True(world.Client.IsInitialized);
    }

    [Fact]
    public async Task MainThreadExecutor_RunsAnActionQueuedOnAnotherThreadInTheNextFrame()
    {
        var world = new AdTestWorld();
        int ranOn = 0;

        // Awaiting the task makes sure the action is queued before the frame that should run it.
        // Managed thread identifiers are positive, so 0 means that it has not run yet.
        await Task.Run(() => world.Client.MainThread.Execute(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(0, ranOn);
        // The identifier is read after the await because the test may resume on a different thread
        // from the one it began on.
        int ticker = Environment.CurrentManagedThreadId;
        world.Tick();

        Assert.Equal(ticker, ranOn);
    }

    [Fact]
    public void SetUpCalls_AreKeptAsGiven()
    {
        var world = new AdTestWorld();
        var config = new AdRequestConfiguration { TestDeviceIds = new[] { "desk-1" } };

        world.Client.SetAppPauseOnFullScreenAd(true);
        world.Client.SetRequestConfiguration(config);
        world.Client.SetMediationUserConsent(true);
        world.Client.SetMediationDataProtectionConsent(true);

        Assert.True(world.Client.PausesAppOnFullScreenAd);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, world.Client.RequestConfiguration.TagForChildDirectedTreatment);
        // Pins the numeric value as well as the name, so renumbering the enum fails here.
        Assert.Equal(-1, (int)world.Client.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.Equal("desk-1", world.Client.RequestConfiguration.TestDeviceIds[0]);
        Assert.True(world.Client.MediationUserConsent);
        Assert.True(world.Client.MediationDataProtectionConsent);
    }

    // ---- loading -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Load_CompletesAfterTheDelayOfGameTime(AdFormat format)
    {
        var world = new AdTestWorld();
        var ad = world.Watch(world.Create(format));

        ad.LoadAd(new AdRequest());
        // 29 frames come to about 0.483 s, just short of the default 0.5 s. The next single frame
        // completes the load, so the delay is pinned to the frame.
        world.Tick(29);
        Assert.False(ad.IsLoaded());
        Assert.True(ad.IsLoading);
        Assert.DoesNotContain("loaded", world.Events);

        world.Tick(1);
        Assert.True(ad.IsLoaded());
        // Looks at the first event and not the whole list, which leaves room for others that a
        // format may raise in the same frame.
        Assert.Equal("loaded", world.Events[0]);
        Assert.NotNull(ad.Entry);
        Assert.False(string.IsNullOrEmpty(ad.Entry.Title));
    }

    /// <summary>
    /// The two adverts have different formats, so the turn is shared across the client and not
    /// counted per format.
    /// </summary>
    [Fact]
    public void Load_HandsOutTheHouseAdvertsInTurn()
    {
        var world = new AdTestWorld();
        var a = world.Create(AdFormat.Interstitial);
        var b = world.Create(AdFormat.Rewarded);

        a.LoadAd(new AdRequest());
        b.LoadAd(new AdRequest());
        world.TickPastLoad();

        Assert.NotEqual(a.Entry, b.Entry);
    }

    [Fact]
    public void Load_OfADestroyedAdvertOrOneDestroyedMidLoad_NeverLoads()
    {
        var world = new AdTestWorld();
        var midLoad = world.Watch(world.Create(AdFormat.Interstitial));
        midLoad.LoadAd(new AdRequest());
        // Ten frames lie well inside the 30-frame delay, so the advert is destroyed while its load
        // is pending. That load must end in silence, without even a failure event.
        world.Tick(10);
        midLoad.Destroy();
        world.TickPastLoad();
        Assert.Empty(world.Events);

        // A load asked for after Destroy does report a failure, which also shows that the handlers
        // stay attached to a destroyed advert.
        midLoad.LoadAd(new AdRequest());
        world.TickPastLoad();
        Assert.Equal(new[] { "failed to load Destroyed" }, world.Events);
        Assert.False(midLoad.IsLoaded());
    }

    [Fact]
    public void Load_WithoutAUnitIdentifier_Fails()
    {
        var world = new AdTestWorld(new AdSettings { InterstitialUnitId = "" });
        var ad = world.Watch(world.Create(AdFormat.Interstitial));

        ad.LoadAd(new AdRequest());
        // One frame is enough: the refusal does not wait for the load delay.
        world.Tick();

        Assert.Equal(new[] { "failed to load InvalidUnitId" }, world.Events);
    }

    // ---- full-screen adverts -------------------------------------------------------------------------

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Show_BeforeTheAdvertIsLoaded_FailsAndShowsNothing(AdFormat format)
    {
        var world = new AdTestWorld();
        var ad = (FullScreenAdvert)world.Watch(world.Create(format));
        // The load has been started but no frame has run, so the advert is loading and not ready
        // when Show is called.
        ad.LoadAd(new AdRequest());

        ad.Show();
        world.Tick();

        Assert.Equal(new[] { "failed to show NotLoaded" }, world.Events);
        Assert.Null(world.Client.CurrentOverlay);
    }

    [Fact]
    public void Interstitial_ShowsAsAnOverlayUntilClosedAndMustBeLoadedAgain()
    {
        var world = new AdTestWorld();
        var ad = world.Watch(world.Client.CreateInterstitial("house/interstitial"));
        ad.LoadAd(new AdRequest());
        world.TickPastLoad();

        ad.Show();
        // The overlay is there as soon as Show returns, while the events are compared after the
        // next tick.
        var overlay = world.Client.CurrentOverlay;
        Assert.NotNull(overlay);
        Assert.Equal(AdFormat.Interstitial, overlay.Format);
        Assert.Same(ad.Entry, overlay.Entry);
        // Steps one unit in from the button's corner, so the check does not hang on whether
        // Contains counts the edge.
        Assert.True(overlay.Bounds.Contains(overlay.CloseButton.X + 1, overlay.CloseButton.Y + 1));
        Assert.True(ad.IsShowing);
        // Showing uses up the load: the advert stops being loaded while it is still on screen, and
        // another Show after closing fails until LoadAd is called again.
        Assert.False(ad.IsLoaded());
        world.Tick();
        Assert.Equal(new[] { "loaded", "opening", "paid 0" }, world.Events);

        world.Client.CloseOverlay();
        Assert.Null(world.Client.CurrentOverlay);
        world.Tick();
        Assert.Equal("closed", world.Events[^1]);

        ad.Show();
        world.Tick();
        Assert.Equal("failed to show NotLoaded", world.Events[^1]);
    }

    [Fact]
    public void Rewarded_GrantsTheRewardThenCloses()
    {
        var world = new AdTestWorld();
        var ad = world.Watch(world.Client.CreateRewarded("house/rewarded"));
        ad.LoadAd(new AdRequest());
        world.TickPastLoad();

        ad.Show();
        world.Tick();
        world.Client.CloseOverlay();
        // The second close finds no overlay and must do nothing. The exact list below would
        // otherwise hold a second reward or a second closed event. It also fixes the order, with
        // the reward before the closing.
        world.Client.CloseOverlay();
        world.Tick();

        Assert.Equal(new[] { "loaded", "opening", "paid 0", "reward Reward 1", "closed" }, world.Events);
    }

    [Fact]
    public void Show_WhileAnotherOverlayIsUp_FailsAndKeepsTheFirst()
    {
        var world = new AdTestWorld();
        var first = world.Client.CreateInterstitial("house/interstitial");
        // Just the second advert is watched, so the events belong to the one that is refused.
        var second = world.Watch(world.Client.CreateRewarded("house/rewarded"));
        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        world.TickPastLoad();

        first.Show();
        second.Show();
        world.Tick();

        Assert.Contains("failed to show AlreadyShowing", world.Events);
        Assert.True(first.IsShowing);
        // A refused Show does not use up the load, so the second advert can still be shown later.
        Assert.True(second.IsLoaded());
    }

    // ---- the banner ----------------------------------------------------------------------------------

    [Fact]
    public void Banner_LoadedHidden_StaysOffScreenUntilShown()
    {
        var world = new AdTestWorld();
        var banner = world.Watch(world.Client.CreateBanner("house/banner", AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom));
        banner.LoadAd(new AdRequest());
        // Hiding is asked for during the load and must still hold when the load completes.
        banner.Hide();
        world.TickPastLoad();

        Assert.True(banner.IsLoaded());
        Assert.False(world.Client.BannerVisible);
        Assert.Null(world.Client.BannerEntry);

        banner.Show();
        Assert.True(world.Client.BannerVisible);
        Assert.Equal(AdPosition.Bottom, world.Client.BannerPosition);
        // A bottom banner 162 units high has its top edge 162 above the reference height and spans
        // the full reference width.
        Assert.Equal(new AdRect(0, AdRect.ReferenceHeight - 162, AdRect.ReferenceWidth, 162), world.Client.BannerRect);
        Assert.Same(banner.Entry, world.Client.BannerEntry);

        banner.Hide();
        Assert.False(world.Client.BannerVisible);
        banner.Show();
        world.Tick();
        // The banner has been shown twice by now, yet the list holds a single paid event, so
        // hiding and showing again is not paid a second time.
        Assert.Equal(new[] { "loaded", "paid 0" }, world.Events);

        banner.Destroy();
        Assert.False(world.Client.BannerVisible);
    }

    [Fact]
    public void Banner_ShownBeforeItLoads_AppearsWhenLoaded()
    {
        var world = new AdTestWorld();
        var banner = world.Client.CreateBanner("house/banner", AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Top);
        banner.LoadAd(new AdRequest());
        // The request to show is remembered: nothing appears yet, and the banner comes up by
        // itself once loaded, at Y 0 for the top position.
        banner.Show();
        Assert.False(world.Client.BannerVisible);

        world.TickPastLoad();

        Assert.True(world.Client.BannerVisible);
        Assert.Equal(0f, world.Client.BannerRect.Y);
    }

    // ---- adverts turned off --------------------------------------------------------------------------

    [Fact]
    public void AdsDisabledBySetting_EveryLoadFailsWithTheReasonAndNothingShows()
    {
        var store = new SettingsStore(null);
        store.SetInt(AdSettings.EnabledKey, 0);
        var world = new AdTestWorld(AdSettings.FromStore(store));
        var errors = new List<AdError>();
        // The casts give access to Show, which is called below on the concrete advert types.
        var banner = (BannerAd)world.Create(AdFormat.Banner);
        var interstitial = (InterstitialAd)world.Create(AdFormat.Interstitial);
        var rewarded = (RewardedAd)world.Create(AdFormat.Rewarded);
        foreach (var ad in new Advert[] { banner, interstitial, rewarded })
        {
            ad.FailedToLoad += errors.Add;
            ad.LoadAd(new AdRequest());
        }
        AdInitStatus? status = null;
        world.Client.Initialize(s => status = s);

        // Runs past the normal delay before checking, so a load that succeeded late would also be
        // noticed.
        world.TickPastLoad();
        banner.Show();
        interstitial.Show();

        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal(AdErrorCode.Disabled, e.Code));
        // The message has to name the setting, so that whoever reads it can find the switch.
        Assert.Contains("ads.enabled", errors[0].Message, StringComparison.Ordinal);
        Assert.False(status!.Ready);
        Assert.False(world.Client.BannerVisible);
        Assert.Null(world.Client.CurrentOverlay);
    }

    [Fact]
    public void Settings_AreReadFromTheStoreWithSafeDefaults()
    {
        var store = new SettingsStore(null);
        store.SetString(AdSettings.BannerUnitIdKey, "unit-b");
        // A negative delay is replaced by the default and not cut to zero. Keys that were never
        // set, such as the interstitial unit, take their defaults too, and adverts are on unless
        // turned off.
        store.SetFloat(AdSettings.LoadDelayKey, -3f);

        var settings = AdSettings.FromStore(store);

        Assert.True(settings.Enabled);
        Assert.Equal("unit-b", settings.BannerUnitId);
        Assert.Equal(AdSettings.DefaultInterstitialUnitId, settings.InterstitialUnitId);
        Assert.Equal(AdSettings.DefaultLoadDelay, settings.LoadDelaySeconds);
    }
}
