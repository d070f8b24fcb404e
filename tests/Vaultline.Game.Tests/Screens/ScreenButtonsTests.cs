/*
 * Presses the buttons that leave a level and checks where each one leads and what it does to
 * adverts, the save file and the room connection. Levels and the shop load with the room still
 * joined, while multiplayer disconnects first and opens the lobby scene. Tests about hiding the
 * banner first bring it up through the advert controller, since hiding proves nothing unless it
 * was visible. Scene loads finish over later frames, so each test ticks until the new scene is
 * active before reading its screens.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Profile;
using Vaultline.Platform.Ads;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Tests.Screens;

/// <summary>The buttons that leave a level, through the game as started normally (room service, adverts, scene guard).</summary>
public sealed class ScreenButtonsTests : IDisposable
{
    private readonly LevelWorld level = new();

    public void Dispose() => level.Dispose();

    private IRoomService Rooms => level.Runtime.Services.Require<IRoomService>();

    private IAdScreen Ads => level.Runtime.Services.Require<IAdScreen>();

    /// <summary>A stand-in for a scene another part of the game builds, when this build has none yet.</summary>
    private void EnsureScene(string name)
    {
        // An existing scene is left as it is; otherwise a scene with one root entity is added,
        // which is enough for a load to succeed and be recognised by name.
        if (level.Runtime.Scenes.Find(name) == null) level.Runtime.Scenes.Add(name, rt => rt.CreateEntity(name + " Root"));
    }

    /// <summary>Starts at the saved level and waits until the adverts have loaded, then shows the banner as a finish would.</summary>
    private void StartWithBannerShown(int lastLevel)
    {
        level.StartGame(ProfileAssert.Progressed(lastLevel));
        level.TickSeconds(1f);
        Services.GoogleAdsController.instance(level.Runtime)!.ShowBanner();
        // Guards the callers: if the banner had not come up, their later check that it is hidden
        // would pass for nothing.
        Assert.True(Ads.BannerVisible);
    }

    /// <summary>
    /// From 7 the next level is 8; from 100, the last one, the button loads 100 again.
    /// </summary>
    [Theory]
    [InlineData(7, "New Level 8")]
    [InlineData(100, "New Level 100")]
    public void NextLevel_HidesTheBanner_AndLoadsTheNextLevel_OrReplaysTheLast(int lastLevel, string expected)
    {
        StartWithBannerShown(lastLevel);
        // The old screens object is what tells a reload apart. The scene name cannot do it when
        // level 100 follows itself, or in a replay.
        var before = level.Screens;

        before.NextLevel();

        Assert.False(Ads.BannerVisible);
        level.TickUntilReloaded(before);
        Assert.Equal(expected, level.Runtime.ActiveSceneName);
        Assert.Equal(lastLevel == 100 ? 100 : lastLevel + 1, level.Screens.thisLevel);
    }

    [Fact]
    public void Replay_HidesTheBanner_AndLoadsTheSameLevelAgain()
    {
        StartWithBannerShown(5);
        var before = level.Screens;

        before.Replay();

        Assert.False(Ads.BannerVisible);
        level.TickUntilReloaded(before);
        Assert.Equal("New Level 5", level.Runtime.ActiveSceneName);
        Assert.Equal("LEVEL 5", level.Screens.levelText!.Text);
        Assert.True(Rooms.InRoom);
    }

    [Fact]
    public void Reset_FromAnyLevel_AsksFirst_ThenWritesTheDefaultRecord_AndLoadsLevel1()
    {
        StartWithBannerShown(6);
        var profile = level.Player.GetComponent<PlayerData>()!;
        // The file's exact bytes are kept so that any write before the confirmation is noticed,
        // even one that leaves the level number unchanged.
        var bytes = File.ReadAllBytes(level.World.SaveFile);

        // Shown by hand so that its Reset button can be pressed without running a race.
        level.Screens.FinishScreen!.SetActive(true);
        level.Press(level.Find("FinishScreen/verticalGroup/Reset"));

        // One tap only asks: nothing is wiped yet.
        Assert.True(level.Find(LevelScreens.ResetDialogName)!.ActiveSelf);
        Assert.Equal(bytes, File.ReadAllBytes(level.World.SaveFile));
        Assert.Equal("6", profile.data.lastLevel);

        level.Press(level.Find(LevelScreens.ResetDialogName + "/Act"));

        Assert.False(Ads.BannerVisible);
        // Checked twice, in the live component and in the file read back from disk, because a
        // reset that reached just one of them would bring old progress back or lose the new state.
        ProfileAssert.IsDefault(profile.data);
        ProfileAssert.IsDefault(level.World.ReadProfile());
        Assert.True(level.World.TickUntilScene("New Level 1"));
        level.Tick();
        Assert.Equal("LEVEL 1", level.Screens.levelText!.Text);
    }

    [Fact]
    public void Reset_GoingBackFromTheQuestion_KeepsEverything()
    {
        StartWithBannerShown(6);
        var bytes = File.ReadAllBytes(level.World.SaveFile);
        level.Screens.FinishScreen!.SetActive(true);

        level.Press(level.Find("FinishScreen/verticalGroup/Reset"));
        level.Press(level.Find(LevelScreens.ResetDialogName + "/Back"));
        // Half a second passes first, so a late write or a delayed scene load would also be caught
        // by the checks below.
        level.TickSeconds(0.5f);

        Assert.False(level.Find(LevelScreens.ResetDialogName)!.ActiveSelf);
        Assert.Equal(bytes, File.ReadAllBytes(level.World.SaveFile));
        Assert.Equal("New Level 6", level.Runtime.ActiveSceneName);
        Assert.Equal("6", level.Player.GetComponent<PlayerData>()!.data.lastLevel);
    }

    [Fact]
    public void Shop_ShowsTheBannerAndAnInterstitial_AndLoadsTheShopThroughTheRoomService()
    {
        // Must come before the press, since the load needs a scene registered under that name.
        EnsureScene("Shop");
        level.StartGame(ProfileAssert.Progressed(3));
        level.TickSeconds(1f);

        level.Press(level.Find(LevelScreens.StartScreenName + "/" + LevelScreens.ShopButtonName));

        Assert.True(Ads.BannerVisible);
        // CurrentOverlay can be null; the comparison then fails instead of throwing.
        Assert.Equal(AdFormat.Interstitial, Ads.CurrentOverlay?.Format);
        Assert.True(level.World.TickUntilScene("Shop"));
        Assert.True(Rooms.InRoom);
    }

    [Fact]
    public void Multiplayer_Disconnects_AndLoadsTheLobbyDirectly()
    {
        EnsureScene("MenuMulti");
        level.StartGame();

        level.Press(level.Find(LevelScreens.StartScreenName + "/" + LevelScreens.MultiplayerButtonName));

        // Read straight after the press: the connection must already be gone before the lobby has
        // loaded.
        Assert.False(Rooms.IsConnected);
        Assert.False(Rooms.InRoom);
        Assert.True(level.World.TickUntilScene("MenuMulti", 3));
    }

    [Fact]
    public void ALevelItem_LoadsItsLevelThroughTheRoomService()
    {
        level.StartGame(ProfileAssert.Progressed(4));

        // Children count from zero while levels count from one, so child 1 is the item for level
        // 2, which is already unlocked with progress at level 4.
        var item = level.Screens.contentLevels!.GetChild(1).Entity;
        item.GetComponent<UIButton>()!.Click();

        Assert.True(level.World.TickUntilScene("New Level 2", 3));
        Assert.True(Rooms.InRoom);
    }
}
