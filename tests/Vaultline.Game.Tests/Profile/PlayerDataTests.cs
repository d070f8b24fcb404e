/*
 * Covers how a runner's profile is loaded, worn, changed and saved, for the player and for bots.
 * Instantiating a runner template loads the record and dresses the model, so a test saves its
 * record first and spawns the runner afterwards. HandleMaterials changes the renderer's slots
 * together with the record, while the update methods of PlayerData handle unlocks and best times.
 * Several tests delete the save after spawning, so that a file found later proves a write. The
 * last test runs on a runtime without a data folder.
 */
using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Content;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Profile;
using Vaultline.Game.Tests.Online;

namespace Vaultline.Game.Tests.Profile;

/// <summary>
/// The test framework builds a new instance for each test case, so cases share neither the world
/// nor its save file.
/// </summary>
public sealed class PlayerDataTests : IDisposable
{
    private readonly GameTestWorld world = new(startUp: false);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the save file while instantiating, and writes a default record if there is none. A
    /// profile saved after this call is not seen by the runner.
    /// </summary>
    private Entity Runner() => world.Runtime.Instantiate(RunnerTemplate.PlayerTemplate)!;

    private Entity Bot() => world.Runtime.Instantiate(RunnerTemplate.BotTemplate)!;

    /// <summary>
    /// Returns the renderer's current array in the order skin, shorts, shirt. A change of clothes
    /// installs a new array, so one fetched earlier still shows the previous look.
    /// </summary>
    private static Material[] Slots(Entity runner) => runner.Find("Model")!.GetComponent<HumanoidRenderer>()!.Materials;

    private static string[] SlotNames(Entity runner) => Slots(runner).Select(m => m.Name).ToArray();

    private Material Material(string name) => AppearanceMaterials.Load(world.Runtime, name)!;

    // ---- the player's runner -------------------------------------------------------------------------

    [Fact]
    public void PlayerRunner_OnAFreshDataFolder_WritesTheDefaultRecordAndWearsTheDefaultLook()
    {
        var runner = Runner();

        // Nothing saved a file before, so it can only come from spawning the runner.
        Assert.True(File.Exists(world.SaveFile));
        ProfileAssert.IsDefault(world.ReadProfile());
        var profile = runner.GetComponent<PlayerData>()!;
        Assert.Equal("username", profile.username);
        Assert.Equal(new[] { "PlayerMainMaterial", "TottalyTransparent", "TottalyTransparent" }, SlotNames(runner));
        // The profile and the renderer must hold the very same material objects, not merely
        // materials of equal name.
        Assert.Same(profile.skinMaterial, Slots(runner)[HandleMaterials.SkinSlot]);
        Assert.Same(profile.shirtMaterial, Slots(runner)[HandleMaterials.ShirtSlot]);
        Assert.Same(profile.shortMaterial, Slots(runner)[HandleMaterials.ShortSlot]);
    }

    [Fact]
    public void ChangedShirt_ChangesSlotTwoOnly_IsSaved_AndIsWornOnTheNextLoad()
    {
        var runner = Runner();
        var before = Slots(runner);

        runner.GetComponent<HandleMaterials>()!.ChangeShirtMaterial(Material("ShirtBlueStripes"));

        var after = Slots(runner);
        // The change goes into a fresh array, and the untouched slots carry over the same material
        // objects. That is why the earlier array can serve as the state before.
        Assert.NotSame(before, after);
        Assert.Equal(3, after.Length);
        Assert.Same(before[0], after[0]);
        Assert.Same(before[1], after[1]);
        Assert.Equal("ShirtBlueStripes", after[2].Name);
        Assert.Equal("ShirtBlueStripes", world.ReadProfile().shirtMaterial);

        // A second world on the same data folder stands in for the next start of the game and sees
        // only what the first one wrote to disk.
        using var next = new GameTestWorld(startUp: false, dataDir: world.DataDir);
        var reloaded = next.Runtime.Instantiate(RunnerTemplate.PlayerTemplate)!;
        Assert.Equal(new[] { "PlayerMainMaterial", "TottalyTransparent", "ShirtBlueStripes" }, SlotNames(reloaded));
    }

    [Fact]
    public void ChangedShortsAndSkin_GoToTheirSlotsAndIntoTheRecord()
    {
        var runner = Runner();
        var dresser = runner.GetComponent<HandleMaterials>()!;

        dresser.ChangeShortMaterial(Material("ShortsRedSolid"));
        // A shirt material is used as skin on purpose: its name differs from the others, so a
        // value landing in the wrong slot or field would show.
        dresser.ChangeSkinMaterial(Material("ShirtGreenSolid"));

        Assert.Equal(new[] { "ShirtGreenSolid", "ShortsRedSolid", "TottalyTransparent" }, SlotNames(runner));
        var saved = world.ReadProfile();
        Assert.Equal("ShortsRedSolid", saved.shortMaterial);
        Assert.Equal("ShirtGreenSolid", saved.skinMaterial);
        Assert.Equal("TottalyTransparent", saved.shirtMaterial);
    }

    [Theory]
    [InlineData("NoSuchShirt")]
    [InlineData("../PlMaterials/ShirtBlueStripes")]
    [InlineData("")]
    public void SavedShirtThatDoesNotResolve_LeavesTheModelsOwnShirt(string shirt)
    {
        var data = new Data { shirtMaterial = shirt };
        world.SaveProfile(data);

        var runner = Runner();

        // The third slot keeps "Shirt", the material the model comes with. It is not replaced by
        // the default record's TottalyTransparent, and the profile's shirt stays null.
        Assert.Equal(new[] { "PlayerMainMaterial", "TottalyTransparent", "Shirt" }, SlotNames(runner));
        Assert.Null(runner.GetComponent<PlayerData>()!.shirtMaterial);
    }

    [Fact]
    public void ApplieMaterials_WithNothingGiven_KeepsEverySlotInANewArray()
    {
        var runner = Runner();
        var before = Slots(runner);

        // A null argument means that the slot is kept. The array is replaced even so, with equal
        // contents.
        runner.GetComponent<HandleMaterials>()!.ApplieMaterials(null, null, null);

        Assert.NotSame(before, Slots(runner));
        Assert.Equal(before, Slots(runner));
    }

    // ---- bots ----------------------------------------------------------------------------------------

    [Fact]
    public void BotNameTable_HasItsEightyThreeEntries()
    {
        // The table is available on a plain object, without a runtime or a spawned bot.
        var names = new PlayerData().botsNames;

        Assert.Equal(83, names.Length);
        Assert.Equal("Ankel", names[0]);
        // The table holds "Anthony" at 16 and again at 18, so it is not a set and must not be
        // treated as one.
        Assert.Equal("Anthony", names[16]);
        Assert.Equal("Anthony", names[18]);
        Assert.Equal("albert", names[82]);
    }

    [Fact]
    public void Bots_DrawNamesForTheirLabels_AndShirtsAndShortsFromTheWholeFolder_KeepingTheirSkin()
    {
        var folder = AppearanceMaterials.All(world.Runtime);
        var table = new PlayerData().botsNames;
        var shirts = new HashSet<string>();
        var names = new HashSet<string>();

        for (int i = 0; i < 40; i++)
        {
            var bot = Bot();
            var profile = bot.GetComponent<PlayerData>()!;
            // The 40 bots are fewer than the table's 83 entries, and each name drawn must come
            // from the table unchanged.
            Assert.Contains(profile.username, table);
            Assert.Equal(profile.username, bot.Find("Overhead/Name")!.GetComponent<UIText>()!.Text);
            var slots = Slots(bot);
            // "Skin" is the model's own material; only the shorts and shirt slots are drawn from
            // the folder.
            Assert.Equal("Skin", slots[0].Name);
            Assert.Contains(slots[1], folder);
            Assert.Contains(slots[2], folder);
            shirts.Add(slots[2].Name);
            names.Add(profile.username);
        }

        // The bounds are loose because the draws are random: they show that the choice spreads,
        // not how often an item appears.
        Assert.True(shirts.Count > 5, $"only {shirts.Count} shirts in 40 bots");
        Assert.True(names.Count > 10, $"only {names.Count} names in 40 bots");
        Assert.Contains("TottalyTransparent", folder.Select(m => m.Name));
        Assert.Contains("PlayerMainMaterial", folder.Select(m => m.Name));
    }

    [Fact]
    public void Bots_DrawTheSameLooksFromTheSameSeed()
    {
        // Both worlds are created with the same default seed. Sharing the data folder does no
        // harm, since spawning a bot leaves the record as it is.
        using var again = new GameTestWorld(startUp: false, dataDir: world.DataDir);
        // ToList makes the five draws here and now, in order; a lazy query would draw anew each
        // time it was read.
        var first = Enumerable.Range(0, 5).Select(_ => Look(Bot())).ToList();
        var second = Enumerable.Range(0, 5).Select(_ => Look(again.Runtime.Instantiate(RunnerTemplate.BotTemplate)!)).ToList();

        Assert.Equal(first, second);

        static string Look(Entity bot) => bot.GetComponent<PlayerData>()!.username + "/" + string.Join(",", SlotNames(bot));
    }

    [Fact]
    public void Bots_NeverWriteTheRecord()
    {
        var saved = ProfileAssert.Progressed(4);
        world.SaveProfile(saved);
        // The bytes are taken after the save and before the bot appears, so any rewrite that
        // alters the file would be noticed.
        var bytes = File.ReadAllBytes(world.SaveFile);

        var bot = Bot();
        Assert.Equal(bytes, File.ReadAllBytes(world.SaveFile));
        // The bot does read the record, although it leaves the file alone.
        Assert.Equal("4", bot.GetComponent<PlayerData>()!.data.lastLevel);
    }

    // ---- unlocks and best times ----------------------------------------------------------------------

    [Theory]
    [InlineData(3, "4", "4", 4, true)]
    [InlineData(5, "3", "5", 5, false)]
    [InlineData(5, "5", "5", 5, false)]
    [InlineData(1, "2", "2", 2, true)]
    [InlineData(3, "5", "5", 5, true)]
    [InlineData(3, "1001", "3", 3, false)]
    public void UpdateLevelData_UnlocksOnlyAHigherLevel(int lastLevel, string won, string expectedLast, int expectedEntries, bool written)
    {
        // A higher level extends the list up to that level: from 3, winning 5 gives five entries,
        // so level 4 is filled in as well. An equal or lower level changes nothing, and neither
        // does 1001, which leaves level 3 with its three entries.
        world.SaveProfile(ProfileAssert.Progressed(lastLevel));
        var profile = Runner().GetComponent<PlayerData>()!;
        // The runner has loaded the record by now, so a file that exists after the update was
        // written by the update.
        File.Delete(world.SaveFile);

        profile.UpdateLevelData(won);

        Assert.Equal(expectedLast, profile.data.lastLevel);
        Assert.Equal(expectedEntries, profile.data.levelsUnlocked.Count);
        Assert.Equal(written, File.Exists(world.SaveFile));
        if (written)
        {
            var saved = world.ReadProfile();
            Assert.Equal(expectedLast, saved.lastLevel);
            // A newly unlocked level starts with "0", which stands for no time yet.
            Assert.Equal("0", saved.levelsUnlocked[^1].GetBestTime());
            Assert.Equal(expectedEntries, saved.levelsUnlocked.Count);
        }
    }

    /// <summary>
    /// Only a strictly smaller time replaces a stored one, so 9.5 against "9.50" writes nothing. A
    /// stored "0" or a text that is not a number counts as no time, and any time then wins. Times
    /// are kept with two decimals: 99.994 becomes "99.99".
    /// </summary>
    [Theory]
    [InlineData("9.50", 8.2f, "8.20", true)]
    [InlineData("9.50", 9.7f, "9.50", false)]
    [InlineData("9.50", 9.5f, "9.50", false)]
    [InlineData("0", 31.5f, "31.50", true)]
    [InlineData("0", 99.994f, "99.99", true)]
    [InlineData("not a time", 12f, "12.00", true)]
    public void UpdateLevelItemDataTime_StoresAFasterOrFirstTime(string stored, float time, string expected, bool written)
    {
        // Set in memory: the loader refuses a file holding a time that is not a number.
        var profile = Runner().GetComponent<PlayerData>()!;
        profile.data.levelsUnlocked[0].bestTime = stored;
        profile.data.lastLevel = "2";
        // A second entry is there to reveal a time stored at the wrong index.
        profile.data.levelsUnlocked.Add(new LevelItemData("0"));
        File.Delete(world.SaveFile);

        // Levels count from 1 and the list from 0, so level 1 is entry 0.
        profile.UpdateLevelItemDataTime(1, time);

        Assert.Equal(expected, profile.data.levelsUnlocked[0].GetBestTime());
        Assert.Equal("0", profile.data.levelsUnlocked[1].GetBestTime());
        Assert.Equal(written, File.Exists(world.SaveFile));
        if (written) Assert.Equal(expected, world.ReadProfile().levelsUnlocked[0].GetBestTime());
    }

    [Fact]
    public void UnlockThenBestTime_AtOneFinish_LeavesBothInTheFile()
    {
        world.SaveProfile(ProfileAssert.Progressed(7));
        var profile = Runner().GetComponent<PlayerData>()!;

        // The finish of level 7 unlocks 8 first and then records the time, and the second save
        // must not lose the first. The time 21.456 is stored as "21.46" at index 6, and the new
        // entry at index 7 stays "0".
        profile.UpdateLevelData((7 + 1).ToString(CultureInfo.InvariantCulture));
        profile.UpdateLevelItemDataTime(7, 21.456f);

        var saved = world.ReadProfile();
        Assert.Equal("8", saved.lastLevel);
        Assert.Equal(8, saved.levelsUnlocked.Count);
        Assert.Equal("21.46", saved.levelsUnlocked[6].GetBestTime());
        Assert.Equal("0", saved.levelsUnlocked[7].GetBestTime());
    }

    /// <summary>
    /// A fresh profile has a single entry, for level 1, so 0 and 2 are the nearest numbers on
    /// either side without one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void UpdateLevelItemDataTime_ForALevelWithoutEntry_LogsAndChangesNothing(int lvl)
    {
        var profile = Runner().GetComponent<PlayerData>()!;
        File.Delete(world.SaveFile);

        profile.UpdateLevelItemDataTime(lvl, 5f);

        Assert.False(File.Exists(world.SaveFile));
        Assert.Contains(world.Log.Errors, l => l.Contains("has no entry", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateLevelData_WithANonNumberSavedLevel_LogsAndChangesNothing()
    {
        var profile = Runner().GetComponent<PlayerData>()!;
        // A saved level that does not parse cannot be compared with the won one, so the update
        // logs an error and leaves both the level and the list alone.
        profile.data.lastLevel = "abc";

        profile.UpdateLevelData("2");

        Assert.Equal("abc", profile.data.lastLevel);
        Assert.Single(profile.data.levelsUnlocked);
        Assert.Contains(world.Log.Errors, l => l.Contains("cannot unlock", StringComparison.Ordinal));
    }

    // ---- without a data folder ---------------------------------------------------------------------

    [Fact]
    public void WithoutADataFolder_TheProfileLivesInMemory()
    {
        var rt = new Runtime(3);
        var lines = new MemoryLogSink();
        // Attached before any content is registered or spawned, so the message about memory-only
        // storage is captured whenever it is logged.
        rt.Log.AddSink(lines);
        GameContent.Register(rt);
        var profile = rt.Instantiate(RunnerTemplate.PlayerTemplate)!.GetComponent<PlayerData>()!;

        // The unlock works on the record in memory, and the log must say that nothing goes to
        // disk.
        profile.UpdateLevelData("2");

        Assert.Equal("2", profile.data.lastLevel);
        Assert.Equal("username", profile.username);
        Assert.True(lines.Contains("kept in memory only"));
    }
}
