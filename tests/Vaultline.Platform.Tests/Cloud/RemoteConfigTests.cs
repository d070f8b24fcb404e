using System.Text;
using Vaultline.Engine.Core;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Tests.Cloud;

public sealed class RemoteConfigTests
{
    // ---- fetch from a file -----------------------------------------------------------------------------

    [Fact]
    public async Task Fetch_OfAGoodFile_SucceedsAndActivationMakesItsValuesActive()
    {
        using var world = new CloudTestWorld();
        world.WriteConfig("""{"time_show_ads_gameover": 5, "greeting": "hi", "ratio": 0.25, "on": true}""");

        var fetch = await world.FetchAsync();

        Assert.True(fetch.IsCompletedSuccessfully);
        var info = world.Config.Info;
        Assert.Equal(LastFetchStatus.Success, info.LastFetchStatus);
        Assert.Equal(ManualClock.Start, info.FetchTime);
        Assert.Equal(ValueSource.StaticValue, world.Config.GetValue("greeting").Source); // fetched, not yet active
        Assert.True(await world.Config.ActivateAsync());
        Assert.Equal(5L, world.Config.GetValue("time_show_ads_gameover").LongValue);
        Assert.Equal("hi", world.Config.GetValue("greeting").StringValue);
        Assert.Equal(0.25, world.Config.GetValue("ratio").DoubleValue);
        Assert.True(world.Config.GetValue("on").BooleanValue);
        Assert.Equal(ValueSource.RemoteValue, world.Config.GetValue("greeting").Source);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"nested": {"a": 1}}""")]
    [InlineData("""{"list": [1]}""")]
    [InlineData("""{"nothing": null}""")]
    [InlineData("""{"twice": 1, "twice": 2}""")]
    [InlineData("""{"cut": "off""")]
    public async Task Fetch_OfAMalformedFile_IsRefusedWithAnErrorLineAndChangesNoValue(string json)
    {
        using var world = new CloudTestWorld();
        world.WriteConfig("""{"greeting": "before"}""");
        await world.FetchAsync();
        await world.Config.ActivateAsync();
        world.Clock.Advance(TimeSpan.FromHours(1));
        world.WriteConfig(json);
        world.Log.Clear();

        var fetch = await world.FetchAsync();

        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Invalid, ((RemoteConfigFetchException)fetch.Exception!.InnerException!).Reason);
        Assert.Equal(new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTimeOffset.MinValue, ManualClock.Start), world.Config.Info);
        Assert.Single(world.Log.Errors, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.False(await world.Config.ActivateAsync());
        Assert.Equal("before", world.Config.GetValue("greeting").StringValue);
    }

    [Fact]
    public async Task Fetch_OfAFileLargerThanTheLimit_IsRefusedAsInvalid()
    {
        using var world = new CloudTestWorld();
        var big = new StringBuilder("{\"k\": \"");
        big.Append('x', RemoteConfigDocument.MaxBytes);
        big.Append("\"}");
        world.WriteConfig(big.ToString());

        var fetch = await world.FetchAsync();

        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Invalid, world.Config.Info.LastFetchFailureReason);
        Assert.Contains(world.Log.Errors, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Fetch_OfAMissingFile_FailsWithAnError()
    {
        using var world = new CloudTestWorld();

        var fetch = await world.FetchAsync();

        Assert.True(fetch.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, world.Config.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, world.Config.Info.LastFetchFailureReason);
        Assert.Contains(world.Log.Errors, l => l.Contains(CloudTestWorld.ConfigFile, StringComparison.Ordinal));
    }

    [Fact]
    public void Fetch_WithNoSourceSet_FailsWithAnErrorThatNamesTheSetting()
    {
        using var world = new CloudTestWorld(new CloudSettings());

        var fetch = world.Config.FetchAsync(TimeSpan.Zero);
        world.Tick();

        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Error, world.Config.Info.LastFetchFailureReason);
        Assert.Contains(world.Log.Errors, l => l.Contains(CloudSettings.ConfigSourceKey, StringComparison.Ordinal));
    }

    // ---- throttling and the cache ------------------------------------------------------------------------

    [Fact]
    public async Task Fetch_SoonerThanTheInterval_IsThrottledUntilTheIntervalAfterTheLastStart()
    {
        using var world = new CloudTestWorld(new CloudSettings { ConfigSource = CloudTestWorld.ConfigFile, MinimumFetchIntervalSeconds = 60 });
        world.WriteConfig("""{"a": 1}""");
        await world.FetchAsync();
        world.Clock.Advance(TimeSpan.FromSeconds(20));

        var throttled = world.Config.FetchAsync(TimeSpan.Zero);

        Assert.True(throttled.IsFaulted);
        var info = world.Config.Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, info.LastFetchFailureReason);
        Assert.Equal(ManualClock.Start.AddSeconds(60), info.ThrottledEndTime);
        Assert.Equal(ManualClock.Start, info.FetchTime);

        world.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.True((await world.FetchAsync()).IsCompletedSuccessfully);
        Assert.Equal(ManualClock.Start.AddSeconds(60), world.Config.Info.FetchTime);
    }

    [Fact]
    public async Task Fetch_WithinTheCacheExpiry_KeepsTheLastResultWithoutReading()
    {
        using var world = new CloudTestWorld(new CloudSettings { ConfigSource = CloudTestWorld.ConfigFile, MinimumFetchIntervalSeconds = 0 });
        world.WriteConfig("""{"a": 1}""");
        await world.FetchAsync();
        await world.Config.ActivateAsync();
        world.WriteConfig("""{"a": 2}""");
        world.Clock.Advance(TimeSpan.FromMinutes(30));

        var cached = world.Config.FetchAsync(TimeSpan.FromHours(1));
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.False(await world.Config.ActivateAsync());
        Assert.Equal(1L, world.Config.GetValue("a").LongValue);

        world.Clock.Advance(TimeSpan.FromMinutes(31));
        await world.FetchAsync(TimeSpan.FromHours(1));
        Assert.True(await world.Config.ActivateAsync());
        Assert.Equal(2L, world.Config.GetValue("a").LongValue);
    }

    [Fact]
    public void Fetch_WithANegativeCacheExpiry_IsAnArgumentError()
    {
        using var world = new CloudTestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = world.Config.FetchAsync(TimeSpan.FromSeconds(-1)); });
    }

    // ---- pending fetches ---------------------------------------------------------------------------------

    [Fact]
    public async Task Fetch_OnItsWay_IsPendingAndASecondAskJoinsIt()
    {
        var source = new GatedSource();
        using var world = new CloudTestWorld(source: source);

        var first = world.Config.FetchAsync(TimeSpan.Zero);
        var second = world.Config.FetchAsync(TimeSpan.Zero);
        world.Tick(3);

        Assert.Same(first, second);
        Assert.Equal(1, source.Reads);
        Assert.False(first.IsCompleted);
        Assert.Equal(LastFetchStatus.Pending, world.Config.Info.LastFetchStatus);

        source.Answer("""{"a": "1"}""");
        await world.Client.LocalRemoteConfig.InFlightRead!;
        Assert.False(first.IsCompleted); // results land on the game thread only
        world.Tick();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, world.Config.Info.LastFetchStatus);
    }

    [Fact]
    public async Task Fetch_ThatTakesLongerThanTheTimeout_FailsWithAnError()
    {
        var source = new GatedSource();
        using var world = new CloudTestWorld(new CloudSettings { ConfigSource = "x", FetchTimeoutSeconds = 0.05f }, source);

        var fetch = world.Config.FetchAsync(TimeSpan.Zero);
        await world.Client.LocalRemoteConfig.InFlightRead!.WaitAsync(TimeSpan.FromSeconds(10));
        world.Tick();

        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Error, world.Config.Info.LastFetchFailureReason);
        Assert.Contains(world.Log.Errors, l => l.Contains("did not answer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ContinueWith_RunsTheFollowUpOnALaterFrameOnTheTickingThread()
    {
        using var world = new CloudTestWorld();
        world.WriteConfig("{}");
        int ranOn = 0;
        var fetch = world.Config.FetchAsync(TimeSpan.Zero);
        var followUp = world.Client.MainThread.ContinueWith(fetch, _ => ranOn = Environment.CurrentManagedThreadId);

        await world.Client.LocalRemoteConfig.InFlightRead!;
        world.Tick(); // the fetch ends here; its follow-up waits for the next frame
        Assert.Equal(0, ranOn);
        world.Tick();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(followUp.IsCompletedSuccessfully);
    }

    // ---- activation, defaults and typed values ---------------------------------------------------------------

    [Fact]
    public async Task Activate_BeforeAnyFetch_ChangesNothing_AndDefaultsFillKeysWithoutAFetchedValue()
    {
        using var world = new CloudTestWorld();
        await world.Config.SetDefaultsAsync(new Dictionary<string, object> { ["kept"] = "local", ["over"] = 1 });

        Assert.False(await world.Config.ActivateAsync());
        Assert.Equal(ValueSource.DefaultValue, world.Config.GetValue("over").Source);

        world.WriteConfig("""{"over": 9}""");
        await world.FetchAsync();
        await world.Config.ActivateAsync();

        Assert.Equal(9L, world.Config.GetValue("over").LongValue);
        Assert.Equal("local", world.Config.GetValue("kept").StringValue);
        Assert.Equal(new[] { "kept", "over" }, world.Config.Keys);
    }

    [Fact]
    public async Task SetDefaults_WithAValueOfAnotherType_IsRefusedWholeWithAnErrorLine()
    {
        using var world = new CloudTestWorld();
        await world.Config.SetDefaultsAsync(new Dictionary<string, object> { ["a"] = "first" });

        var refused = world.Config.SetDefaultsAsync(new Dictionary<string, object> { ["a"] = "second", ["b"] = new object() });

        Assert.True(refused.IsFaulted);
        Assert.Equal("first", world.Config.GetValue("a").StringValue);
        Assert.Single(world.Log.Errors);
    }

    [Theory]
    //           text        long  double  bool
    [InlineData("1", 1L, 1.0, true)]
    [InlineData("-42", -42L, -42.0, false)]
    [InlineData("2.5", 0L, 2.5, false)]
    [InlineData("true", 0L, 0.0, true)]
    [InlineData("Off", 0L, 0.0, false)]
    [InlineData("yes", 0L, 0.0, true)]
    [InlineData("9223372036854775807", long.MaxValue, 9.223372036854775807e18, false)]
    [InlineData("words", 0L, 0.0, false)]
    [InlineData("", 0L, 0.0, false)]
    [InlineData("NaN", 0L, 0.0, false)]
    public void ConfigValue_ReadsTextAsEachType_AndUnreadableTextAsZero(string text, long asLong, double asDouble, bool asBool)
    {
        var v = new ConfigValue(text, ValueSource.RemoteValue);
        Assert.Equal(asLong, v.LongValue);
        Assert.Equal(asDouble, v.DoubleValue);
        Assert.Equal(asBool, v.BooleanValue);
    }

    [Fact]
    public async Task Defaults_OfEachType_ReadBackAsGiven()
    {
        using var world = new CloudTestWorld();
        await world.Config.SetDefaultsAsync(new Dictionary<string, object>
        {
            ["s"] = "default local string", ["i"] = 1, ["l"] = 5_000_000_000L, ["d"] = 1.0, ["f"] = 0.1f, ["b"] = false,
        });

        Assert.Equal("default local string", world.Config.GetValue("s").StringValue);
        Assert.Equal(1L, world.Config.GetValue("i").LongValue);
        Assert.Equal(5_000_000_000L, world.Config.GetValue("l").LongValue);
        Assert.Equal(1.0, world.Config.GetValue("d").DoubleValue);
        Assert.Equal(0.1, world.Config.GetValue("f").DoubleValue, 6);
        Assert.False(world.Config.GetValue("b").BooleanValue);
        Assert.True(world.Config.GetValue("b").TryGetBoolean(out _));
        var missing = world.Config.GetValue("missing");
        Assert.Equal((ValueSource.StaticValue, "", 0L), (missing.Source, missing.StringValue, missing.LongValue));
    }

    // ---- where the configuration comes from -----------------------------------------------------------------

    [Theory]
    [InlineData("", null)]
    [InlineData("ftp://example.com/config.json", null)]
    [InlineData("javascript://alert(1)", null)]
    [InlineData("https://config.example.com/app.json", typeof(HttpConfigSource))]
    [InlineData("http://127.0.0.1:8080/app.json", typeof(HttpConfigSource))]
    [InlineData("file:///etc/vaultline/app.json", typeof(FileConfigSource))]
    [InlineData("remote.json", typeof(FileConfigSource))]
    [InlineData("/srv/remote.json", typeof(FileConfigSource))]
    public void ConfigSources_AcceptHttpAddressesAndFilesOnly(string setting, Type? expected)
    {
        var source = ConfigSources.FromSetting(setting, "/data", out var problem);
        Assert.Equal(expected, source?.GetType());
        Assert.Equal(expected == null, problem != null);
    }

    [Fact]
    public void ConfigSources_ReadARelativePathFromTheDataFolder_AndKeepKeysOutOfDescriptions()
    {
        Assert.Equal(Path.GetFullPath("/data/sub/remote.json"), ((FileConfigSource)ConfigSources.FromSetting("sub/remote.json", "/data", out _)!).Path);
        var http = ConfigSources.FromSetting("https://user:secret@config.example.com/app.json?key=secret", "/data", out _)!;
        Assert.DoesNotContain("secret", http.Description, StringComparison.Ordinal);
        Assert.Contains("config.example.com/app.json", http.Description, StringComparison.Ordinal);
    }

    /// <summary>A source whose answer the test gives.</summary>
    private sealed class GatedSource : IConfigSource
    {
        private readonly TaskCompletionSource<byte[]> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Reads { get; private set; }

        public string Description => "gated source";

        public Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel)
        {
            Reads++;
            cancel.Register(() => answer.TrySetCanceled(cancel));
            return answer.Task;
        }

        public void Answer(string json) => answer.TrySetResult(Encoding.UTF8.GetBytes(json));
    }
}
