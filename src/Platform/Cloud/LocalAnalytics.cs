using System.Globalization;
using System.Text.Json;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// Analytics on this desktop: each event is one JSON line appended to "analytics.log" in the data folder. The log
/// is turned over to "analytics.log.1" when it grows past a megabyte, so it never fills the disk.
/// Event names are checked; text values are written as JSON strings, so they cannot break a line.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string LogFileName = "analytics.log";
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextValueLength = 100;
    private const long MaxLogBytes = 1 << 20;

    private readonly DebugLog log;
    private readonly DataFolder data;
    private readonly TimeProvider clock;

    internal LocalAnalytics(DataFolder data, string cloudFolder, TimeProvider clock)
    {
        this.data = data;
        log = data.Log ?? new DebugLog();
        this.clock = clock;
        LogPath = Path.Combine(cloudFolder, LogFileName);
    }

    public string LogPath { get; }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (Line(name, parameters, clock.GetUtcNow(), log) is { } line) Append(line);
    }

    /// <summary>
    /// Writes one event line without keeping it, off the game's thread: the client's start logs an event, and the
    /// JSON writing and the time's format would otherwise be run for the first time then, on the game's thread.
    /// </summary>
    internal static void Prepare() => Line(AnalyticsEvents.Login, new Dictionary<string, object> { ["warm_up"] = 1 }, DateTimeOffset.UnixEpoch, new DebugLog());

    // The event's JSON line, or null (said in the log) when the event is refused.
    private static byte[]? Line(string name, IReadOnlyDictionary<string, object>? parameters, DateTimeOffset now, DebugLog log)
    {
        if (!IsValidName(name))
        {
            log.Error($"analytics event refused: the name '{name}' is not 1 to {MaxNameLength} letters, digits or underscores starting with a letter");
            return null;
        }
        if (parameters != null && parameters.Count > MaxParameters)
        {
            log.Error($"analytics event '{name}' refused: more than {MaxParameters} parameters");
            return null;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var (key, value) in parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (!IsValidName(key) || !TryWriteValue(w, key, value))
                    {
                        log.Error($"analytics event '{name}' refused: the parameter '{key}' has a bad name or value");
                        return null;
                    }
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0])) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static bool TryWriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case string s when s.Length <= MaxTextValueLength: w.WriteString(key, s); return true;
            case bool b: w.WriteBoolean(key, b); return true;
            case int i: w.WriteNumber(key, i); return true;
            case long l: w.WriteNumber(key, l); return true;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); return true;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); return true;
            default: return false;
        }
    }

    private void Append(byte[] line)
    {
        // A read-only folder was said once at start; the events of this run are not kept.
        if (data.KnownUnwritable) return;
        try
        {
            // Never through a link that leads out of the data folder.
            data.Append(LogPath, line, MaxLogBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"analytics event could not be written to {LogPath}: {ex.Message}");
        }
    }
}
