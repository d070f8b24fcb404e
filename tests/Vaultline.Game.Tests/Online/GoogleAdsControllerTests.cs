/*
 * Runs the advert controller against the house advert client in a simulated level world, where
 * loading takes a fixed delay of game time. Most tests start the game, tick past that delay, then
 * show or close adverts through the controller and the advert screen. The controller's fields hold
 * the current banner, interstitial and rewarded advert, so tests keep the old object in a local to
 * tell a replacement from a reuse. The last two cases build their own worlds, one where the game
 * never starts and one with adverts turned off.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Services;
using Vaultline.Game.Tests.Profile;
using Vaultline.Game.Tests.Screens;
using Vaultline.Platform.Ads;

namespace Vaultline.Game.Tests.Online;

/// <summary>The advert controller of the first scene on the house advert client, as the game starts it.</summary>
public sealed class GoogleAdsControllerTests : IDisposable
{
    private readonly LevelWorld level = new();

    public void Dispose() => level.Dispose();

    private Runtime Rt => level.Runtime;

    private IAdService Client => Rt.Services.Require<IAdService>();

    private IAdScreen Screen => Rt.Services.Require<IAdScreen>();

    /// <summary>
    /// The instance is looked up for a given runtime, so worlds in different tests don't share a
    /// controller. It is null until the first scene has made one.
    /// </summary>
    private GoogleAdsController Ads => GoogleAdsController.instance(Rt)!;

    /// <summary>Starts the game and waits until the first adverts have had time to load.</summary>
    private void StartAndLoad(Data? saved = null)
    {
        level.StartGame(saved);
        // The extra 0.2 seconds lets the loads that began during the start finish, so tests can
        // show an advert at once.
        level.TickSeconds(AdSettings.DefaultLoadDelay + 0.2f);
    }

    [Fact]
    public void TheStart_SetsUpTheClient_AndLoadsOneAdvertOfEachKind_TheBannerHidden()
    {
        StartAndLoad();

        Assert.True(Client.IsInitialized);
        Assert.True(Client.PausesAppOnFullScreenAd);
        Assert.Equal(TagForChildDirectedTreatment.Unspecified, Client.RequestConfiguration.TagForChildDirectedTreatment);
        Assert.True(Client.MediationUserConsent);
        Assert.True(Client.MediationDataProtectionConsent);

        Assert.Equal(AdSettings.DefaultBannerUnitId, Ads.bannerView!.UnitId);
        Assert.Equal(AdPosition.Bottom, Ads.bannerView.Position);
        Assert.True(Ads.bannerView.IsLoaded());
        // Loading and showing are separate steps: the banner is ready here but stays off the
        // screen until ShowBanner.
        Assert.False(Screen.BannerVisible);
        Assert.True(Ads.interstitial!.IsLoaded());
        Assert.Equal(AdSettings.DefaultInterstitialUnitId, Ads.interstitial.UnitId);
        Assert.True(Ads.rewardedAd!.IsLoaded());
        Assert.Equal(AdSettings.DefaultRewardedUnitId, Ads.rewardedAd.UnitId);
        Assert.Null(Screen.CurrentOverlay);
    }

    [Fact]
    public void TheController_LivesAcrossLevelLoads()
    {
        StartAndLoad(ProfileAssert.Progressed(2));
        var first = Ads;

        // Going on from level 2 loads a new scene, which would destroy an ordinary entity; the
        // controller must outlive it and remain the instance.
        level.Screens.NextLevel();
        Assert.True(level.World.TickUntilScene("New Level 3"));

        Assert.True(first.IsAlive);
        Assert.Same(first, GoogleAdsController.instance(Rt));
    }

    [Fact]
    public void AClosedInterstitial_IsReplacedByAFreshOne_AndShowingBeforeItLoads_OnlyWritesTheNotReadyLine()
    {
        StartAndLoad();
        // Keeps the advert that will be shown, because the controller's field points at a new one
        // after the close.
        var shown = Ads.interstitial!;

        Ads.ShowInterstitial();
        Assert.True(shown.IsShowing);
        Screen.CloseOverlay();
        // One frame is enough for the close to be handled: the old advert is destroyed and its
        // replacement has begun to load.
        level.Tick();

        Assert.True(shown.IsDestroyed);
        Assert.NotSame(shown, Ads.interstitial);
        Assert.True(Ads.interstitial!.IsLoading);
        // No time has passed since the new load began, so this call takes the not-ready path: a
        // log line and no overlay.
        Ads.ShowInterstitial();
        Assert.Null(Screen.CurrentOverlay);
        Assert.Contains(GoogleAdsController.NotReadyLine, level.World.Lines());

        level.TickSeconds(AdSettings.DefaultLoadDelay + 0.1f);
        Assert.True(Ads.interstitial.IsLoaded());
    }

    [Fact]
    public void ARewardedAdvert_GrantsNothing_AndIsReplacedWithoutDestroyingTheOldOne()
    {
        StartAndLoad(ProfileAssert.Progressed(3));
        // The saved profile is compared byte for byte at the end, so a reward of any kind written
        // to the save would be noticed.
        var before = File.ReadAllBytes(level.World.SaveFile);
        var shown = Ads.rewardedAd!;

        Ads.ShowRewardedAd();
        Assert.True(shown.IsShowing);
        Screen.CloseOverlay();
        level.Tick();

        Assert.NotSame(shown, Ads.rewardedAd);
        // Differs from the interstitial, whose old object is destroyed on close. Here only the
        // field moves on to a new advert.
        Assert.False(shown.IsDestroyed);
        Assert.True(Ads.rewardedAd!.IsLoading);
        Ads.ShowRewardedAd();
        Assert.Contains(GoogleAdsController.RewardedNotReadyLine, level.World.Lines());
        Assert.Equal(before, File.ReadAllBytes(level.World.SaveFile));
        Assert.Equal("New Level 3", Rt.ActiveSceneName);
    }

    [Fact]
    public void ALaterController_DoesNotBecomeTheInstance_ButLoadsAdvertsOfItsOwn()
    {
        StartAndLoad();
        var first = Ads;

        // The second controller is added while the first is alive. It must not take over the
        // instance, yet it still runs its own loads, which need the full delay again.
        var second = Rt.CreateEntity("Second Ads").AddComponent<GoogleAdsController>();
        level.TickSeconds(AdSettings.DefaultLoadDelay + 0.2f);

        Assert.Same(first, GoogleAdsController.instance(Rt));
        Assert.True(second.interstitial!.IsLoaded());
        Assert.NotSame(first.interstitial, second.interstitial);
    }

    [Fact]
    public void ShowAndHideBanner_ToggleItWithoutReloading_AndDestroyKeepsTheField()
    {
        StartAndLoad();
        var banner = Ads.bannerView!;

        Ads.ShowBanner();
        Assert.True(Screen.BannerVisible);
        Ads.HideBanner();
        Assert.False(Screen.BannerVisible);
        // There are no ticks between hiding and showing, so a banner that had to load again would
        // not be visible here.
        Ads.ShowBanner();
        Assert.True(Screen.BannerVisible);
        Assert.True(banner.IsLoaded());

        Ads.DestroyBannerAd();
        // Destroying doesn't clear the field. Code that reads bannerView afterwards gets a
        // destroyed banner, not null.
        Assert.Same(banner, Ads.bannerView);
        Assert.True(banner.IsDestroyed);
        Assert.False(Screen.BannerVisible);
    }

    [Fact]
    public void WithAdvertsSwitchedOffInTheSettings_NoBannerOrInterstitialShows_AndOnAgainTheyDo()
    {
        StartAndLoad();
        var settings = Vaultline.Game.Settings.GameSettings.Of(Rt);
        settings.SetAdverts(false);
        Ads.ShowBanner();
        Ads.ShowInterstitial();
        Assert.False(Screen.BannerVisible);
        // The interstitial is loaded at this point, so the setting alone keeps it from showing.
        Assert.False(Ads.interstitial!.IsShowing);

        settings.SetAdverts(true);
        // Works with no ticks after the switch, which shows that the loaded adverts were kept
        // while the setting was off.
        Ads.ShowBanner();
        Ads.ShowInterstitial();
        Assert.True(Screen.BannerVisible);
        Assert.True(Ads.interstitial!.IsShowing);
    }

    [Fact]
    public void BeforeTheClientIsReady_ShowsAndHidesDoNothing()
    {
        // The game's services are installed but no scene is started, and the controller is used
        // before any frame runs. Its advert fields are therefore still empty, and each call has to
        // cope with that.
        using var bare = new LevelWorld(startUp: true);
        var controller = bare.Runtime.CreateEntity("Ads").AddComponent<GoogleAdsController>();

        controller.ShowBanner();
        controller.HideBanner();
        controller.ShowInterstitial();
        controller.ShowRewardedAd();

        Assert.Null(controller.bannerView);
        Assert.Contains(GoogleAdsController.NotReadyLine, bare.World.Lines());
        Assert.Contains(GoogleAdsController.RewardedNotReadyLine, bare.World.Lines());
    }

    [Fact]
    public void WithAdvertsTurnedOff_AFinishShowsNothing_AndTheGameGoesOn()
    {
        // Starts without the usual installation so that the setting can be stored first;
        // GameStartup.Install then runs with adverts already disabled.
        using var off = new LevelWorld(startUp: false);
        var store = new SettingsStore(null);
        store.SetInt(AdSettings.EnabledKey, 0);
        off.Runtime.Services.Set(store);
        GameStartup.Install(off.Runtime, off.World.DataDir);
        off.StartGame(ProfileAssert.Progressed(2));
        off.TickSeconds(1f);
        off.Tap(LevelWorld.OpenSpot);

        // Puts the player just short of the line and holds the bots, so the race ends within the
        // five seconds allowed and the player's result doesn't depend on the bots.
        off.PlaceBeforeFinish(off.Player);
        off.HoldBots();
        Assert.True(off.TickUntilFinishScreen(5f));

        var screen = off.Runtime.Services.Require<IAdScreen>();
        Assert.False(screen.BannerVisible);
        Assert.Null(screen.CurrentOverlay);
        // The win on level 2 is still saved as progress to level 3, so the missing adverts don't
        // block what follows a finish.
        Assert.Equal("3", off.World.ReadProfile().lastLevel);
    }
}
