/*
 * Plays single play from end to end in a normally started game, once as a win and once as a loss.
 * The win drives the player's runner with an autopilot through level 1, then checks the finish
 * screen, the saved record and the move to level 2. The loss places a bot and then the player just
 * before the finish, so the order of arrival is fixed without running the track. Between them they
 * show how the two results differ in saving, timer and offered buttons, while both bring up the
 * banner and an interstitial.
 */
using System.Globalization;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;
using Vaultline.Platform.Ads;

namespace Vaultline.Game.Tests.Screens;

/// <summary>The whole of single play, as a player goes through it: start, tap, race, finish screen, next level.</summary>
public sealed class SinglePlayLoopTests : IDisposable
{
    private readonly LevelWorld level = new();

    public void Dispose() => level.Dispose();

    private IAdScreen Ads => level.Runtime.Services.Require<IAdScreen>();

    [Fact]
    public void FreshStart_Tap_RaceWon_UnlocksLevel2_StoresTheBestTime_AndNextLevelOpensIt()
    {
        level.StartGame();
        var screens = level.Screens;
        Assert.Equal("New Level 1", level.Runtime.ActiveSceneName);
        Assert.Equal("LEVEL 1", screens.levelText!.Text);
        Assert.True(screens.StartScreen!.ActiveSelf);
        Assert.False(screens.PlayingScreen!.ActiveSelf);
        Assert.Equal(RigidbodyConstraints.FreezeAll, level.Player.GetComponent<Rigidbody>()!.Constraints);

        // Attached before the tap but enabled after it, once the checks on the released state are
        // done.
        var ai = Autopilot.Attach(level.Player);
        level.Tap(LevelWorld.OpenSpot);

        Assert.Equal(RigidbodyConstraints.FreezeRotation, level.Player.GetComponent<Rigidbody>()!.Constraints);
        Assert.All(level.Bots, b => Assert.True(b.GetComponent<AIMoving>()!.Enabled));
        Assert.False(screens.StartScreen.ActiveSelf);
        Assert.True(screens.PlayingScreen.ActiveSelf);
        ai.Enabled = true;
        // Comes after the check that the tap enabled the bots' AI. Holding them keeps a bot from
        // finishing first, which would turn the expected win into a loss.
        level.HoldBots();

        level.TickSeconds(1f);
        Assert.True(level.PlayerPlace.start);
        // The label is cut to two decimals and ends in "s", so the suffix is trimmed and up to
        // 0.011 s of difference is allowed: 1.0049 shown as 1.00 still passes.
        Assert.Equal(level.PlayerPlace.time, float.Parse(screens.timeText!.Text.TrimEnd('s'), CultureInfo.InvariantCulture), 0.011f);
        Assert.InRange(level.PlayerPlace.time, 0.95f, 1.05f);
        Assert.False(string.IsNullOrEmpty(screens.playerPlace!.Text));

        Assert.True(level.TickUntilFinishScreen(90f), "the player's runner never finished level 1");

        // The win has stopped the timer, so this value stays valid for the comparisons with the
        // screen text and the saved record below.
        float time = level.PlayerPlace.time;
        Assert.Equal(1, level.PlayerPlace.finalPlace);
        Assert.False(level.PlayerPlace.start);
        Assert.Equal("1", level.Find("FinishScreen/Place").GetComponent<Engine.UI.UIText>()!.Text);
        Assert.Equal("st", screens.twoCharFinish!.Text);
        Assert.Equal(time.ToString("0.00", CultureInfo.InvariantCulture) + " Seconds", screens.finalTimeText!.Text);
        Assert.True(screens.newBestTime!.ActiveSelf);
        Assert.True(level.Find("FinishScreen/verticalGroup/Next Level").ActiveSelf);
        Assert.Equal("2", screens.finishNxtLvl!.Text);
        Assert.False(screens.PlayingScreen.ActiveSelf);
        Assert.True(Ads.BannerVisible);
        Assert.Equal(AdFormat.Interstitial, Ads.CurrentOverlay?.Format);
        Ads.CloseOverlay();

        var saved = level.World.ReadProfile();
        Assert.Equal("2", saved.lastLevel);
        // The first entry is level 1 with its new best time; the "0" belongs to level 2, which has
        // just been unlocked and has no time yet.
        Assert.Equal(new[] { time.ToString("0.00", CultureInfo.InvariantCulture), "0" }, saved.levelsUnlocked.Select(l => l.bestTime));

        level.Press(level.Find("FinishScreen/verticalGroup/Next Level"));
        Assert.True(level.World.TickUntilScene("New Level 2"));
        // One more frame after the scene becomes active, before its label and start screen are
        // read.
        level.Tick();
        Assert.Equal("LEVEL 2", level.Screens.levelText!.Text);
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
        Assert.False(Ads.BannerVisible);
    }

    [Fact]
    public void ABotFinishesFirst_TheFinishScreenShowsSecond_NothingIsSaved_AndTheTimerRunsOn()
    {
        level.StartGame(Profile.ProfileAssert.Progressed(4));
        level.Tap(LevelWorld.OpenSpot);
        level.TickSeconds(2f);
        var bot = level.Bots[0];
        var fileBefore = File.ReadAllBytes(level.World.SaveFile);
        // The write time is kept beside the bytes, because saving identical data again would leave
        // the bytes equal and still count as a save.
        var stamp = File.GetLastWriteTimeUtc(level.World.SaveFile);

        // The bot goes to x = -3 and the player later to x = 3, so that they do not collide near
        // the finish.
        level.PlaceBeforeFinish(bot, x: -3f);
        level.TickSeconds(3f);
        // The bot's place has to be settled before the player is moved up; otherwise the two could
        // arrive in either order.
        Assert.Equal(1, bot.GetComponent<Race.HandleClassement>()!.finalPlace);
        Assert.False(bot.GetComponent<AIMoving>()!.Enabled);
        level.PlaceBeforeFinish(level.Player, x: 3f);
        Assert.True(level.TickUntilFinishScreen(5f));

        var screens = level.Screens;
        Assert.Equal(2, level.PlayerPlace.finalPlace);
        Assert.Equal("2", level.Find("FinishScreen/Place").GetComponent<Engine.UI.UIText>()!.Text);
        Assert.Equal("nd", screens.twoCharFinish!.Text);
        // A loss leaves the final time empty and hides both the new best time and the Next Level
        // button, leaving Replay as the way on that is pressed below.
        Assert.Equal("", screens.finalTimeText!.Text);
        Assert.False(screens.newBestTime!.ActiveSelf);
        Assert.False(level.Find("FinishScreen/verticalGroup/Next Level").ActiveSelf);
        Assert.Contains("Lose", level.World.Lines());
        Assert.DoesNotContain("Win", level.World.Lines());
        Assert.True(Ads.BannerVisible);
        Assert.Equal(AdFormat.Interstitial, Ads.CurrentOverlay?.Format);

        // The timer keeps counting behind the hidden playing screen.
        float t = level.PlayerPlace.time;
        level.TickSeconds(0.5f);
        // Half a second was ticked; asking for just over 0.4 s leaves room for frame rounding
        // while still failing on a stopped timer.
        Assert.True(level.PlayerPlace.time > t + 0.4f);
        Assert.Equal(fileBefore, File.ReadAllBytes(level.World.SaveFile));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(level.World.SaveFile));

        level.Press(level.Find("FinishScreen/verticalGroup/Replay"));
        Assert.True(level.World.TickUntilScene("New Level 4"));
        Assert.False(Ads.BannerVisible);
    }
}
