/*
 * Drives a headless game on level 1 and checks whether a press or the Escape key reaches an advert
 * or the race. The constructor ticks until the level is open and the interstitial has loaded, so a
 * test begins on the start screen with an advert ready. Tests show or hide adverts through the
 * controller, tick so that the change takes effect, then send input and tick again before they
 * look at the overlay, the race and what the game saw of the mouse.
 */
using Vaultline.Desktop.Hosting;
using Vaultline.Game.Services;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Tests;

/// <summary>Presses on the house adverts go to the adverts, never to the game behind them.</summary>
public sealed class AdvertOverlayTests : IDisposable
{
    /// <summary>
    /// This point has to lie clear of the close button and the banner, because the same tap must
    /// start the race once no advert takes it.
    /// </summary>
    private const float FreeX = HeadlessGame.Width * 0.5f, FreeY = HeadlessGame.Height * 0.62f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test inherits another's race or
    /// adverts.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Start("--level", "1");

    public AdvertOverlayTests()
    {
        Assert.True(game.TickUntilScene("New Level 1"));
        // The house adverts load half a second after the client is ready.
        game.Tick(60);
        // Sixty frames of 1/60 s make a full second, so the half second is well past.
        Assert.True(Controller.interstitial!.IsLoaded());
    }

    public void Dispose() => game.Dispose();

    private GoogleAdsController Controller => GoogleAdsController.instance(game.Runtime)!;

    private IAdScreen Ads => game.Runtime.Services.Get<IAdScreen>()!;

    /// <summary>
    /// Worked out from the overlay now up, so it can be read only while one shows; tests take it
    /// before the press that closes the advert.
    /// </summary>
    private Vaultline.Engine.UI.UiRect CloseButton => AdLayout.CloseButton(Ads.CurrentOverlay!.CloseButton, HeadlessGame.Width, HeadlessGame.Height);

    [Fact]
    public void WhileAFullScreenAdvertShows_ATapOnTheTrackDoesNotStartTheRace_AndItsCloseButtonClosesIt()
    {
        Controller.ShowInterstitial();
        game.Tick();
        Assert.NotNull(Ads.CurrentOverlay);

        game.Mouse.Tap(FreeX, FreeY);
        game.Tick(2);
        Assert.False(game.RaceStarted);
        Assert.NotNull(Ads.CurrentOverlay);

        var close = CloseButton;
        game.Mouse.Tap(close.Center.X, close.Center.Y);
        game.Tick(2);
        Assert.Null(Ads.CurrentOverlay);
        Assert.False(game.RaceStarted, "the tap that closed the advert is not the start tap");

        // The closed interstitial was replaced by a fresh one, which loads again.
        game.Tick(60);
        Assert.True(Controller.interstitial!.IsLoaded());

        // The same tap that the advert swallowed now starts the race, which shows that the advert
        // held it back and not the choice of point.
        game.Mouse.Tap(FreeX, FreeY);
        game.Tick(2);
        Assert.True(game.RaceStarted);
    }

    [Fact]
    public void EscapeClosesAFullScreenAdvert_AndIsNotTheLevelsToo()
    {
        Controller.ShowInterstitial();
        game.Tick();
        Assert.NotNull(Ads.CurrentOverlay);

        game.Mouse.TapKey(Vaultline.Engine.Input.Key.Escape);
        game.Tick();
        Assert.Null(Ads.CurrentOverlay);
        // The key must be marked as handled in the frame that closes the advert, or the same press
        // would act a second time.
        Assert.True(game.Runtime.Input.WasHandled(Vaultline.Engine.Input.Key.Escape), "the window would close");
        var pause = game.Screens!.GetComponent<Vaultline.Game.Screens.RacePause>()!;
        Assert.False(pause.QuitDialog!.ActiveInHierarchy, "the start screen asks to quit behind the closed advert");

        // With no advert up, Escape is the level's again: the start screen asks.
        game.Tick(5);
        game.Mouse.TapKey(Vaultline.Engine.Input.Key.Escape);
        game.Tick();
        Assert.True(pause.QuitDialog.ActiveInHierarchy);
    }

    [Fact]
    public void APressThatClosesTheAdvert_IsKeptFromTheGameUntilTheFingerLifts()
    {
        Controller.ShowInterstitial();
        game.Tick();
        var close = CloseButton;
        game.Mouse.Press(close.Center.X, close.Center.Y);
        game.Tick();
        Assert.Null(Ads.CurrentOverlay);
        // The advert closed on the press itself, so the button is still down with nothing over the
        // game; even on free ground the game must not see it as held.
        game.Mouse.Move(FreeX, FreeY);
        game.Tick(10);
        Assert.Equal((false, false, false), game.Mouse.Seen);
        game.Mouse.Release();
        game.Tick(2);
        Assert.False(game.RaceStarted);
        Assert.False(game.Adverts.IsCapturing);
    }

    [Fact]
    public void AnAdvertThatOpensDuringADrag_LiftsTheFingerForTheGame()
    {
        game.Mouse.Tap(FreeX, FreeY);
        game.Tick(2);
        Assert.True(game.RaceStarted);
        game.Mouse.Press(FreeX, FreeY);
        game.Tick();
        Assert.True(game.Mouse.Seen.Held);

        Controller.ShowInterstitial();
        game.Tick();
        // The button is still physically down, but the game gets one frame with a release and then
        // nothing, so its drag ends properly instead of hanging.
        Assert.Equal((false, false, true), game.Mouse.Seen);
        game.Tick();
        Assert.Equal((false, false, false), game.Mouse.Seen);
    }

    [Fact]
    public void APressOnTheBanner_GoesToTheBanner()
    {
        int opened = 0;
        Controller.ShowBanner();
        Controller.bannerView!.Opening += () => opened++;
        game.Tick();
        Assert.True(Ads.BannerVisible);
        var banner = AdLayout.Banner(Ads.BannerRect, Ads.BannerPosition, HeadlessGame.Width, HeadlessGame.Height);
        Assert.Equal(HeadlessGame.Height, banner.Bottom, 3);

        game.Mouse.Tap(banner.Center.X, banner.Center.Y);
        game.Tick(2);
        Assert.Equal(1, opened);
        Assert.False(game.RaceStarted);

        // Off the banner the game gets its tap.
        game.Mouse.Tap(FreeX, FreeY);
        game.Tick(2);
        Assert.True(game.RaceStarted);
    }

    [Fact]
    public void AHiddenBanner_TakesNothing()
    {
        Controller.HideBanner();
        game.Tick();
        Assert.False(Ads.BannerVisible);
        // A tap near the bottom edge, where a visible bottom banner would rest, must reach the
        // game and start the race.
        game.Mouse.Tap(HeadlessGame.Width * 0.5f, HeadlessGame.Height - 20f);
        game.Tick(2);
        Assert.True(game.RaceStarted);
    }
}
