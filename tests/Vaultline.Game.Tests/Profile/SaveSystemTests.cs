/*
 * Tests loading and saving of the profile file in a temporary folder, with the log captured in
 * memory. A load is expected to return a usable record in each case here: the stored one, or the
 * default when the file is missing, damaged, too large or unreadable. A failed save, in contrast,
 * must reach its caller and leave the previous file as it was. xUnit creates a new object for each
 * test, so each one starts with its own folder and an empty log.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

public sealed class SaveSystemTests : IDisposable
{
    private readonly TempDataDirectory dir = new();
    private readonly MemoryLogSink logLines = new();
    private readonly DebugLog log = new();

    public SaveSystemTests()
    {
        log.AddSink(logLines);
    }

    public void Dispose() => dir.Dispose();

    // ---- first start, round trip, older files ---------------------------------------------------

    [Fact]
    public void Load_OnFirstStart_WritesTheDefaultRecordAndReturnsIt()
    {
        var loaded = SaveSystem.LoadPlayerData(dir.Path, log);

        ProfileAssert.IsDefault(loaded);
        Assert.True(File.Exists(dir.SaveFile));
        Assert.Equal(System.IO.Path.Combine(dir.Path, "PlayerData.saved"), dir.SaveFile);
        Assert.Contains(logLines.Lines, l => l.Level == LogLevel.Normal && l.Line == "doesn't exist PlayerData");
        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
        // Still the one line from the first load, so the second load found the file that the first
        // had written.
        Assert.Single(logLines.Lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(100)]
    [InlineData(1000)]
    public void SaveThenLoad_GivesBackTheSameRecord(int lastLevel)
    {
        // 1000 is the largest accepted number of levels, as the decoder tests have 1001 rejected.
        var saved = ProfileAssert.Progressed(lastLevel);

        SaveSystem.SavePlayerData(saved, dir.Path);
        var loaded = SaveSystem.LoadPlayerData(dir.Path, log);

        ProfileAssert.SameRecord(saved, loaded);
        Assert.NotSame(saved, loaded);
        // An ordinary load of a good file logs nothing.
        Assert.Empty(logLines.Lines);
    }

    [Fact]
    public void EachLoad_ReturnsItsOwnCopy()
    {
        SaveSystem.SaveNewPlayerData(dir.Path);

        var first = SaveSystem.LoadPlayerData(dir.Path, log);
        var second = SaveSystem.LoadPlayerData(dir.Path, log);
        // Changes only the first record. If loads shared a kept object, the second would show
        // "4.00" here.
        first.levelsUnlocked[0].SetBestTime(4f);

        Assert.Equal("0", second.levelsUnlocked[0].bestTime);
    }

    [Fact]
    public void TheDefaultRecord_ReadsTransparentShirtAndShorts_WhetherTheStringWasSharedOrNot()
    {
        var sharing = new Data();
        // Equal text in a separate object, which the encoder writes a second time instead of as a
        // reference. The two files differ, but they must load alike.
        var separate = new Data { shortMaterial = new string("TottalyTransparent".AsSpan()) };
        Assert.NotSame(separate.shirtMaterial, separate.shortMaterial);

        foreach (var record in new[] { sharing, separate })
        {
            SaveSystem.SavePlayerData(record, dir.Path);
            var loaded = SaveSystem.LoadPlayerData(dir.Path, log);
            Assert.Equal("TottalyTransparent", loaded.shirtMaterial);
            Assert.Equal("TottalyTransparent", loaded.shortMaterial);
        }
    }

    [Fact]
    public void AFileFromAnEarlierStateOfPlay_LoadsUnchanged()
    {
        // Written when only three levels were open, by a list that had grown to a capacity of four.
        var earlier = new Data("Kim", "PlayerMainMaterial", "TottalyTransparent", "ShortGreen", "3",
            new List<LevelItemData>(4) { new("12.40"), new("9.50"), new("0") });
        // Written by the test builder and not by SaveSystem. Three entries in four slots leave one
        // null, which must not turn up as a fourth level.
        File.WriteAllBytes(dir.SaveFile, new SaveGraphBuilder { Capacity = 4 }.Build(earlier));

        var loaded = SaveSystem.LoadPlayerData(dir.Path, log);

        ProfileAssert.SameRecord(earlier, loaded);
        Assert.Equal("9.50", loaded.levelsUnlocked[1].GetBestTime());
        Assert.Equal("0", loaded.levelsUnlocked[2].GetBestTime());
    }

    [Fact]
    public void SaveNew_ReplacesAProgressedRecordByTheDefault()
    {
        SaveSystem.SavePlayerData(ProfileAssert.Progressed(7), dir.Path);

        SaveSystem.SaveNewPlayerData(dir.Path);

        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
    }

    // ---- damaged and foreign files -------------------------------------------------------------

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 17)]
    [InlineData(4, 200)]
    [InlineData(5, 4096)]
    [InlineData(6, 65536)]
    public void AFileOfRandomBytes_GivesTheDefaultRecord_AndIsKeptAsideBeforeTheNextSave(int seed, int length)
    {
        // The first row has length 0, so an empty file counts as damaged and not as a first start.
        var junk = new byte[length];
        new Random(seed).NextBytes(junk);
        File.WriteAllBytes(dir.SaveFile, junk);

        var loaded = SaveSystem.LoadPlayerData(dir.Path, log);

        ProfileAssert.IsDefault(loaded);
        // Exactly one copy is expected, with the original bytes. The load itself must make it, as
        // no save has happened yet.
        var kept = Assert.Single(Directory.GetFiles(dir.Path, "PlayerData.saved.damaged-*"));
        Assert.Equal(junk, File.ReadAllBytes(kept));
        // The error has to name the kept copy, so that it can be found from the log.
        Assert.Contains(logLines.Errors, l => l.Contains("PlayerData", StringComparison.Ordinal) && l.Contains(Path.GetFileName(kept), StringComparison.Ordinal));

        SaveSystem.SavePlayerData(ProfileAssert.Progressed(2), dir.Path);
        ProfileAssert.SameRecord(ProfileAssert.Progressed(2), SaveSystem.LoadPlayerData(dir.Path, log));
        // Read again after the save, which must replace the save file without touching the copy.
        Assert.Equal(junk, File.ReadAllBytes(kept));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void RandomBytesAfterAValidHeader_GiveTheDefaultRecord(int seed)
    {
        var valid = new SaveGraphBuilder().Build(ProfileAssert.Progressed(3));
        // The header record is 17 bytes, one for the kind and four integers of four bytes. The
        // file therefore passes a check of its start and fails only in the records that follow.
        var file = valid.AsSpan(0, 17).ToArray().Concat(RandomBytes(seed, 300)).ToArray();
        File.WriteAllBytes(dir.SaveFile, file);

        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
    }

    [Fact]
    public void ATruncatedFile_GivesTheDefaultRecord()
    {
        var valid = Saved(ProfileAssert.Progressed(3));
        // Goes from the empty file upward in steps of 7, stopping short of the full length. Each
        // round overwrites the save file, so no round depends on what the load before it left
        // there.
        for (int length = 0; length < valid.Length; length += 7)
        {
            File.WriteAllBytes(dir.SaveFile, valid.AsSpan(0, length).ToArray());
            ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
        }
    }

    [Fact]
    public void AFileLargerThanAnyRecord_GivesTheDefaultRecord()
    {
        // The decoder stops at the end record; the size bound must not depend on that.
        var valid = Saved(ProfileAssert.Progressed(3));
        // Adds 1,048,576 zero bytes after a complete record.
        File.WriteAllBytes(dir.SaveFile, valid.Concat(new byte[1 << 20]).ToArray());

        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
        // Shows that the size was the reason, and not some failure in decoding.
        Assert.Contains(logLines.Errors, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableLocation_GivesTheDefaultRecord()
    {
        // A folder where the file belongs: it can be neither created nor read.
        Directory.CreateDirectory(dir.SaveFile);

        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path, log));
        Assert.NotEmpty(logLines.Errors);
        // The load must not remove the folder it found in the file's place.
        Assert.True(Directory.Exists(dir.SaveFile));
    }

    // ---- saving --------------------------------------------------------------------------------

    [Fact]
    public void AFailedSave_LeavesThePreviousFileWhole_AndReachesTheCaller()
    {
        var before = ProfileAssert.Progressed(4);
        // Saved before the block is put in place, as this save needs the temporary name too.
        SaveSystem.SavePlayerData(before, dir.Path);
        // Block the temporary file the save writes first, as a full disk would fail it.
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, ".PlayerData.saved." + Environment.ProcessId + ".tmp"));

        // The folder above must have the exact temporary name the save uses, process id included.
        // With another name the save would succeed, no exception would be recorded and the next
        // check would fail.
        var failure = Record.Exception(() => SaveSystem.SavePlayerData(ProfileAssert.Progressed(5), dir.Path));

        // Opening a folder as a file can raise either type, so both are accepted.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        // Four levels and not five, so the failed save changed nothing in the real file.
        ProfileAssert.SameRecord(before, SaveSystem.LoadPlayerData(dir.Path, log));
    }

    [Fact]
    public void ASave_LeavesOnlyTheSaveFileBehind()
    {
        SaveSystem.SavePlayerData(ProfileAssert.Progressed(2), dir.Path);
        SaveSystem.SavePlayerData(ProfileAssert.Progressed(3), dir.Path);

        // Lists folders and files alike, so a temporary file left by either save would show up.
        Assert.Equal(new[] { dir.SaveFile }, Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void ASaveIntoAMissingDirectory_CreatesIt()
    {
        // Two levels are missing, so the save has to create the parent folder as well.
        var nested = System.IO.Path.Combine(dir.Path, "fresh", "profile");

        SaveSystem.SaveNewPlayerData(nested);

        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(nested, log));
        // An empty log shows that the load found the saved file and did not take the first-start
        // path, which logs a line.
        Assert.Empty(logLines.Lines);
    }

    private byte[] Saved(Data record)
    {
        // Goes through a real save, so the valid file is also left in the folder until the caller
        // overwrites it.
        SaveSystem.SavePlayerData(record, dir.Path);
        return File.ReadAllBytes(dir.SaveFile);
    }

    private static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on each run, so a failing row can be repeated.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
