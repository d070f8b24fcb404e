/*
 * Checks what the finish screen shows and what reaches the saved profile after a win or a loss.
 * Each test prepares a record and passes it to Finish, which opens the level, starts the race,
 * sets the place and time by hand and displays the finish screen. The tests then compare the
 * screen's texts and groups with the profile read back from disk. Records are indexed from 0, so
 * level 7 is entry 6.
 */
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Profile;

namespace Vaultline.Game.Tests.Screens;

/// <summary>The finish screen's texts and what a win stores, with the place the ranking fixed handed in directly.</summary>
public sealed class FinishScreenTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    public void Dispose() => level.Dispose();

    private UIOperations Screens => level.Screens;

    private string PlaceText => level.Find("FinishScreen/Place").GetComponent<UIText>()!.Text;

    /// <summary>
    /// Reads the group that offers the next level; it is expected to show after a win, except on
    /// the last level, and to stay hidden after a loss.
    /// </summary>
    private bool NextLevelShown => level.Find("FinishScreen/" + UIOperations.NextLevelGroupPath).ActiveSelf;

    /// <summary>Races level <paramref name="number"/> for a moment, then finishes the player's runner at that place and time.</summary>
    private void Finish(int number, Data saved, int place, float time)
    {
        level.Open(number, saved);
        level.Tap(LevelWorld.OpenSpot);
        level.TickSeconds(0.5f);
        // Place and time are set after the race has run for half a second, because the running
        // timer would otherwise move the time away from the value under test.
        level.PlayerPlace.finalPlace = place;
        level.PlayerPlace.time = time;
        Screens.DisplayFinishScreen();
    }

    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "th")]
    [InlineData(22, "th")]
    public void ThePlace_ShowsWithItsTwoLetterSuffix(int place, string suffix)
    {
        Finish(4, ProfileAssert.Progressed(6), place, 20f);

        Assert.Equal(LevelWorld.Num(place), PlaceText);
        Assert.Equal(suffix, Screens.twoCharFinish!.Text);
        // The finish screen must replace both other screens, not lie on top of them.
        Assert.True(Screens.FinishScreen!.ActiveSelf);
        Assert.False(Screens.PlayingScreen!.ActiveSelf);
        Assert.False(Screens.StartScreen!.ActiveSelf);
    }

    // Level 7 won with lastLevel 7: the time, the next level shown and unlocked, and the badge when the old time was none or slower.
    [Theory]
    [InlineData("0", 31.456f, "31.46", true)]
    [InlineData("35.00", 31.456f, "31.46", true)]
    [InlineData("30.00", 31.456f, "30.00", false)]
    [InlineData("31.46", 31.456f, "31.46", true)]
    public void AWin_OnTheHighestLevel_UnlocksTheNext_AndKeepsTheBestTime(string stored, float time, string kept, bool badge)
    {
        var saved = ProfileAssert.Progressed(7);
        // The old time has to be changed before Finish, since opening the level is what writes
        // this record to disk.
        saved.levelsUnlocked[6].bestTime = stored;

        Finish(7, saved, 1, time);

        Assert.Equal("1", PlaceText);
        Assert.Equal("st", Screens.twoCharFinish!.Text);
        Assert.Equal(time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " Seconds", Screens.finalTimeText!.Text);
        Assert.True(NextLevelShown);
        Assert.Equal("8", Screens.finishNxtLvl!.Text);
        // In the last case 31.456 is below the stored 31.46, so the badge is expected even though
        // the new time is stored as the same text.
        Assert.Equal(badge, Screens.newBestTime!.ActiveSelf);
        Assert.False(level.PlayerPlace.start);
        Assert.Contains("Win", level.World.Lines());

        var file = level.World.ReadProfile();
        Assert.Equal("8", file.lastLevel);
        Assert.Equal(8, file.levelsUnlocked.Count);
        Assert.Equal(kept, file.levelsUnlocked[6].bestTime);
        Assert.Equal("0", file.levelsUnlocked[7].bestTime);
        // The record held by the player's component must match the file, so that later code in the
        // same level does not work from stale data.
        ProfileAssert.SameRecord(file, level.Player.GetComponent<PlayerData>()!.data);
    }

    [Fact]
    public void AWin_OnAnEarlierLevel_UnlocksNothing_AndOnlyTheBestTimeChanges()
    {
        var saved = ProfileAssert.Progressed(9);
        Finish(3, saved, 1, 9f);

        var file = level.World.ReadProfile();
        Assert.Equal("9", file.lastLevel);
        Assert.Equal(9, file.levelsUnlocked.Count);
        Assert.Equal("9.00", file.levelsUnlocked[2].bestTime);
        // Entry 2, level 3, is left out on both sides; every other best time must come back as it
        // was saved.
        Assert.Equal(saved.levelsUnlocked.Where((_, i) => i != 2).Select(l => l.bestTime), file.levelsUnlocked.Where((_, i) => i != 2).Select(l => l.bestTime));
        // The offered level follows the one just played, 3 + 1 = 4, and not the highest unlocked
        // level, 9.
        Assert.Equal("4", Screens.finishNxtLvl!.Text);
        Assert.True(Screens.newBestTime!.ActiveSelf);
    }

    [Fact]
    public void AWin_OnTheLastLevel_UnlocksNothing_OffersNoLevel101_AndKeepsTheBestTime()
    {
        Finish(100, ProfileAssert.Progressed(100), 1, 50f);

        var file = level.World.ReadProfile();
        Assert.Equal("100", file.lastLevel);
        Assert.Equal(100, file.levelsUnlocked.Count);
        Assert.Equal("50.00", file.levelsUnlocked[99].bestTime);
        Assert.False(level.Find("FinishScreen/" + UIOperations.NextLevelGroupPath)!.ActiveSelf);
        Assert.DoesNotContain("101", Screens.finishNxtLvl!.Text);
        Assert.True(level.Find("FinishScreen/verticalGroup/Replay")!.ActiveInHierarchy);

        // Should anything still ask for the next level, there is none: the last one plays again.
        var before = Screens;
        // The canvas is kept before the call because the reload replaces it, and TickUntilReloaded
        // waits for this one to die.
        before.NextLevel();
        level.TickUntilReloaded(before);
        Assert.Equal("New Level 100", level.Runtime.ActiveSceneName);
    }

    [Fact]
    public void AWin_OnTheLastLevel_OpenedWithoutBeingUnlocked_StillStoresItsTime()
    {
        Finish(100, ProfileAssert.Progressed(3), 1, 61.5f);

        var file = level.World.ReadProfile();
        // The record starts with 3 entries and must grow to 100 for level 100's time to have its
        // place at entry 99. The last level stays "100", since there is no level after it to
        // unlock.
        Assert.Equal("61.50", file.levelsUnlocked[99].bestTime);
        Assert.Equal("100", file.lastLevel);
        Assert.Equal(100, file.levelsUnlocked.Count);
        Assert.True(Screens.newBestTime!.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void ALoss_ShowsThePlaceOnly_StoresNothing_AndLeavesTheTimerRunning(int place)
    {
        var saved = ProfileAssert.Progressed(5);
        level.World.SaveProfile(saved);
        // The bytes are taken before the race as the baseline. Finish saves the same record again
        // when it opens the level, so a difference afterwards would come from the loss.
        var bytes = File.ReadAllBytes(level.World.SaveFile);

        Finish(5, saved, place, 12f);

        Assert.Equal("", Screens.finalTimeText!.Text);
        Assert.False(NextLevelShown);
        Assert.False(Screens.newBestTime!.ActiveSelf);
        Assert.Contains("Lose", level.World.Lines());
        Assert.Equal(bytes, File.ReadAllBytes(level.World.SaveFile));
        // The time was set to 12, so a few more frames must push it above that if the timer is
        // still running.
        level.Tick(3);
        Assert.True(level.PlayerPlace.start);
        Assert.True(level.PlayerPlace.time > 12f);
    }

    [Fact]
    public void AWinOnALevelNeverUnlocked_KeepsARecordTheNextStartCanRead()
    {
        // Level 4 opened while only 3 are unlocked: the record must still hold an entry for every level up to its last.
        Finish(4, ProfileAssert.Progressed(3), 1, 40f);

        var file = level.World.ReadProfile();
        Assert.Equal("5", file.lastLevel);
        // Entries 0 to 2 are the saved ones, entry 3 receives level 4's 40 s, and entry 4 is the
        // newly unlocked level 5 with "0" for no time yet.
        Assert.Equal(new[] { "10.00", "11.25", "0", "40.00", "0" }, file.levelsUnlocked.Select(l => l.bestTime));
        Assert.True(Screens.newBestTime!.ActiveSelf);
    }
}
