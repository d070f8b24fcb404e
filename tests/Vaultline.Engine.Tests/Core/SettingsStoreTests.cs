/*
 * Exercises SettingsStore, which loads typed entries from a JSON file when constructed, changes
 * them in memory and writes them on Save. Most tests write or save a file and then build a second
 * store on the same path to see what was really stored. The temporary directory, log and sink are
 * fields, made anew for each test because xUnit creates one instance per test. Further tests cover
 * damaged files, range checks on reads, and the replacement of files through AtomicFile.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly DebugLog log = new();
    private readonly MemoryLogSink lines = new();

    public SettingsStoreTests() => log.AddSink(lines);

    public void Dispose() => dir.Dispose();

    private string FilePath => dir.File(SettingsStore.FileName);

    [Fact]
    public void Entries_SurviveASaveAndAReload()
    {
        var s = new SettingsStore(FilePath, log);
        s.SetInt("TimeShowAdsGameOver", 45);
        s.SetInt("negative", int.MinValue);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("tiny", 1e-7f);
        s.SetString("name", "Zoë \"quoted\" / \u2603");
        s.Save();
        var back = new SettingsStore(FilePath, log);
        Assert.Equal(45, back.GetInt("TimeShowAdsGameOver"));
        Assert.Equal(int.MinValue, back.GetInt("negative"));
        // Exact equality is meant: the text form of a float must parse back to the same bits, also
        // for 0.1f, which binary cannot hold exactly.
        Assert.Equal(0.1f, back.GetFloat("volume"));
        Assert.Equal(1e-7f, back.GetFloat("tiny"));
        Assert.Equal("Zoë \"quoted\" / \u2603", back.GetString("name"));
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public void MissingKeys_GiveTheDefault_AndAKeyHoldsOneTypeAtATime()
    {
        var s = new SettingsStore(FilePath, log);
        Assert.Equal(7, s.GetInt("absent", 7));
        Assert.False(s.HasKey("absent"));
        s.SetInt("k", 1);
        s.SetString("k", "one");
        // The string set under "k" replaced the int 1, so an int read now finds nothing and
        // returns the given default of -1.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("one", s.GetString("k"));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.False(File.Exists(FilePath)); // nothing is written before Save
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void AMalformedFile_GivesDefaults_WithAnErrorLine(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new SettingsStore(FilePath, log);
        Assert.Equal(3, s.GetInt("TimeShowAdsGameOver", 3));
        // An empty file counts as malformed too and logs an error, whereas a file that does not
        // exist loads without one.
        Assert.Single(lines.Errors);
    }

    // ---- files from outside: odd bytes never stop the start, and nothing is lost --------------------------

    [Theory]
    [InlineData("not UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', (byte)'"', (byte)':', (byte)'{', (byte)'"', (byte)'n', (byte)'"', (byte)':', (byte)'"', (byte)'Z', 0xF6, (byte)'"', (byte)'}', (byte)'}' })]
    [InlineData("lone surrogate", null)]
    [InlineData("truncated", null)]
    public void AnUnreadableFile_GivesDefaults_AndIsKeptAsideBeforeTheNextSave(string what, byte[]? bytes)
    {
        bytes ??= what switch
        {
            "lone surrogate" => System.Text.Encoding.ASCII.GetBytes("""{ "string": { "name": "\ud800" } }"""),
            "truncated" => System.Text.Encoding.ASCII.GetBytes("""{ "int": { "a": 1 """),
            _ => throw new ArgumentException(what),
        };
        File.WriteAllBytes(FilePath, bytes);
        var s = new SettingsStore(FilePath, log);
        Assert.False(s.HasKey("name"));
        s.SetInt("a", 2);
        s.Save();

        // The end of the kept file's name is left open by the wildcard, and the single match shows
        // that one save makes one copy.
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + DataFolder.DamagedMarker + "*");
        Assert.Single(kept);
        // The copy must hold the bytes as they were found, not a re-encoded form of them.
        Assert.Equal(bytes, File.ReadAllBytes(kept[0]));
        Assert.Contains(lines.Errors, e => e.Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal));
        Assert.Equal(2, new SettingsStore(FilePath, log).GetInt("a"));
    }

    [Fact]
    public void AByteOrderMark_IsAccepted()
    {
        // These three bytes are the UTF-8 byte order mark, which some editors put before the text;
        // the JSON must load as if they were absent.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{ "int": { "a": 5 } }""")]);
        Assert.Equal(5, new SettingsStore(FilePath, log).GetInt("a"));
        Assert.Empty(lines.Errors);
    }

    [Theory]
    [InlineData(1e30f, 60f)]
    [InlineData(-1f, 60f)]
    [InlineData(30f, 30f)]
    [InlineData(3600f, 3600f)]
    public void RangedFloats_FallBackToTheirDefault_WithOneLinePerKey(float stored, float expected)
    {
        // With a null path the store has no file behind it and serves the values set in memory.
        var s = new SettingsStore(null, log);
        s.SetFloat("cloud.fetch_interval", stored);
        Assert.Equal(expected, s.GetFloat("cloud.fetch_interval", 60f, 0f, 3600f));
        // The second read must fall back again without a second error. For 1e30 with the range 0
        // to 3600, both reads give 60 and the log holds one line; 3600 itself is within the range.
        Assert.Equal(expected, s.GetFloat("cloud.fetch_interval", 60f, 0f, 3600f));
        Assert.Equal(stored == expected ? 0 : 1, lines.Errors.Count());
    }

    [Fact]
    public void RangedInts_FallBackToTheirDefault()
    {
        var s = new SettingsStore(null, log);
        s.SetInt("volume", 900);
        // A value out of range gives the default and is not clamped: 900 reads as 80, not 100.
        Assert.Equal(80, s.GetInt("volume", 80, 0, 100));
        s.SetInt("volume", 100);
        Assert.Equal(100, s.GetInt("volume", 80, 0, 100));
    }

    [Fact]
    public void EntriesOfTheWrongKind_AreSkipped_AndTheRestIsKept()
    {
        // Each section has one good entry beside bad ones. A fraction under "int" is not rounded
        // and a number under "string" is not turned into text; those keys count as absent.
        File.WriteAllText(FilePath, """{ "int": { "a": 1, "b": "two", "c": 1.5 }, "float": { "f": "x", "g": 2.5 }, "string": { "s": 3, "t": "ok" } }""");
        var s = new SettingsStore(FilePath, log);
        Assert.Equal(1, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        Assert.Equal(2.5f, s.GetFloat("g"));
        Assert.False(s.HasKey("f"));
        Assert.Equal("ok", s.GetString("t"));
        Assert.False(s.HasKey("s"));
    }

    [Fact]
    public void Save_ReplacesTheFileWhole_AndLeavesNoTemporaryFile()
    {
        var s = new SettingsStore(FilePath, log);
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();
        // Comparing the whole listing, and not just looking for the settings file, is what reveals
        // a leftover temporary file.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal(2, new SettingsStore(FilePath, log).GetInt("a"));
    }

    [Fact]
    public void AFailedSave_KeepsTheOldFile_LogsAnError_AndCleansUp()
    {
        // The target is a folder, so the final rename fails after the temporary file was written.
        var blocked = dir.File("blocked");
        Directory.CreateDirectory(blocked);
        var s = new SettingsStore(blocked, log);
        lines.Clear(); // the load has said that a folder is no settings file
        s.SetInt("a", 1);
        s.Save();
        Assert.Single(lines.Errors);
        Assert.True(Directory.Exists(blocked));
        // Files and folders are both listed, so a temporary file left behind by the failed rename
        // would appear beside "blocked".
        Assert.Equal(new[] { "blocked" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AtomicFile_OverAnExistingFile_NeverShowsAPartialOne()
    {
        var path = dir.File("save.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // One mebibyte replaces three bytes, and the nonzero last byte makes the end of the array
        // count in the comparison.
        var big = new byte[1 << 20];
        big[^1] = 9;
        AtomicFile.WriteAllBytes(path, big);
        Assert.Equal(big, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }
}
