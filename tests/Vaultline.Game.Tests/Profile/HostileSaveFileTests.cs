/*
 * Puts damaged, oversized or non-regular files where the save belongs and checks that loading
 * still returns a usable record. LoadBounded runs the load on a thread of its own and fails on a
 * hang, an exception or too much allocation. Content builds the damaged bytes from the names
 * listed in Damaged, and the tests then look in the folder for the copy kept aside and in the
 * captured log for the error. One test goes through a spawned runner, to show that the old file is
 * kept before a new win overwrites it.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Profile.Nrbf;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Online;

namespace Vaultline.Game.Tests.Profile;

/// <summary>
/// Whatever sits at the save file's place, a load gives a usable record in bounded time and memory, and a file
/// that holds something is never lost: what cannot be read is kept aside under a name that says so.
/// </summary>
public sealed class HostileSaveFileTests : IDisposable
{
    /// <summary>
    /// 16 shifted left by 20 bits is 16 MiB, or 16,777,216 bytes, the ceiling for everything one
    /// load allocates.
    /// </summary>
    private const long MaxAllocatedBytes = 16L << 20;

    /// <summary>
    /// This is the folder being loaded from; the second one only holds the target of a link that
    /// points out of it.
    /// </summary>
    private readonly TempDataDirectory dir = new();
    private readonly TempDataDirectory outside = new();
    private readonly DebugLog log = new();
    private readonly MemoryLogSink lines = new();

    /// <summary>
    /// The sink has to be attached before a load, or the errors the tests count would be missed.
    /// </summary>
    public HostileSaveFileTests() => log.AddSink(lines);

    public void Dispose()
    {
        dir.Dispose();
        outside.Dispose();
    }

    /// <summary>
    /// A header and one string object whose length field reads as -1: 27 bytes, the shape about one random file in
    /// 20,000 has, on which the decoder throws an IOException.
    /// </summary>
    internal static readonly byte[] NegativeStringLength =
    [
        0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
        0x06, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F,
    ];

    /// <summary>
    /// Encodes an intact record in which only the level text is changed, so a refusal comes from
    /// the text and not from broken structure.
    /// </summary>
    private static byte[] WithLastLevel(string lastLevel)
    {
        var record = ProfileAssert.Progressed(5);
        record.lastLevel = lastLevel;
        return SaveFileEncoder.Encode(record);
    }

    /// <summary>The bytes for a damaged file, or null for the kinds that are not a file's content.</summary>
    private static byte[]? Content(string kind) => kind switch
    {
        "zero bytes" => [],
        "truncated" => SaveFileEncoder.Encode(ProfileAssert.Progressed(5))[..60],
        "random bytes" => RandomBytes(4096),
        "negative string length" => NegativeStringLength,
        "lastLevel 05" => WithLastLevel("05"),
        "lastLevel +5" => WithLastLevel("+5"),
        "lastLevel space 5" => WithLastLevel(" 5"),
        "lastLevel 5 space" => WithLastLevel("5 "),
        "lastLevel 0" => WithLastLevel("0"),
        "too large" => new byte[2 << 20],
        _ => null,
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(11).NextBytes(b);
        return b;
    }

    /// <summary>
    /// These names must match the cases in Content, which returns null for a name it does not know.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "zero bytes", "truncated", "random bytes", "negative string length",
        "lastLevel 05", "lastLevel +5", "lastLevel space 5", "lastLevel 5 space", "lastLevel 0", "too large",
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFile_GivesTheDefaultRecord_AndIsKeptAsideWithOneLineNamingTheCopy(string kind)
    {
        var bytes = Content(kind)!;
        File.WriteAllBytes(dir.SaveFile, bytes);

        var loaded = LoadBounded();

        ProfileAssert.IsDefault(loaded);
        // The copy's name is the save name, the marker and any suffix. Exactly one must exist, it
        // must equal the damaged input byte for byte, and one error line must mention it.
        var kept = Assert.Single(Directory.GetFiles(dir.Path, "PlayerData.saved" + DataFolder.DamagedMarker + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Single(lines.Errors, e => e.Contains(Path.GetFileName(kept), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("link out of the folder")]
    public void SomethingThatIsNotAFileOfTheFolder_IsNeverRead_AndIsReplacedByADefaultRecord(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Waiting for mkfifo to exit makes sure the pipe exists before the load. Opening a
                // pipe for reading blocks while nobody writes, which would show up as a timeout in
                // LoadBounded.
                using (var p = System.Diagnostics.Process.Start("mkfifo", dir.SaveFile)) p.WaitForExit();
                break;
            // The device never reaches an end of file, so reading it whole would break the time or
            // memory limit.
            case "link to /dev/zero": File.CreateSymbolicLink(dir.SaveFile, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(dir.SaveFile, "/dev/urandom"); break;
            case "link out of the folder":
                // The target is a valid level-9 save. If the link were followed, the load would
                // return 9 instead of the default record.
                File.WriteAllBytes(outside.SaveFile, SaveFileEncoder.Encode(ProfileAssert.Progressed(9)));
                File.CreateSymbolicLink(dir.SaveFile, outside.SaveFile);
                break;
        }

        var loaded = LoadBounded();

        ProfileAssert.IsDefault(loaded);
        Assert.Contains(lines.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        // A regular file with the default record now stands there; a link's target outside is untouched.
        Assert.Null(new FileInfo(dir.SaveFile).LinkTarget);
        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData(dir.Path));
        if (kind == "link out of the folder")
            Assert.Equal("9", SaveSystem.LoadPlayerData(outside.Path).lastLevel);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("5")]
    [InlineData("100")]
    public void APlainLevelNumber_IsRead(string lastLevel)
    {
        // The record has 100 levels unlocked, so the numbers tried here stay within its list.
        var record = ProfileAssert.Progressed(100);
        record.lastLevel = lastLevel;
        SaveSystem.SavePlayerData(record, dir.Path);
        Assert.Equal(lastLevel, SaveSystem.LoadPlayerData(dir.Path, log).lastLevel);
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public void TheLevelCount_OfTheRecordsReader_CoversEveryLevelOfTheGame()
    {
        // The reader's limit may exceed the number of levels but not fall below it, or a save with
        // all levels unlocked would go past what the reader accepts.
        Assert.True(SaveFileFormat.MaxLevelCount >= LevelGenerator.LevelCount);
        Assert.Equal(LevelGenerator.LevelCount, UIOperations.MaxLevel);
    }

    // ---- through the game: the profile of a level --------------------------------------------------------

    [Fact]
    public void ADamagedSave_IsKeptAside_BeforeTheWinOfTheNextRaceIsSaved()
    {
        using var world = new GameTestWorld(startUp: false);
        var damaged = WithLastLevel("5");
        damaged[^20] ^= 0x40; // one flipped bit in a level-5 save
        File.WriteAllBytes(world.SaveFile, damaged);

        // Spawning the runner is what loads the profile, so the damaged file is put aside here,
        // before the win below writes a new save.
        var runner = world.Runtime.Instantiate(RunnerTemplate.PlayerTemplate)!;
        var profile = runner.GetComponent<PlayerData>()!;
        profile.UpdateLevelData("2");

        // A result of 2 shows that the runner started from the default record: from the damaged
        // save's level 5, winning level 2 would have changed nothing.
        Assert.Equal("2", world.ReadProfile().lastLevel);
        var kept = Assert.Single(Directory.GetFiles(world.DataDir, "PlayerData.saved" + DataFolder.DamagedMarker + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Runs the load under a time and memory limit. The thread is a background one, so a load that
    /// never returns fails the test without keeping the process alive.
    /// </summary>
    private Data LoadBounded()
    {
        Data? loaded = null;
        long allocated = 0;
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            // The counter belongs to the current thread, so both readings must be taken inside the
            // reader thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                loaded = SaveSystem.LoadPlayerData(dir.Path, log);
            }
            catch (Exception e)
            {
                // Carried out to the test thread, because an exception that escapes a thread ends
                // the whole process.
                failure = e;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        reader.Start();
        // The join comes before the other checks, since the three captured variables are final
        // only once the thread has ended.
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "the load did not return");
        Assert.Null(failure);
        Assert.True(allocated < MaxAllocatedBytes, $"the load allocated {allocated} bytes");
        return loaded!;
    }
}
