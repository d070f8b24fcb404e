using Vaultline.Game.Bots;
using Vaultline.Game.Racer;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Tests;

/// <summary>--autoplay leaves the game to itself: start tap, steering, advert closed, the next race.</summary>
public sealed class AutoplayTests
{
    [Fact]
    public void AnUnattendedGame_StartsRacesFinishesClosesTheAdvertAndMovesOn()
    {
        using var game = HeadlessGame.Start("--level", "1", "--autoplay");
        Assert.True(game.TickUntilScene("New Level 1"));
        var player = game.Runtime.FindWithTag(PlayerControl.PlayerTag)!;
        var steering = player.GetComponent<AIMoving>();
        Assert.NotNull(steering);
        Assert.False(steering.Enabled);

        // The start screen stays on view for a moment, then the pilot taps it.
        game.Tick(30);
        Assert.False(game.RaceStarted);
        Assert.True(game.TickUntil(() => game.RaceStarted, 3f));
        game.Tick(2);
        Assert.True(steering.Enabled, "the player's runner steers itself once the race is on");
        Assert.True(game.Pilot!.IsSteering);

        var ads = game.Runtime.Services.Get<IAdScreen>()!;
        Assert.True(game.TickUntil(() => game.Screens!.FinishScreen!.ActiveInHierarchy, 120f), "the race finishes");
        game.Tick(2);
        Assert.NotNull(ads.CurrentOverlay);
        Assert.True(ads.BannerVisible);
        Assert.True(game.TickUntil(() => ads.CurrentOverlay == null, 5f), "the pilot closes the interstitial");

        int before = game.Log.Lines.Count(l => l.Line == "Loading scene 'New Level 1'" || l.Line == "Loading scene 'New Level 2'");
        Assert.True(game.TickUntil(() => game.Screens?.StartScreen is { ActiveInHierarchy: true }, 8f), "the next race waits on its start screen");
        int after = game.Log.Lines.Count(l => l.Line == "Loading scene 'New Level 1'" || l.Line == "Loading scene 'New Level 2'");
        Assert.Equal(before + 1, after);
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void WithoutAutoplay_NothingTapsAndTheRunnerWaits()
    {
        using var game = HeadlessGame.Start("--level", "1");
        Assert.True(game.TickUntilScene("New Level 1"));
        game.Tick(300);
        Assert.False(game.RaceStarted);
        Assert.Null(game.Pilot);
    }
}
