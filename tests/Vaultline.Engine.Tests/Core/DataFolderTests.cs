/*
 * Exercises reading, writing, appending, setting aside and cleaning up in a data folder, and
 * opening a log file, against real file system objects. Each test has two temporary folders: dir
 * is the one handed to the DataFolder, and outside holds files it must not reach through links.
 * Make builds a named kind of file, then the test checks the status or exception, what is left on
 * disk and the errors gathered in lines. Calls that might block run on a background thread with a
 * ten-second limit.
 */
using System.Net.Sockets;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly TempDir outside = new();
    private readonly DebugLog log = new();
    private readonly MemoryLogSink lines = new();
    private readonly DataFolder folder;
    /// <summary>
    /// Null unless Make built a socket. Dispose closes it before disposing of the folder that holds
    /// its file.
    /// </summary>
    private Socket? socket;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folders and the sink start fresh and
    /// the error counts need no reset.
    /// </summary>
    public DataFolderTests()
    {
        log.AddSink(lines);
        folder = new DataFolder(dir.Path, log);
    }

    public void Dispose()
    {
        socket?.Dispose();
        dir.Dispose();
        outside.Dispose();
    }

    // ---- what a read finds -----------------------------------------------------------------------------

    /// <summary>Builds the named oddity at the path; false where this machine cannot make it.</summary>
    private bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "hello"); return true;
            case "empty": File.WriteAllBytes(path, []); return true;
            case "too large": File.WriteAllBytes(path, new byte[100]); return true;
            case "missing": return true;
            case "fifo": return Mkfifo(path);
            // The link is made either way; the result tells whether the device exists here, and
            // the caller stops early if it does not.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); return File.Exists("/dev/zero");
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); return File.Exists("/dev/urandom");
            case "link out of the folder":
                File.WriteAllText(outside.File("secret"), "outside");
                File.CreateSymbolicLink(path, outside.File("secret"));
                return true;
            case "link inside the folder":
                File.WriteAllText(dir.File("real"), "hello");
                // A relative target resolves against the link's own folder, so this link stays
                // inside dir.
                File.CreateSymbolicLink(path, "real");
                return true;
            // Ignores path: the link is placed at "sub", so callers pass an empty string and then
            // reach the outside file as sub/f.
            case "folder link out":
                File.WriteAllText(outside.File("f"), "outside");
                Directory.CreateSymbolicLink(dir.File("sub"), outside.Path);
                return true;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nothing")); return true;
            // A link naming itself never resolves, while the dangling link ends at a name that
            // does not exist. The read test keeps them apart: Refused here, Missing there.
            case "link loop": File.CreateSymbolicLink(path, path); return true;
            case "folder": Directory.CreateDirectory(path); return true;
            case "socket":
                if (!Socket.OSSupportsUnixDomainSockets) return false;
                // Kept open: closing a bound socket removes its file.
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return true;
            default: throw new ArgumentException("unknown kind " + kind);
        }
    }

    [Theory]
    [InlineData("regular", DataFileStatus.Read, "hello")]
    [InlineData("empty", DataFileStatus.Read, "")]
    [InlineData("link inside the folder", DataFileStatus.Read, "hello")]
    [InlineData("too large", DataFileStatus.TooLarge, null)]
    [InlineData("missing", DataFileStatus.Missing, null)]
    [InlineData("dangling link", DataFileStatus.Missing, null)]
    [InlineData("fifo", DataFileStatus.Refused, null)]
    [InlineData("link to /dev/zero", DataFileStatus.Refused, null)]
    [InlineData("link to /dev/urandom", DataFileStatus.Refused, null)]
    [InlineData("link out of the folder", DataFileStatus.Refused, null)]
    [InlineData("link loop", DataFileStatus.Refused, null)]
    [InlineData("folder", DataFileStatus.Refused, null)]
    [InlineData("socket", DataFileStatus.Refused, null)]
    public void Read_GivesOnlyRegularFilesOfTheFolder_InBoundedTimeAndMemory(string kind, DataFileStatus expected, string? content)
    {
        var path = dir.File("data.json");
        if (!Make(kind, path)) return;

        DataFileRead result = default;
        long allocated = 0;
        // On a thread of its own, so a read that blocks (a FIFO opened for reading) fails the test instead of hanging it.
        var reader = new Thread(() =>
        {
            // This counter covers the calling thread only, so both readings must be taken on the
            // reader thread, around the call.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // With a limit of 64 bytes, "hello" fits and the 100-byte file must give TooLarge.
            result = folder.Read(path, 64);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        reader.Start();
        // A successful Join also guarantees that result and allocated, written by the other
        // thread, are visible here.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), $"reading a {kind} did not return");

        Assert.Equal(expected, result.Status);
        if (content != null) Assert.Equal(content, System.Text.Encoding.UTF8.GetString(result.Bytes));
        // The bound is 1 MiB, far above the 64-byte limit, so ordinary overhead passes while
        // gathering an endless device's output would not.
        Assert.True(allocated < 1 << 20, $"reading a {kind} allocated {allocated} bytes");
        // A refusal says so once; other outcomes are the reader's to report.
        Assert.Equal(expected == DataFileStatus.Refused ? 1 : 0, lines.Errors.Count());
    }

    /// <summary>
    /// The last part of the path is a plain file here and its parent is the link, so looking at the
    /// final name alone would not lead to a refusal.
    /// </summary>
    [Fact]
    public void Read_RefusesAFileUnderAFolderLinkThatLeadsOut()
    {
        Make("folder link out", "");
        Assert.Equal(DataFileStatus.Refused, folder.Read(dir.File("sub/f"), 64).Status);
    }

    [Fact]
    public void WithoutByteOrderMark_DropsOnlyALeadingMark()
    {
        // In UTF-8 the mark is the three bytes EF BB BF, so the first input has five bytes and
        // must come back as two; the second has no mark and must come back whole.
        Assert.Equal("{}"u8.ToArray(), DataFolder.WithoutByteOrderMark("\uFEFF{}"u8).ToArray());
        Assert.Equal("{}"u8.ToArray(), DataFolder.WithoutByteOrderMark("{}"u8).ToArray());
    }

    // ---- writing ---------------------------------------------------------------------------------------

    [Fact]
    public void Write_ReplacesALinkThatLeadsOut_AndLeavesItsTargetAlone()
    {
        var path = dir.File("settings.json");
        Make("link out of the folder", path);
        folder.Write(path, "new"u8);
        Assert.Equal("outside", File.ReadAllText(outside.File("secret")));
        // LinkTarget is null for a path that is not a link, which shows that the link was replaced
        // and not followed.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Write_IntoAFolderLinkThatLeadsOut_IsRefused()
    {
        Make("folder link out", "");
        Assert.Throws<IOException>(() => folder.Write(dir.File("sub/f"), "new"u8));
        Assert.Equal("outside", File.ReadAllText(outside.File("f")));
    }

    [Fact]
    public void Append_ToALinkThatLeadsOut_IsRefused_AndTheLogTurnsOverWhenFull()
    {
        var path = dir.File("analytics.log");
        Make("link out of the folder", path);
        Assert.Throws<IOException>(() => folder.Append(path, "line\n"u8, 100));
        Assert.Equal("outside", File.ReadAllText(outside.File("secret")));

        // Deleting a link removes only the link, so the appends below start with no file at the
        // path.
        File.Delete(path);
        // Thirty lines of 5 bytes make 150, more than the limit of 100, so one file cannot hold
        // them all: the current log must stay within the limit and a ".1" file must appear beside
        // it.
        for (int i = 0; i < 30; i++) folder.Append(path, "line\n"u8, 100);
        Assert.True(new FileInfo(path).Length <= 100);
        Assert.True(File.Exists(path + ".1"));
    }

    [Theory]
    [InlineData("fifo", false)]
    [InlineData("link out of the folder", false)]
    [InlineData("regular", true)]
    [InlineData("missing", true)]
    public void TheLogFile_IsOpenedOnlyWhenItIsAPlainFile(string kind, bool opened)
    {
        var path = dir.File("vaultline.log");
        if (!Make(kind, path)) return;
        FileLogSink? sink = null;
        // Opening a FIFO can wait for its other end, so the attempt gets its own thread. A null
        // sink means the file was not opened; a missing file is expected to open.
        var t = new Thread(() => sink = FileLogSink.TryOpen(path)) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), $"opening a {kind} as the log blocked");
        Assert.Equal(opened, sink != null);
        sink?.Dispose();
        if (kind == "link out of the folder") Assert.Equal("outside", File.ReadAllText(outside.File("secret")));
    }

    // ---- damaged files and leftovers -------------------------------------------------------------------

    [Fact]
    public void SetAside_KeepsTheNewestCopies_NamedDamagedAndWhen_WithOneLineNamingTheCopy()
    {
        // The clock moves on with each reading, so the copies get different times in their names
        // and have a clear order.
        var clock = new StepClock(new DateTimeOffset(2026, 12, 25, 6, 30, 0, TimeSpan.Zero));
        var dated = new DataFolder(dir.Path, log, clock);
        var path = dir.File("PlayerData.saved");
        var copies = new List<string>();
        for (int i = 0; i < DataFolder.KeptDamagedCopies + 2; i++)
        {
            // SetAside moves the file away, so each round has to write it again. If K copies are
            // kept, the rounds run from 0 to K + 1, the copies of rounds 0 and 1 must go, and the
            // newest one left reads "damaged K+1".
            File.WriteAllText(path, "damaged " + i);
            copies.Add(dated.SetAside(path, "it is garbage", "starting over")!);
            Assert.False(File.Exists(path));
        }
        Assert.EndsWith("PlayerData.saved.damaged-20261225T063000Z", copies[0]);
        var kept = dated.DamagedCopiesOf(path);
        Assert.Equal(copies.TakeLast(DataFolder.KeptDamagedCopies), kept);
        Assert.Equal("damaged " + (DataFolder.KeptDamagedCopies + 1), File.ReadAllText(kept[^1]));
        // One error line is expected per call, including the calls whose copies were dropped
        // later.
        Assert.Equal(copies.Count, lines.Errors.Count());
        Assert.Contains(Path.GetFileName(copies[^1]), lines.Errors.Last());
    }

    [Fact]
    public void SetAside_TwiceInOneSecond_KeepsBoth()
    {
        // A zero step freezes the clock, so both calls see the same time and the names must differ
        // by something else.
        var clock = new StepClock(new DateTimeOffset(2026, 12, 25, 6, 30, 0, TimeSpan.Zero), TimeSpan.Zero);
        var dated = new DataFolder(dir.Path, log, clock);
        var path = dir.File("a.json");
        File.WriteAllText(path, "1");
        var first = dated.SetAside(path, "bad", "defaults");
        File.WriteAllText(path, "2");
        var second = dated.SetAside(path, "bad", "defaults");
        Assert.NotEqual(first, second);
        Assert.Equal("1", File.ReadAllText(first!));
        Assert.Equal("2", File.ReadAllText(second!));
    }

    [Fact]
    public void RemoveStaleTemporaryFiles_RemovesThoseOfEndedWriters_Only()
    {
        Directory.CreateDirectory(dir.File("cloud"));
        int ended = EndedProcessId();
        // Both names carry the id of a process that has ended. One file lies in a subfolder, so
        // the clean-up must descend to reach the count of 2.
        var stale = new[] { dir.File(AtomicFile.TemporaryName("PlayerData.saved", ended)), dir.File("cloud/" + AtomicFile.TemporaryName("messaging_token", ended)) };
        foreach (var f in stale) File.WriteAllText(f, "half");
        // This process only has to be alive during the clean-up, so that the file named with its
        // id counts as still being written; it is killed at the end.
        using var running = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", ["30"]) { UseShellExecute = false })!;
        var live = dir.File(AtomicFile.TemporaryName("settings.json", running.Id));
        File.WriteAllText(live, "in flight");
        // Ends in .tmp but was not named by AtomicFile, so the suffix alone must not get it
        // removed.
        var unrelated = dir.File("notes.tmp");
        File.WriteAllText(unrelated, "mine");

        Assert.Equal(2, folder.RemoveStaleTemporaryFiles());
        foreach (var f in stale) Assert.False(File.Exists(f));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
        running.Kill();
    }

    /// <summary>
    /// Waits for a short-lived process to exit, so the id returned belongs to a writer that is
    /// gone. The id is read before the using disposes the process object.
    /// </summary>
    private static int EndedProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>
    /// Gives false both when mkfifo exits with an error and when it cannot be started, which
    /// Process.Start reports as a Win32Exception. The FIFO cases then end early.
    /// </summary>
    private static bool Mkfifo(string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the current value and only then advances, so the first reading is exactly start.
    /// With the default step the readings are start, start + 1 s, start + 2 s.
    /// </summary>
    private sealed class StepClock(DateTimeOffset start, TimeSpan? step = null) : TimeProvider
    {
        private DateTimeOffset now = start;

        public override DateTimeOffset GetUtcNow()
        {
            var t = now;
            now += step ?? TimeSpan.FromSeconds(1);
            return t;
        }
    }
}
