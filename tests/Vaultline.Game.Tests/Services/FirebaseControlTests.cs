/*
 * Tests the component that starts the cloud client and turns the result of a remote fetch into a
 * stored setting and log lines. A test world supplies a controllable clock, fetch source, settings
 * file and quit counter, so throttling, failures and overlapping fetches can be produced at will.
 * Start-up needs a few frames to finish; tests that compare exact log lines therefore tick first,
 * or note the log's length and read just what follows. The comparisons are on whole sequences of
 * lines, so a change in wording, order or number of lines breaks them.
 */
using System.Text.Json;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Game.Services;
using Vaultline.Platform.Cloud;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

public sealed class FirebaseControlTests
{
    // ---- start-up ----------------------------------------------------------------------------------------

    [Fact]
    public void Start_RecordsALogin_LogsTheTokenWithoutItsValue_AndInstallsTheDefaultsOnceAvailable()
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();

        // Adding the component does not finish the start by itself; the flag turns true during the
        // frames that follow.
        Assert.False(control.isFirebaseInitialized);
        world.Tick(3);

        Assert.True(control.isFirebaseInitialized);
        Assert.Contains(FirebaseControl.ReadyLine, world.LinesSince(0));
        Assert.Contains(FirebaseControl.TokenLine, world.LinesSince(0));
        var token = world.Cloud.LocalMessaging.Token;
        // The token line must announce the token without containing its value, so every log entry
        // is searched for it.
        Assert.DoesNotContain(world.Log.Lines, l => l.Line.Contains(token, StringComparison.Ordinal));
        // Single() throws unless the analytics log holds exactly one event, which also rules out a
        // doubled login.
        using var login = JsonDocument.Parse(File.ReadAllLines(world.Cloud.LocalAnalytics.LogPath).Single());
        Assert.Equal(AnalyticsEvents.Login, login.RootElement.GetProperty("event").GetString());
        Assert.Empty(world.Log.Errors);

        int from = world.Log.Lines.Count;
        // The values printed are the installed defaults, as nothing has been fetched in this test.
        control.DisplayData();
        Assert.Equal(new[]
        {
            "Current Data:",
            "config_test_string: default local string",
            "config_test_int: 1",
            "config_test_float: 1",
            "config_test_bool: False",
        }, world.LinesSince(from));
    }

    [Fact]
    public void Start_WhenTheClientsDependenciesAreUnavailable_LogsTheStatusAndInstallsNoDefaults()
    {
        using var world = new ServicesTestWorld(new CloudSettings { Enabled = false });
        var control = world.AddFirebaseControl();

        world.Tick(5);

        Assert.False(control.isFirebaseInitialized);
        Assert.Contains(world.Log.Errors, l => l == FirebaseControl.DependencyErrorLine + DependencyStatus.UnavailableDisabled);
        // StaticValue means that neither a remote value nor a default exists for the key, so it
        // proves the defaults were not installed.
        Assert.Equal(ValueSource.StaticValue, world.Cloud.RemoteConfig.GetValue("config_test_string").Source);
    }

    [Fact]
    public void Messages_ArrivingInTheInbox_AreLoggedWithTheirSender()
    {
        using var world = new ServicesTestWorld();
        world.AddFirebaseControl();
        world.Tick(3);

        File.WriteAllText(Path.Combine(world.Cloud.LocalMessaging.InboxPath, "m.json"), """{"from": "news-desk"}""");
        // The inbox is a folder that gets looked at as frames pass; 90 of them leave time for the
        // file to be noticed, and the check for a single line shows it is not reported again in
        // that span.
        world.Tick(90);

        Assert.Single(world.LinesSince(0), FirebaseControl.MessageLine + "news-desk");
    }

    [Fact]
    public void BackKey_QuitsTheAppAtOnce()
    {
        using var world = new ServicesTestWorld();
        var input = new ScriptedInput();
        world.Runtime.InputSource = input;
        world.AddFirebaseControl();
        world.Tick(2);
        // Confirms that starting up does not quit, so the one call counted later comes from the
        // key.
        Assert.Equal(0, world.Quitter.Calls);

        input.Key(Key.Escape, true);
        world.Tick();

        Assert.Equal(1, world.Quitter.Calls);
    }

    // ---- the fetch result --------------------------------------------------------------------------------

    [Fact]
    public void Fetch_ThatSucceedsWithFive_StoresFiveAndSaysSo()
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();
        // Lets start-up write its lines first, so the exact list below holds the fetch's lines
        // alone.
        world.Tick(3);
        world.Source.Json = """{"time_show_ads_gameover": 5}""";

        var lines = world.Fetch(control);

        Assert.Equal(new[]
        {
            FirebaseControl.FetchingLine,
            FirebaseControl.CompletedLine,
            "Remote data loaded and ready (last fetch time 2026-05-04 08:00:00Z).",
            FirebaseControl.StoredLine + "5",
        }, lines);
        Assert.Equal(5, world.Settings.GetInt(FirebaseControl.TimeShowAdsGameOverSetting));
        // A second store opened on the same path reads the file afresh, so the value cannot come
        // from the first store's memory.
        Assert.Equal(5, new SettingsStore(world.Settings.Path).GetInt(FirebaseControl.TimeShowAdsGameOverSetting)); // on disk too
        Assert.Equal(ValueSource.RemoteValue, world.Cloud.RemoteConfig.GetValue("time_show_ads_gameover").Source);
    }

    /// <summary>
    /// Only the low 32 bits are kept: 4294967301 - 4294967296 = 5, and -1 stays -1. Text that is
    /// not a number is stored as 0.
    /// </summary>
    [Theory]
    [InlineData("4294967301", 5)] // 2^32 + 5
    [InlineData("-1", -1)]
    [InlineData("\"not a number\"", 0)]
    public void Fetch_ThatSucceeds_CutsTheRemoteValueTo32Bits(string remote, int stored)
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();
        world.Source.Json = "{\"time_show_ads_gameover\": " + remote + "}";

        var lines = world.Fetch(control);

        // The fallback of 99 matters for the text case: without it, a missing setting would read
        // the same as a stored 0.
        Assert.Equal(stored, world.Settings.GetInt(FirebaseControl.TimeShowAdsGameOverSetting, 99));
        // Just the last line is compared, because no frames were ticked before the fetch and
        // start-up lines may precede it.
        Assert.Equal(FirebaseControl.StoredLine + stored, lines[^1]);
    }

    [Fact]
    public void Fetch_ThatIsThrottled_SaysUntilWhen_AndKeepsTheStoredValue()
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();
        world.Source.Json = """{"time_show_ads_gameover": 5}""";
        world.Fetch(control);
        // The first fetch ran at 08:00:00 and the next is allowed at 08:01:00, so ten seconds
        // later it is still refused. The source now offers 7, which makes a fetch that slipped
        // through visible as a changed setting.
        world.Clock.Advance(TimeSpan.FromSeconds(10));
        world.Source.Json = """{"time_show_ads_gameover": 7}""";

        var lines = world.Fetch(control);

        Assert.Equal(new[] { FirebaseControl.FetchingLine, FirebaseControl.FaultedLine, FirebaseControl.ThrottledLine + "2026-05-04 08:01:00Z" }, lines);
        Assert.Equal(5, world.Settings.GetInt(FirebaseControl.TimeShowAdsGameOverSetting));
    }

    /// <summary>
    /// An Error adds a line naming the reason; Invalid has none, so its log stops after the faulted
    /// line.
    /// </summary>
    [Theory]
    [InlineData(FetchFailureReason.Error, FirebaseControl.UnknownFailureLine)]
    [InlineData(FetchFailureReason.Invalid, null)]
    public void Fetch_ThatFails_WritesItsLinesAndStoresNothing(FetchFailureReason reason, string? reasonLine)
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();
        world.Tick(3);
        // A value stored beforehand shows that a failed fetch neither clears nor overwrites the
        // setting.
        world.Settings.SetInt(FirebaseControl.TimeShowAdsGameOverSetting, 3);
        world.Source.Failure = reason;

        var lines = world.Fetch(control);

        var expected = new List<string> { FirebaseControl.FetchingLine, FirebaseControl.FaultedLine };
        if (reasonLine != null) expected.Add(reasonLine);
        Assert.Equal(expected, lines);
        Assert.Equal(3, world.Settings.GetInt(FirebaseControl.TimeShowAdsGameOverSetting));
    }

    [Fact]
    public void Fetch_ThatEndsWhileAnotherIsOnItsWay_SaysTheLatestIsStillPending()
    {
        // With no minimum interval, the second fetch is not throttled and can really be under way
        // when the first one's follow-up runs.
        using var world = new ServicesTestWorld(new CloudSettings { MinimumFetchIntervalSeconds = 0 });
        var control = world.AddFirebaseControl();
        world.Tick(3);
        world.Source.Json = """{"time_show_ads_gameover": 5}""";
        int from = world.Log.Lines.Count;
        var first = control.FetchDataAsync();
        world.Tick(); // the first fetch ends; its follow-up waits for the next frame
        // Holding the source keeps the second fetch from ending, so the client's latest status is
        // pending when the follow-up reads it.
        world.Source.Held = true;
        // Asked of the client directly, not through the control, so it adds no second fetching
        // line to the expected list. Its task is deliberately not awaited, as it cannot finish
        // while held.
        _ = world.Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero);

        world.Tick();

        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(new[] { FirebaseControl.FetchingLine, FirebaseControl.CompletedLine, FirebaseControl.PendingLine }, world.LinesSince(from));
        // The first fetch did succeed, yet its 5 is not stored: the follow-up goes by the client's
        // latest status, not by the task it was given.
        Assert.False(world.Settings.HasKey(FirebaseControl.TimeShowAdsGameOverSetting));
    }

    [Fact]
    public void FetchComplete_OfACancelledTask_SaysSoAndThenFollowsTheConfigurationInfo()
    {
        using var world = new ServicesTestWorld();
        var control = world.AddFirebaseControl();
        world.Tick();
        int from = world.Log.Lines.Count;

        // The follow-up is called directly with an already cancelled task, which gives this case
        // without having to interrupt a real fetch.
        control.FetchComplete(Task.FromCanceled(new CancellationToken(canceled: true)));

        Assert.Equal(new[] { FirebaseControl.CanceledLine }, world.LinesSince(from)); // no fetch yet: no status line
    }
}
