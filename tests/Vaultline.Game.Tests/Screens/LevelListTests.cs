/*
 * Checks the level list that a level builds from the saved record when it loads. Each test opens a
 * level with a chosen record and reads the items back from the list's content: Items collects them
 * in order, Kind turns an item's name into a letter and Label reads one of its texts. The expected
 * list is written as short runs that Expand turns into one letter per level.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Profile;

namespace Vaultline.Game.Tests.Screens;

public sealed class LevelListTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    public void Dispose() => level.Dispose();

    private List<Entity> Items()
    {
        var content = level.Screens.contentLevels!;
        // Items that are no longer alive are left out, so the counts and positions cover live
        // items only.
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Entity).Where(e => e.IsAlive).ToList();
    }

    private static string Label(Entity item, string child) => item.Find(child)?.GetComponent<UIText>()?.Text ?? "<none>";

    /// <summary>
    /// The name tells which template an item was made from; an unknown name becomes '?', which
    /// matches no expected run.
    /// </summary>
    private static char Kind(Entity item) => item.Name switch
    {
        LevelItemTemplates.Current => 'C',
        LevelItemTemplates.Unlocked => 'U',
        LevelItemTemplates.Locked => 'L',
        _ => '?',
    };

    [Fact]
    public void TheFirstFrame_ReadsTheLevelFromTheSceneName_AndWritesLevelN()
    {
        level.Open(7, ProfileAssert.Progressed(9));

        Assert.Equal(7, level.Screens.thisLevel);
        Assert.Equal("LEVEL 7", level.Screens.levelText!.Text);
        Assert.Equal(UIOperations.MaxLevel, Items().Count);
    }

    [Theory]
    [InlineData("New Level 12", 12)]
    [InlineData("New Level 100", 100)]
    [InlineData("New Level Multi", 0)]
    [InlineData("", 0)]
    public void LevelNumberOf_ReadsTheNumberThatEndsTheName(string scene, int expected) =>
        Assert.Equal(expected, UIOperations.LevelNumberOf(scene));

    // Kinds per level: C current, U unlocked, L locked; written as runs, e.g. "C L99".
    [Theory]
    [InlineData(1, 1, "C L99")]
    [InlineData(5, 3, "U2 C U2 L95")]
    [InlineData(100, 50, "U49 C U50")]
    [InlineData(3, 4, "U3 L97")]
    public void TheListHoldsEveryLevelInOrder_InItsThreeKinds(int lastLevel, int playing, string runs)
    {
        // With last level 5 while playing 3, levels 1 and 2 are unlocked, 3 is current, 4 and 5
        // are unlocked and the other 95 are locked. Playing level 4 with only 3 unlocked gives no
        // current item at all: level 4 shows as locked.
        level.Open(playing, ProfileAssert.Progressed(lastLevel));

        var items = Items();
        Assert.Equal(Expand(runs), new string(items.Select(Kind).ToArray()));
        var saved = level.World.ReadProfile();
        for (int i = 1; i <= items.Count; i++)
        {
            var item = items[i - 1];
            Assert.Equal(LevelWorld.Num(i), Label(item, "Number"));
            Assert.Equal("New Level " + LevelWorld.Num(i), item.GetComponent<LevelItemSc>()!.lvlName);
            // Locked or not, every item shows the colour of the theme its level is raced in.
            Assert.Equal(Vaultline.Game.Content.LevelGenerator.ThemeOf(i).ListColor, item.Find(LevelItemTemplates.ThemeChild)?.GetComponent<UIImage>()?.Color);
            if (i <= lastLevel)
            {
                // Entry i - 1 belongs to level i; only levels up to the last unlocked one have a
                // time to show.
                Assert.Equal(saved.levelsUnlocked[i - 1].bestTime + "'", Label(item, "Time"));
            }
            else
            {
                Assert.True(item.Find("Lock")!.ActiveSelf, $"item {i} shows no lock");
            }
        }
    }

    [Fact]
    public void TheDefaultRecord_ShowsLevel1AsCurrentWithoutATime()
    {
        level.Open(1);

        var first = Items()[0];
        Assert.Equal(LevelItemTemplates.Current, first.Name);
        Assert.Equal("0'", Label(first, "Time"));
        Assert.All(Items().Skip(1), i => Assert.Equal(LevelItemTemplates.Locked, i.Name));
    }

    [Fact]
    public void ABestTimeShowsAsSaved_FollowedByAnApostrophe()
    {
        var saved = ProfileAssert.Progressed(2);
        saved.levelsUnlocked[0].bestTime = "9.50";
        level.Open(2, saved);

        Assert.Equal("9.50'", Label(Items()[0], "Time"));
    }

    [Fact]
    public void AnUnlockDuringTheLevel_ShowsOnlyFromTheNextLoad()
    {
        level.Open(1);
        level.Player.GetComponent<PlayerData>()!.UpdateLevelData("2");
        level.Tick();

        Assert.Equal(LevelItemTemplates.Locked, Items()[1].Name);
        // Opened without a record, so the profile on disk is kept and the second load reads the
        // unlock that UpdateLevelData stored.
        level.Open(1);
        Assert.Equal(LevelItemTemplates.Unlocked, Items()[1].Name);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("250")]
    [InlineData("-4")]
    public void ADamagedSavedLevel_StillGivesAListOfAllLevels(string lastLevel)
    {
        // The saved level is text, so it may be no number at all, above 100 or negative; in each
        // case the list must still number its items from 1 to 100.
        var saved = new Data();
        saved.lastLevel = lastLevel;
        level.Open(1, saved);

        Assert.Equal(UIOperations.MaxLevel, Items().Count);
        Assert.Equal(Enumerable.Range(1, 100).Select(LevelWorld.Num), Items().Select(i => Label(i, "Number")));
    }

    /// <summary>
    /// Each run is a letter and an optional count: "U2 C U2 L95" becomes UU, C, UU and 95 times L,
    /// 100 letters in all.
    /// </summary>
    private static string Expand(string runs) =>
        string.Concat(runs.Split(' ').Select(r => new string(r[0], r.Length == 1 ? 1 : int.Parse(r[1..], System.Globalization.CultureInfo.InvariantCulture))));
}
