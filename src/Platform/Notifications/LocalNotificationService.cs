using Vaultline.Engine.Core;
using Vaultline.Platform.Cloud;

namespace Vaultline.Platform.Notifications;

/// <summary>
/// The local notification service of this desktop. Channels and waiting notifications live in "notifications/" of
/// the data folder, so they survive a restart. A notification that comes due while the game runs, or that came due
/// while it was closed, is shown once as a toast in the window. Outside the window it is shown by a system timer
/// made when it was scheduled (see <see cref="ISystemNotificationScheduler"/>), or, where no timer could be made,
/// through the desktop's notification daemon when the game finds it due. It is a frame system of its runtime;
/// calls to the desktop run off the game thread, one after another.
/// </summary>
public sealed class LocalNotificationService : INotificationService, IFrameSystem
{
    public const string FolderName = "notifications";
    public const string IconFolderName = "icons";
    public const int MaxToasts = 3;
    private const double CheckIntervalSeconds = 0.5;

    private readonly Runtime runtime;
    private readonly TimeProvider clock;
    private readonly NotificationStore store;
    private readonly ISystemNotificationScheduler? scheduler;
    private readonly IDesktopNotifier? notifier;
    private readonly List<NotificationChannel> channels = new();
    private readonly List<ScheduledNotification> scheduled = new();
    private readonly List<NotificationToast> toasts = new(MaxToasts + 1);
    private readonly MainThreadDispatcher mainThread;
    private readonly object backgroundGate = new();
    private Task background = Task.CompletedTask;
    private int nextId;
    private double nextCheck;

    private LocalNotificationService(Runtime runtime, DataFolder data, string folder, NotificationSettings settings, TimeProvider clock,
        ISystemNotificationScheduler? scheduler, IDesktopNotifier? notifier)
    {
        this.runtime = runtime;
        this.clock = clock;
        Settings = settings;
        Folder = folder;
        this.scheduler = scheduler;
        this.notifier = notifier;
        mainThread = new MainThreadDispatcher(runtime.Log, "notification");
        store = new NotificationStore(data, folder);
        store.Load(channels, scheduled, out nextId);
        SortByFireTime();
    }

    /// <summary>
    /// The runtime's one service, made and registered as its <see cref="INotificationService"/> on the first call.
    /// Without a given scheduler or notifier it looks for the desktop's own (systemd user timers, notify-send) where
    /// the settings allow them; when there is none it says so in one log line and keeps to the window.
    /// </summary>
    public static LocalNotificationService Install(Runtime runtime, string dataDirectory, NotificationSettings? settings = null,
        TimeProvider? clock = null, ISystemNotificationScheduler? scheduler = null, IDesktopNotifier? notifier = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var service = runtime.GetOrAddSystem(rt =>
        {
            var s = settings ?? NotificationSettings.WindowOnly;
            var folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
            var icons = Path.Combine(folder, IconFolderName);
            if (s.SystemTimers && scheduler == null)
            {
                scheduler = SystemdUserTimerScheduler.TryCreate(rt.Log, icons, out var why);
                if (scheduler == null) rt.Log.Info($"notifications will not show while the game is closed: {why}");
            }
            if (s.DesktopPopups && notifier == null)
            {
                notifier = NotifySendNotifier.TryCreate(rt.Log, icons, out var why);
                if (notifier == null) rt.Log.Info($"notifications show in the game window only: {why}");
            }
            return new LocalNotificationService(rt, Cloud.LocalCloudClient.DataFolderOf(rt, dataDirectory, clock ?? TimeProvider.System), folder, s, clock ?? TimeProvider.System,
                s.SystemTimers ? scheduler : null, s.DesktopPopups ? notifier : null);
        });
        runtime.Services.Set<INotificationService>(service);
        return service;
    }

    /// <summary>
    /// Readies the store's reading and writing on a background thread, for a service about to be made at start;
    /// the returned task never faults.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(() =>
    {
        try { NotificationStore.Prepare(); }
        catch (Exception) { /* only the real first read is slower */ }
    });

    public NotificationSettings Settings { get; }

    public string Folder { get; }

    public string StorePath => store.Path;

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public IReadOnlyList<ScheduledNotification> ScheduledNotifications => scheduled;

    public IReadOnlyList<NotificationToast> Toasts => toasts;

    public event Action<ScheduledNotification>? NotificationShown;

    /// <summary>The calls to the desktop queued so far; for tests, which await it and then tick once.</summary>
    internal Task BackgroundWork
    {
        get { lock (backgroundGate) return background; }
    }

    // ---- channels ------------------------------------------------------------------------------------

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (!NotificationStore.IsIdentifier(channel.Id) || !NotificationStore.IsText(channel.Name) || !NotificationStore.IsText(channel.Description))
        {
            runtime.Log.Error($"notification channel '{channel.Id}' refused: its identifier must be letters, digits, '_', '-' or '.', its texts at most {NotificationStore.MaxTextLength} characters");
            return;
        }
        int at = IndexOfChannel(channel.Id);
        if (at >= 0) channels[at] = channel;
        else if (channels.Count >= NotificationStore.MaxChannels)
        {
            runtime.Log.Error($"notification channel '{channel.Id}' refused: there are already {NotificationStore.MaxChannels} channels");
            return;
        }
        else channels.Add(channel);
        Save();
    }

    public NotificationChannel? GetNotificationChannel(string id)
    {
        int at = IndexOfChannel(id);
        return at >= 0 ? channels[at] : null;
    }

    // ---- scheduling ----------------------------------------------------------------------------------

    public int SendNotification(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var channel = GetNotificationChannel(channelId);
        string? problem =
            channel == null ? $"the channel '{channelId}' is not registered" :
            !NotificationStore.IsText(notification.Title) || !NotificationStore.IsText(notification.Text) || !NotificationStore.IsText(notification.SmallIcon)
                || !NotificationStore.IsText(notification.LargeIcon) || !NotificationStore.IsText(notification.IntentData)
                || !NotificationStore.IsText(notification.Group) || !NotificationStore.IsText(notification.SortKey)
                ? $"a text is longer than {NotificationStore.MaxTextLength} characters" :
            scheduled.Count >= NotificationStore.MaxScheduled ? $"{NotificationStore.MaxScheduled} notifications are already waiting" :
            null;
        if (problem != null)
        {
            runtime.Log.Error($"notification '{notification.Title}' refused: {problem}");
            return -1;
        }
        var entry = new ScheduledNotification { Id = NextFreeId(), ChannelId = channelId, Notification = notification };
        scheduled.Add(entry);
        SortByFireTime();
        Save();
        if (scheduler != null && notification.FireTime > clock.GetUtcNow() && channel!.Importance != NotificationImportance.None)
            ScheduleSystemTimer(entry, channel);
        return entry.Id;
    }

    public bool CancelNotification(int id)
    {
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].Id != id) continue;
            var entry = scheduled[i];
            scheduled.RemoveAt(i);
            Save();
            CancelSystemTimer(entry);
            return true;
        }
        return false;
    }

    public void CancelAllNotifications()
    {
        if (scheduled.Count == 0) return;
        var all = scheduled.ToArray();
        scheduled.Clear();
        Save();
        foreach (var entry in all) CancelSystemTimer(entry);
    }

    // ---- the frame pump ------------------------------------------------------------------------------

    public void FrameUpdate(float dt)
    {
        double now = runtime.Time.UnscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].ExpiresAt <= now) toasts.RemoveAt(i);
        mainThread.RunPending();
        if (now < nextCheck) return;
        nextCheck = now + CheckIntervalSeconds;
        ShowDue(clock.GetUtcNow(), now);
    }

    private void ShowDue(DateTimeOffset wallNow, double now)
    {
        bool changed = false;
        // Earliest first, so the first one not due ends the look.
        while (scheduled.Count > 0 && scheduled[0].Notification.FireTime <= wallNow)
        {
            var entry = scheduled[0];
            scheduled.RemoveAt(0);
            changed = true;
            Show(entry, now);
        }
        if (changed) Save();
    }

    private void Show(ScheduledNotification entry, double now)
    {
        var channel = GetNotificationChannel(entry.ChannelId);
        if (channel == null || channel.Importance == NotificationImportance.None) return;
        var n = entry.Notification;
        toasts.Add(new NotificationToast(entry.Id, n.Title, n.Text, now, now + Settings.ToastSeconds));
        if (toasts.Count > MaxToasts) toasts.RemoveAt(0);
        runtime.Log.Info($"notification shown: {n.Title}");
        // A system timer shows it on the desktop by itself; only without one does the game ask the daemon.
        if (entry.SystemTimerUnit == null && notifier != null) RunInBackground(() => notifier.Show(n, channel));
        try
        {
            NotificationShown?.Invoke(entry);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"a notification handler failed: {ex}");
        }
    }

    // ---- the system timers ---------------------------------------------------------------------------

    private void ScheduleSystemTimer(ScheduledNotification entry, NotificationChannel channel)
    {
        var timers = scheduler!;
        RunInBackground(() =>
        {
            var unit = timers.Schedule(entry, channel);
            if (unit == null) return;
            mainThread.Execute(() =>
            {
                if (!scheduled.Contains(entry))
                {
                    // Cancelled or already shown while the timer was being made.
                    RunInBackground(() => timers.Cancel(unit));
                    return;
                }
                entry.SystemTimerUnit = unit;
                Save();
            });
        });
    }

    private void CancelSystemTimer(ScheduledNotification entry)
    {
        var unit = entry.SystemTimerUnit;
        if (unit == null || scheduler == null) return;
        var timers = scheduler;
        RunInBackground(() => timers.Cancel(unit));
    }

    private void RunInBackground(Action work)
    {
        lock (backgroundGate)
        {
            background = background.ContinueWith(_ =>
            {
                try
                {
                    work();
                }
                catch (Exception ex)
                {
                    runtime.Log.Error($"a desktop notification call failed: {ex.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>
    /// Ids count up and never wrap: past the largest integer a negative id would make the next start throw the
    /// whole store away. At the top the lowest id not waiting is reused (at most a thousand wait at once).
    /// </summary>
    private int NextFreeId()
    {
        if (nextId < int.MaxValue) return nextId++;
        for (int id = 1; ; id++)
        {
            bool used = false;
            for (int i = 0; i < scheduled.Count && !used; i++) used = scheduled[i].Id == id;
            if (!used) return id;
        }
    }

    private int IndexOfChannel(string id)
    {
        for (int i = 0; i < channels.Count; i++)
            if (string.Equals(channels[i].Id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void SortByFireTime() => scheduled.Sort(static (a, b) =>
    {
        int byTime = a.Notification.FireTime.CompareTo(b.Notification.FireTime);
        return byTime != 0 ? byTime : a.Id.CompareTo(b.Id);
    });

    private void Save() => store.Save(channels, scheduled, nextId);
}
