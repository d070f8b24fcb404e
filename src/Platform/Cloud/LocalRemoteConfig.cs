/*
 * Values live in three layers: defaults, the active set, and a fetched set that waits until
 * ActivateAsync makes it active. FetchAsync answers from the cache or throttle rules, or starts
 * one read; when the read ends, its continuation queues Complete on the dispatcher, and Complete
 * checks the bytes and stores them as fetched. A caller sets defaults, awaits FetchAsync, then
 * calls ActivateAsync, and only then does GetValue see the new values. The fields have no lock:
 * the continuation may run on another thread, so it touches none of the mutable ones.
 */
using System.Globalization;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// Remote configuration on this desktop: fetches read the configured file or address off the game thread, and their
/// results are applied on the game thread in the client's frame pump. Fetches that start closer together than the
/// minimum interval are throttled. A refused or failed fetch leaves every value as it was.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    private readonly DebugLog log;
    private readonly TimeProvider clock;
    private readonly CloudSettings settings;
    private readonly IConfigSource? source;
    private readonly string? sourceProblem;
    private readonly MainThreadDispatcher mainThread;

    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string> active = new Dictionary<string, string>(StringComparer.Ordinal);
    /// <summary>
    /// Null until a fetch first succeeds; a later success replaces it even if it was not activated.
    /// </summary>
    private IReadOnlyDictionary<string, string>? fetched;
    private bool fetchedIsActive;
    private LastFetchStatus status = LastFetchStatus.NoFetchYet;
    /// <summary>
    /// Unknown also stands for no failure: Complete sets it back after a success.
    /// </summary>
    private FetchFailureReason failure = FetchFailureReason.Unknown;
    private DateTimeOffset throttledEnd = DateTimeOffset.MinValue;
    private DateTimeOffset fetchTime = DateTimeOffset.MinValue;
    /// <summary>
    /// Set before the source is tried, so failed fetches count towards the minimum interval.
    /// Throttled calls leave it alone, so retrying early does not lengthen the wait.
    /// </summary>
    private DateTimeOffset? lastAttempt;
    private DateTimeOffset? lastSuccess;
    /// <summary>
    /// Non-null from the start of a read until Complete runs, which needs the frame pump to call
    /// RunPending.
    /// </summary>
    private TaskCompletionSource? inFlight;

    internal LocalRemoteConfig(DebugLog log, TimeProvider clock, CloudSettings settings, IConfigSource? source, string? sourceProblem, MainThreadDispatcher mainThread)
    {
        this.log = log;
        this.clock = clock;
        this.settings = settings;
        this.source = source;
        this.sourceProblem = sourceProblem;
        this.mainThread = mainThread;
    }

    public ConfigInfo Info => new(status, failure, throttledEnd, fetchTime);

    /// <summary>The read behind the fetch on its way (ends once its result is queued for the game thread); for tests.</summary>
    internal Task? InFlightRead { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = new SortedSet<string>(defaults.Keys, StringComparer.Ordinal);
            // Keys that are fetched but not yet activated are left out.
            keys.UnionWith(active.Keys);
            return keys;
        }
    }

    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
        if (defaults.TryGetValue(key, out var local)) return new ConfigValue(local, ValueSource.DefaultValue);
        // An unknown key is no error; the caller tells it from a configured value by the source.
        return new ConfigValue("", ValueSource.StaticValue);
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // Filled aside and assigned only after the last entry passes, so a refused table leaves
        // the earlier defaults standing.
        var converted = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in table)
        {
            var text = ToText(value);
            if (string.IsNullOrEmpty(key) || text == null)
            {
                var error = $"remote configuration defaults refused: the value of '{key}' is not text, a number or a bool";
                log.Error(error);
                return Task.FromException(new ArgumentException(error, nameof(table)));
            }
            converted[key] = text;
        }
        // Replaces rather than merges: a key missing from the new table loses its default.
        defaults = converted;
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync()
    {
        if (fetched == null || fetchedIsActive) return Task.FromResult(false);
        // The whole set is swapped. If a and b were active and the fetched set holds only a, b
        // falls back to its default.
        active = fetched;
        fetchedIsActive = true;
        return Task.FromResult(true);
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (cacheExpiration < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(cacheExpiration), "the cache expiry cannot be negative");
        // Callers during a read share its task, and their own cacheExpiration is not looked at.
        if (inFlight != null) return inFlight.Task;
        var now = clock.GetUtcNow();
        // After a success at 12:00 with an expiry of one hour, a call at 12:59 ends at once
        // without a read, and one at 13:00 goes on.
        if (lastSuccess is { } success && now - success < cacheExpiration) return Task.CompletedTask;

        var interval = Span(settings.MinimumFetchIntervalSeconds, CloudSettings.MaxFetchInterval);
        // With an interval of 60 s and an attempt at 12:00:00, a call at 12:00:45 is refused with
        // throttledEnd at 12:01:00; a call at exactly 12:01:00 passes.
        if (lastAttempt is { } last && now - last < interval)
        {
            throttledEnd = last + interval;
            var line = string.Create(CultureInfo.InvariantCulture, $"remote configuration fetch throttled until {throttledEnd:u}");
            log.Info(line);
            return Task.FromException(Fail(FetchFailureReason.Throttled, line));
        }
        lastAttempt = now;
        if (source == null)
        {
            var line = "remote configuration fetch failed: " + sourceProblem;
            log.Error(line);
            return Task.FromException(Fail(FetchFailureReason.Error, line));
        }

        status = LastFetchStatus.Pending;
        // Follow-ups arranged through the dispatcher run on the frame after the result, whatever thread read it.
        var done = new TaskCompletionSource();
        inFlight = done;
        var timeout = new CancellationTokenSource(Span(settings.FetchTimeoutSeconds, CloudSettings.MaxFetchTimeout));
        Task<byte[]> read;
        try
        {
            read = source.ReadAsync(RemoteConfigDocument.MaxBytes, timeout.Token);
        }
        catch (Exception ex)
        {
            // A source that throws before returning a task is handled like a failed read.
            // Otherwise inFlight would stay set and later calls would get a task that never ends.
            read = Task.FromException<byte[]>(ex);
        }
        // Runs for success, fault and cancellation alike, so Complete is queued whatever the
        // outcome.
        InFlightRead = read.ContinueWith(t =>
        {
            timeout.Dispose();
            mainThread.Execute(() => Complete(t, done));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    private void Complete(Task<byte[]> read, TaskCompletionSource done)
    {
        // Cleared before done ends, because code awaiting done can run inside SetResult or
        // SetException and may start another fetch.
        inFlight = null;
        var what = source!.Description;
        // A cancelled read arrives in two shapes: a cancelled task, or a faulted one when the
        // source threw the cancellation directly and FetchAsync wrapped it.
        if (read.IsCanceled || read.Exception?.InnerException is OperationCanceledException)
        {
            done.SetException(FailWithError(FetchFailureReason.Error,
                string.Create(CultureInfo.InvariantCulture, $"remote configuration fetch failed: {what} did not answer within {settings.FetchTimeoutSeconds} s")));
            return;
        }
        if (read.IsFaulted)
        {
            var inner = read.Exception!.InnerException;
            if (inner is RemoteConfigFetchException known)
            {
                // The exception carries a reason but no end time, so the end is set one minimum
                // interval from now.
                if (known.Reason == FetchFailureReason.Throttled) throttledEnd = clock.GetUtcNow() + Span(settings.MinimumFetchIntervalSeconds, CloudSettings.MaxFetchInterval);
                done.SetException(FailWithError(known.Reason, "remote configuration fetch failed: " + known.Message));
            }
            else
            {
                done.SetException(FailWithError(FetchFailureReason.Error, $"remote configuration fetch failed: {what}: {inner?.Message}"));
            }
            return;
        }
        // Result does not block here: the read has ended, and the cancelled and faulted cases have
        // returned.
        var document = RemoteConfigDocument.Parse(read.Result, out var problem);
        if (document == null)
        {
            done.SetException(FailWithError(FetchFailureReason.Invalid, $"remote configuration from {what} refused: {problem}"));
            return;
        }
        var now = clock.GetUtcNow();
        fetched = document.Values;
        fetchedIsActive = false;
        status = LastFetchStatus.Success;
        failure = FetchFailureReason.Unknown;
        fetchTime = now;
        lastSuccess = now;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"remote configuration fetched from {what}: {document.Values.Count} values"));
        // Comes last so that code resumed by it sees the new status and can activate the values.
        done.SetResult();
    }

    private RemoteConfigFetchException FailWithError(FetchFailureReason reason, string line)
    {
        log.Error(line);
        return Fail(reason, line);
    }

    /// <summary>
    /// Records the failure and builds the exception without throwing it; the callers put it into a
    /// task. The fetched and active values stay untouched.
    /// </summary>
    private RemoteConfigFetchException Fail(FetchFailureReason reason, string line)
    {
        status = LastFetchStatus.Failure;
        failure = reason;
        return new RemoteConfigFetchException(reason, line);
    }

    // Settings made in code skip the store's range check; a span that does not fit must not make every fetch throw.
    private static TimeSpan Span(float seconds, float max) =>
        TimeSpan.FromSeconds(float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, max) : max);

    /// <summary>
    /// Null means refused, which covers NaN, infinities, chars and enums. The invariant culture
    /// keeps 1.5 as "1.5" where the system writes a decimal comma.
    /// </summary>
    private static string? ToText(object? value) => value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        int or long or short or byte or sbyte or uint or ushort or ulong => Convert.ToString(value, CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) => d.ToString("R", CultureInfo.InvariantCulture),
        float f when float.IsFinite(f) => f.ToString("R", CultureInfo.InvariantCulture),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };
}
