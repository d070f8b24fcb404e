using Vaultline.Game.Bots;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Tests;

/// <summary>--autoplay leaves the game to itself: start tap, steering, advert closed, the next race.</summary>
public sealed class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // a level the autopilot tends to win
    public void AnUnattendedGame_StartsRacesFinishesClosesTheAdvertAndMovesOn(int level)
    {
        using var game = HeadlessGame.Start("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay");
        Assert.True(game.TickUntilScene(UIOperations.LevelName(level)));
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

        // A win goes on to the next level, a loss plays the same one again.
        int place = player.GetComponent<Vaultline.Game.Race.HandleClassement>()!.finalPlace;
        Assert.InRange(place, 1, 6);
        string next = UIOperations.LevelName(place == 1 ? level + 1 : level);
        int loads = game.Log.Lines.Count(l => l.Line == "Loading scene '" + next + "'");
        Assert.True(game.TickUntil(() => game.Log.Lines.Count(l => l.Line == "Loading scene '" + next + "'") > loads, 8f), $"after place {place} the pilot opens {next}");
        game.Tick(2);
        Assert.True(game.Screens!.StartScreen!.ActiveInHierarchy, "the next race waits on its start screen");
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void WithoutAutoplay_NothingTapsAndTheRunnerWaits()
    {
        // A fresh start opens level 1 and waits for the player's tap.
        using var game = HeadlessGame.Start();
        Assert.True(game.TickUntilScene("New Level 1"));
        game.Tick(300);
        Assert.False(game.RaceStarted);
        Assert.Null(game.Pilot);
    }
}
