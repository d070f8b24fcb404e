/*
 * Puts pipes, links, broken text and awkward file names at the paths the cloud client uses, then
 * runs frames or calls it directly. The tests check three outcomes: the call returns, good data
 * still gets through, and the log reports the refusal. Work that might block on a pipe or an
 * endless device runs on a background thread with a time limit in the inbox and token tests. Links
 * point either to a device or into a second temporary folder, whose contents must stay as they
 * were.
 */
using System.Diagnostics;
using Vaultline.Engine.Core;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Tests.Cloud;

/// <summary>Odd and hostile files where the cloud client reads: none blocks, floods memory, escapes the data folder or forges a log line.</summary>
public sealed class CloudFileTests : IDisposable
{
    /// <summary>
    /// Separate from the world's own data folder, so a link into it really leaves that folder.
    /// </summary>
    private readonly string outside = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(outside, recursive: true);

    private static void Mkfifo(string path)
    {
        // Runs the system's mkfifo command, so these cases need a platform that has it, and a
        // failed command fails the test. Opening such a pipe for reading normally blocks until
        // something opens it for writing, and nothing here does.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs the frames on a thread of their own, so a read that blocks fails the test instead of hanging it.</summary>
    private static void TickBounded(CloudTestWorld world, int frames)
    {
        // A background thread does not keep the process alive, so a read that is still stuck after
        // 20 seconds cannot stop the test run from ending.
        var t = new Thread(() => world.Tick(frames)) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "the frames did not return");
    }

    // ---- the inbox -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link out of the folder")]
    [InlineData("not UTF-8")]
    [InlineData("lone surrogate")]
    public void Inbox_AFileThatIsNoMessage_IsNeverDelivered_AndTheGameGoesOn(string kind)
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        var path = Path.Combine(inbox, "m.json");
        switch (kind)
        {
            case "fifo": Mkfifo(path); break;
            // Reading /dev/zero never reaches an end, so a reader without a size limit would go on
            // filling memory.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link out of the folder":
                File.WriteAllText(Path.Combine(outside, "m.json"), """{"from": "outside"}""");
                File.CreateSymbolicLink(path, Path.Combine(outside, "m.json"));
                break;
            // In UTF-8 the byte 0xEB opens a three-byte sequence, but a quotation mark follows it,
            // so the text cannot be decoded.
            case "not UTF-8": File.WriteAllBytes(path, [.. """{"from": "Zo"""u8, 0xEB, .. "\"}"u8]); break;
            // The file is valid UTF-8 here. The trouble is in the JSON escape, which names the
            // first half of a surrogate pair without the second.
            case "lone surrogate": File.WriteAllText(path, """{"from": "\ud800"}"""); break;
        }
        var got = new List<PushMessage>();
        world.Client.Messaging.MessageReceived += (_, e) => got.Add(e.Message);
        // A good message whose name sorts after m.json. Its delivery proves that the bad file did
        // not stop the inbox.
        File.WriteAllText(Path.Combine(inbox, "z.json"), """{"from": "after"}""");

        TickBounded(world, 200);

        Assert.Equal(new[] { "after" }, got.Select(m => m.From));
        // One line about it, not one per look into the inbox.
        Assert.Single(world.Log.Errors, l => l.Contains("m.json", StringComparison.Ordinal));
        // Refusing the link must not remove the file it points to.
        if (kind == "link out of the folder") Assert.True(File.Exists(Path.Combine(outside, "m.json")));
    }

    [Fact]
    public void Inbox_AMessageWithAByteOrderMark_IsDelivered()
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        // The encoding puts the bytes EF BB BF in front of the JSON, and the reader must skip them
        // before parsing.
        File.WriteAllText(Path.Combine(inbox, "a.json"), """{"from": "editor"}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var got = new List<PushMessage>();
        world.Client.Messaging.MessageReceived += (_, e) => got.Add(e.Message);
        world.Tick(120);
        Assert.Equal("editor", Assert.Single(got).From);
    }

    [Fact]
    public void Inbox_AFileNameThatHoldsALineBreak_CannotForgeALogLine()
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        // The name holds a real line break and an escape character, and the broken JSON makes the
        // client refuse the file and log that name.
        File.WriteAllText(Path.Combine(inbox, "x\nerror: forged\u001b[2J.json"), "{ broken");
        var lines = new List<string>();
        var sink = new TextSink(lines);
        world.Runtime.Log.AddSink(sink);
        world.Client.Messaging.MessageReceived += (_, _) => { };

        world.Tick(120);

        var line = Assert.Single(lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains("x\\nerror: forged\\u001b[2J.json", line, StringComparison.Ordinal);
    }

    // ---- the token and the analytics log ---------------------------------------------------------------

    [Fact]
    public void Token_InAFifo_IsNotWaitedFor_AndANewOneIsMade()
    {
        using var world = new CloudTestWorld();
        Directory.CreateDirectory(world.Client.Folder);
        Mkfifo(world.Client.LocalMessaging.TokenPath);
        string? token = null;
        // The read has a thread of its own so that Join can limit the wait. Once Join has
        // succeeded, the token is set and can be read here.
        var t = new Thread(() => token = world.Client.LocalMessaging.Token) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "reading the token blocked");
        Assert.True(LocalMessaging.IsWellFormedToken(token!));
        // The new token must also be stored at the same path, in place of the pipe, for this read
        // to return it.
        Assert.Equal(token, File.ReadAllText(world.Client.LocalMessaging.TokenPath));
    }

    [Fact]
    public void Analytics_ThroughALinkOutOfTheFolder_IsNotWritten()
    {
        using var world = new CloudTestWorld();
        Directory.CreateDirectory(world.Client.Folder);
        var target = Path.Combine(outside, "elsewhere.log");
        File.WriteAllText(target, "mine\n");
        File.CreateSymbolicLink(world.Client.LocalAnalytics.LogPath, target);

        world.Client.Analytics.LogEvent("login");

        // The target keeps its text, so the event was not appended through the link, and the
        // refusal is logged once.
        Assert.Equal("mine\n", File.ReadAllText(target));
        Assert.Single(world.Log.Errors, l => l.Contains("analytics", StringComparison.Ordinal));
    }

    // ---- the configuration file ------------------------------------------------------------------------

    [Theory]
    [InlineData("fifo", false)]
    [InlineData("link to /dev/zero", false)]
    [InlineData("byte-order mark", true)]
    public async Task ConfigFile_GivesAFailedFetchOrItsValues_WithoutBlocking(string kind, bool succeeds)
    {
        using var world = new CloudTestWorld();
        switch (kind)
        {
            case "fifo": Mkfifo(world.ConfigPath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(world.ConfigPath, "/dev/zero"); break;
            case "byte-order mark": File.WriteAllText(world.ConfigPath, """{"time_show_ads_gameover": 5}""", new System.Text.UTF8Encoding(true)); break;
        }

        // The await hands back the finished fetch itself, so a failure is read from its state and
        // not thrown here.
        var fetch = await world.FetchAsync();

        Assert.Equal(succeeds, fetch.IsCompletedSuccessfully);
        if (succeeds)
        {
            // Fetched values have to be activated before GetValue is asked for them.
            await world.Config.ActivateAsync();
            Assert.Equal(5, world.Config.GetValue("time_show_ads_gameover").LongValue);
        }
    }

    /// <summary>
    /// Stores each line exactly as the log hands it over, so a line break inside one would be seen.
    /// </summary>
    private sealed class TextSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string line) => lines.Add(line);
    }
}
