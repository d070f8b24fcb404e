using System.Text.Json;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Tests.Cloud;

public sealed class MessagingAndAnalyticsTests
{
    // ---- registration tokens ---------------------------------------------------------------------------

    [Fact]
    public void Token_IsMadeOnce_KeptInTheDataFolder_AndHandedToEachHandlerOnALaterFrame()
    {
        using var world = new CloudTestWorld();
        var tokens = new List<string>();

        world.Client.Messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Assert.Empty(tokens);
        world.Tick();

        var token = Assert.Single(tokens);
        Assert.Equal(token, File.ReadAllText(world.Client.LocalMessaging.TokenPath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(world.Client.LocalMessaging.TokenPath));

        using var restarted = new CloudTestWorld(dataDir: world.DataDir);
        var again = new List<string>();
        restarted.Client.Messaging.TokenReceived += (_, e) => again.Add(e.Token);
        restarted.Tick();
        Assert.Equal(tokens, again);
        world.Tick(5);
        Assert.Single(tokens);
    }

    [Fact]
    public void Token_ThatIsDamagedOnDisk_IsReplacedWithAnErrorLine()
    {
        using var world = new CloudTestWorld();
        Directory.CreateDirectory(world.Client.Folder);
        File.WriteAllText(world.Client.LocalMessaging.TokenPath, "not a token\n");

        var token = world.Client.LocalMessaging.Token;

        Assert.True(LocalMessaging.IsWellFormedToken(token));
        Assert.Equal(token, File.ReadAllText(world.Client.LocalMessaging.TokenPath));
        Assert.Single(world.Log.Errors);
    }

    // ---- the inbox -------------------------------------------------------------------------------------

    [Fact]
    public void Inbox_MessagesWaitForAHandler_ThenAreDeliveredOnceInNameOrderAndRemoved()
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "b.json"), """{"from": "second", "data": {"k": "v"}, "notification": {"title": "T", "body": "line one\nline two"}}""");
        File.WriteAllText(Path.Combine(inbox, "a.json"), """{"from": "first", "messageId": "m-1"}""");
        File.WriteAllText(Path.Combine(inbox, "ignored.txt"), "not a message");
        world.Tick(3);
        Assert.Equal(3, Directory.GetFiles(inbox).Length);

        var got = new List<PushMessage>();
        world.Client.Messaging.MessageReceived += (_, e) => got.Add(e.Message);
        world.Tick(120);

        Assert.Equal(new[] { "first", "second" }, got.Select(m => m.From));
        Assert.Equal("m-1", got[0].MessageId);
        Assert.Equal("b", got[1].MessageId);
        Assert.Equal("v", got[1].Data["k"]);
        Assert.Equal("line one\nline two", got[1].Notification!.Body);
        Assert.Equal(new[] { Path.Combine(inbox, "ignored.txt") }, Directory.GetFiles(inbox));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"data": {"k": "v"}}""")]
    [InlineData("""{"from": ""}""")]
    [InlineData("""{"from": 7}""")]
    [InlineData("""{"from": "forged\nline"}""")]
    [InlineData("""{"from": "x", "data": {"k": 1}}""")]
    [InlineData("""{"from": "x", "notification": "text"}""")]
    [InlineData("""["from", "x"]""")]
    public void Inbox_MalformedMessage_IsRefusedWithAnErrorLineAndMovedAside(string json)
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "bad.json"), json);
        var got = new List<PushMessage>();
        world.Client.Messaging.MessageReceived += (_, e) => got.Add(e.Message);

        world.Tick(120);

        Assert.Empty(got);
        Assert.Single(world.Log.Errors, l => l.Contains("bad.json refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(inbox, "bad.json")));
        Assert.Equal(json, File.ReadAllText(Path.Combine(inbox, LocalMessaging.RejectedFolderName, "bad.json")));
    }

    [Fact]
    public void Inbox_MessageLargerThanTheLimit_IsRefused()
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "huge.json"), "{\"from\": \"" + new string('x', PushMessage.MaxBytes) + "\"}");
        world.Client.Messaging.MessageReceived += (_, _) => Assert.Fail("a message past the limit was delivered");

        world.Tick(2);

        Assert.Contains(world.Log.Errors, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void Inbox_AHandlerThatThrows_DoesNotKeepTheNextHandlerFromTheMessage()
    {
        using var world = new CloudTestWorld();
        var inbox = world.Client.LocalMessaging.InboxPath;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "m.json"), """{"from": "x"}""");
        int second = 0;
        world.Client.Messaging.MessageReceived += (_, _) => throw new InvalidOperationException("boom");
        world.Client.Messaging.MessageReceived += (_, _) => second++;

        world.Tick(2);

        Assert.Equal(1, second);
        Assert.Single(world.Log.Errors);
    }

    // ---- analytics -------------------------------------------------------------------------------------

    [Fact]
    public void Analytics_AppendsOneJsonLinePerEvent()
    {
        using var world = new CloudTestWorld();

        world.Client.Analytics.LogEvent(AnalyticsEvents.Login);
        world.Clock.Advance(TimeSpan.FromSeconds(2));
        world.Client.Analytics.LogEvent("level_end", new Dictionary<string, object> { ["level"] = 3, ["won"] = true, ["name"] = "New Level 3" });

        var lines = File.ReadAllLines(world.Client.LocalAnalytics.LogPath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("login", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("2026-05-04T10:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        var p = second.RootElement.GetProperty("params");
        Assert.Equal((3, true, "New Level 3"), (p.GetProperty("level").GetInt32(), p.GetProperty("won").GetBoolean(), p.GetProperty("name").GetString()));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("9lives", null)]
    [InlineData("has space", null)]
    [InlineData("a_name_that_is_much_longer_than_forty_chars", null)]
    [InlineData("ok", "bad key")]
    [InlineData("ok", "object")]
    public void Analytics_BadEvent_IsRefusedWithAnErrorLineAndNotWritten(string name, string? badParameter)
    {
        using var world = new CloudTestWorld();
        var parameters = badParameter switch
        {
            "bad key" => new Dictionary<string, object> { ["bad key"] = 1 },
            "object" => new Dictionary<string, object> { ["fine"] = new object() },
            _ => null,
        };

        world.Client.Analytics.LogEvent(name, parameters);

        Assert.Single(world.Log.Errors);
        Assert.False(File.Exists(world.Client.LocalAnalytics.LogPath));
    }

    // ---- the dependency check ----------------------------------------------------------------------------

    [Fact]
    public async Task DependencyCheck_MakesTheInbox_AndEndsAvailableOnTheNextFrame()
    {
        using var world = new CloudTestWorld();

        var check = world.Client.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted);
        world.Tick();

        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(DependencyStatus.Available, await check);
        Assert.True(Directory.Exists(world.Client.LocalMessaging.InboxPath));
    }

    [Fact]
    public async Task DependencyCheck_TurnedOffOrWithAFileWhereTheFolderGoes_IsUnavailable()
    {
        using var off = new CloudTestWorld(new CloudSettings { Enabled = false });
        var disabled = off.Client.CheckAndFixDependenciesAsync();
        off.Tick();
        Assert.Equal(DependencyStatus.UnavailableDisabled, await disabled);

        using var damaged = new CloudTestWorld();
        File.WriteAllText(damaged.Client.Folder, "a file, not a folder");
        var invalid = damaged.Client.CheckAndFixDependenciesAsync();
        damaged.Tick();
        Assert.Equal(DependencyStatus.UnavailableInvalid, await invalid);
        Assert.Single(damaged.Log.Errors);
    }
}
