using System.Text.Json;
using System.Text.Json.Serialization;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Notifications;

/// <summary>
/// Channels and waiting notifications in "notifications.json", written whole and atomically through the data
/// folder. A damaged file is kept aside under a name saying so and when (the last few are kept), with one error
/// line naming the copy, and the service starts empty.
/// </summary>
internal sealed class NotificationStore
{
    public const string FileName = "notifications.json";
    public const int MaxBytes = 1 << 20;
    public const int MaxChannels = 100;
    public const int MaxScheduled = 1000;
    public const int MaxTextLength = 4096;

    private readonly DebugLog log;
    private readonly DataFolder data;

    /// <param name="data">The game's data folder; links leading out of it are not followed.</param>
    /// <param name="folder">The notifications' own folder inside it.</param>
    public NotificationStore(DataFolder data, string folder)
    {
        this.data = data;
        log = data.Log ?? new DebugLog();
        Path = System.IO.Path.Combine(folder, FileName);
    }

    public string Path { get; }

    public bool Load(List<NotificationChannel> channels, List<ScheduledNotification> scheduled, out int nextId)
    {
        nextId = 1;
        var read = data.Read(Path, MaxBytes);
        if (read.IsAbsent) return true;
        if (read.Status == DataFileStatus.Failed)
        {
            log.Error($"the notifications file {Path} cannot be read ({read.Problem}); no notifications are waiting this run");
            return false;
        }
        var problem = read.IsRead ? Parse(read.Bytes, channels, scheduled, out nextId) : read.Problem;
        if (problem != null)
        {
            data.SetAside(Path, problem, "no notifications are waiting");
            return false;
        }
        return true;
    }

    /// <summary>Null when the bytes are a readable store, whose entries are then added; otherwise why not (nothing is added).</summary>
    internal static string? Parse(byte[] bytes, List<NotificationChannel> channels, List<ScheduledNotification> scheduled, out int nextId)
    {
        nextId = 1;
        StoreFile? file;
        string? problem;
        try
        {
            file = JsonSerializer.Deserialize(DataFolder.WithoutByteOrderMark(bytes), NotificationJson.Default.StoreFile);
            problem = file == null ? "it is empty" : Check(file);
        }
        // Invalid UTF-8 and unpaired surrogates fail as JSON or as text; either way the file is unreadable.
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return ex.Message;
        }
        if (problem != null) return problem;
        channels.AddRange(file!.Channels!);
        scheduled.AddRange(file.Scheduled!);
        nextId = file.NextId;
        return null;
    }

    /// <summary>
    /// Reads and writes a small store in memory, as a start does: the first use of the store's JSON costs about a
    /// tenth of a second (setting up its converters), which a start can pay on another thread before the real store
    /// is read. Null when the sample read as a store; otherwise why not.
    /// </summary>
    internal static string? Prepare()
    {
        var channels = new List<NotificationChannel>();
        var scheduled = new List<ScheduledNotification>();
        var problem = Parse(PrepareSample, channels, scheduled, out int nextId);
        var file = new StoreFile { Version = 1, NextId = nextId, Channels = channels, Scheduled = scheduled };
        JsonSerializer.SerializeToUtf8Bytes(file, NotificationJson.Default.StoreFile);
        return problem;
    }

    private static readonly byte[] PrepareSample = """
        {"version":1,"nextId":2,"channels":[{"id":"prepare","name":"prepare","description":"","importance":3}],
         "scheduled":[{"id":1,"channelId":"prepare","notification":{"title":"prepare","text":"","fireTime":"2000-01-01T00:00:00+00:00",
           "smallIcon":"","largeIcon":"","shouldAutoCancel":true,"number":0,"intentData":"","group":"","groupSummary":false,"sortKey":""}}]}
        """u8.ToArray();

    public void Save(List<NotificationChannel> channels, List<ScheduledNotification> scheduled, int nextId)
    {
        // A read-only folder was said once at start; the notifications of this run stay in memory.
        if (data.KnownUnwritable) return;
        var file = new StoreFile { Version = 1, NextId = nextId, Channels = channels, Scheduled = scheduled };
        try
        {
            data.Write(Path, JsonSerializer.SerializeToUtf8Bytes(file, NotificationJson.Default.StoreFile));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the notifications could not be saved to {Path}: {ex.Message}");
        }
    }

    private static string? Check(StoreFile file)
    {
        if (file.Version != 1) return $"version {file.Version} is not known";
        if (file.Channels == null || file.Scheduled == null) return "a list is missing";
        if (file.Channels.Count > MaxChannels || file.Scheduled.Count > MaxScheduled) return "too many entries";
        var channelIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in file.Channels)
        {
            if (c == null || !IsIdentifier(c.Id) || !channelIds.Add(c.Id)) return "a channel has a bad or repeated identifier";
            if (c.Name == null || c.Description == null || c.Name.Length > MaxTextLength || c.Description.Length > MaxTextLength) return $"channel '{c.Id}' has a bad text";
            if (c.VibrationPattern is { Length: > 64 }) return $"channel '{c.Id}' has a vibration pattern that is too long";
        }
        var ids = new HashSet<int>();
        int highest = 0;
        foreach (var s in file.Scheduled)
        {
            if (s == null || s.Id <= 0 || !ids.Add(s.Id)) return "a notification has a bad or repeated id";
            highest = Math.Max(highest, s.Id);
            if (!channelIds.Contains(s.ChannelId ?? "")) return $"notification {s.Id} is on a channel that is not registered";
            var n = s.Notification;
            if (n == null || !IsText(n.Title) || !IsText(n.Text) || !IsText(n.SmallIcon) || !IsText(n.LargeIcon)
                || !IsText(n.IntentData) || !IsText(n.Group) || !IsText(n.SortKey)) return $"notification {s.Id} has a bad text";
            if (s.SystemTimerUnit != null && !IsIdentifier(s.SystemTimerUnit)) return $"notification {s.Id} names a bad timer";
        }
        if (file.NextId <= highest || file.NextId <= 0) return "the next id is not above every id";
        return null;
    }

    internal static bool IsText(string? text) => text != null && text.Length <= MaxTextLength;

    internal static bool IsIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 256) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.') return false;
        return true;
    }

    internal sealed class StoreFile
    {
        public int Version { get; set; }

        public int NextId { get; set; }

        public List<NotificationChannel>? Channels { get; set; }

        public List<ScheduledNotification>? Scheduled { get; set; }
    }
}

/// <summary>
/// The store's JSON made at build time: the reflection-based first save cost about 150 ms on the first frame of the
/// game, where the reminder is scheduled.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, MaxDepth = 8)]
[JsonSerializable(typeof(NotificationStore.StoreFile))]
internal sealed partial class NotificationJson : JsonSerializerContext;
