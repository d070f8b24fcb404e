/*
 * Checks the notification service by playing out whole runs of the game: each test registers a
 * channel, sends notifications, moves a hand-driven clock and ticks frames, then reads the waiting
 * list, the toasts and what a fake desktop was asked to do. Start builds one run over the folder,
 * clock and desktop held by the test class, and Restart builds another on the same three, so what
 * the service itself remembers passes between runs through its file. Calls to the desktop finish
 * in the background; a test that checks their outcome must await SettleAsync first, which also
 * ticks the frame that takes the results.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Notifications;
using Vaultline.Platform.Tests.Cloud;

namespace Vaultline.Platform.Tests.Notifications;

public sealed class LocalNotificationServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's file, time or timers.
    /// </summary>
    private readonly string dir = DataDirectory.CreateTemporary();
    /// <summary>
    /// Ticking a world does not move this clock: a notification comes due only after Advance,
    /// followed by a tick that notices it.
    /// </summary>
    private readonly ManualClock clock = new(ManualClock.Start);
    private readonly FakeDesktop desktop = new();

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test whose checks have passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A test that passes its own desktop must read results from world.Desktop; the field then
    /// stays untouched.
    /// </summary>
    private NotificationTestWorld Start(FakeDesktop? with = null) => new(dir, clock, with ?? desktop);

    // ---- kept across a restart -------------------------------------------------------------------------

    [Fact]
    public async Task ChannelsAndWaitingNotifications_SurviveARestart_AndNewIdsFollowTheOldOnes()
    {
        var first = Start();
        first.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        // The later one is sent first, so sending order and due order differ, and the check on the
        // list after the restart can tell that it is sorted by fire time.
        int late = first.Send("late", TimeSpan.FromHours(6));
        int early = first.Send("early", TimeSpan.FromHours(4));
        // The timer's name comes back from the desktop in the background. Without this wait the
        // run could end before the name is stored, and the check on SystemTimerUnit would fail.
        await first.SettleAsync();

        // The first world gets no shutdown call, so everything checked below must have reached the
        // file while it was running.
        var second = first.Restart();

        var channel = second.Service.GetNotificationChannel("channel_id")!;
        Assert.Equal(("Default Channel", NotificationImportance.High), (channel.Name, channel.Importance));
        Assert.Equal(new[] { early, late }, second.Service.ScheduledNotifications.Select(n => n.Id));
        var kept = second.Service.ScheduledNotifications[0];
        Assert.Equal(("early", "early text", ManualClock.Start.AddHours(4)), (kept.Notification.Title, kept.Notification.Text, kept.Notification.FireTime));
        Assert.Equal("vaultline-notify-" + early, kept.SystemTimerUnit);
        Assert.True(second.Send("third", TimeSpan.FromHours(1)) > late);
        Assert.Empty(first.Log.Errors.Concat(second.Log.Errors));
    }

    [Fact]
    public void SendNotification_EveryCallSchedulesOneMore_EvenWithTheSameContents()
    {
        var world = Start();
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);

        // The clock stands still, so the three share title, text and fire time and differ only by
        // id. Registering a channel twice, by contrast, leaves one.
        for (int i = 0; i < 3; i++) world.Send("same", TimeSpan.FromHours(4));

        Assert.Single(world.Service.Channels);
        Assert.Equal(3, world.Service.ScheduledNotifications.Select(n => n.Id).Distinct().Count());
    }

    [Fact]
    public void SendNotification_OnAChannelThatIsNotRegistered_IsRefusedWithAnErrorLine()
    {
        var world = Start();

        // Refusal is reported by the return value -1 and a log line, not by an exception.
        Assert.Equal(-1, world.Send("lost", TimeSpan.FromHours(1), channel: "nowhere"));
        Assert.Empty(world.Service.ScheduledNotifications);
        Assert.Single(world.Log.Errors, l => l.Contains("'nowhere' is not registered", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one thing the loader must reject: text that is not JSON, another version, a
    /// waiting entry whose channel is absent, an entry whose id has reached nextId (1 and 1), a
    /// channel id with a space and an exclamation mark, a negative nextId, half a surrogate pair,
    /// and a raw byte that is not UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"version": 2, "nextId": 1, "channels": [], "scheduled": []}""")]
    [InlineData("""{"version": 1, "nextId": 1, "channels": [], "scheduled": [{"id": 1, "channelId": "gone", "notification": {"title": "t", "text": "x"}}]}""")]
    [InlineData("""{"version": 1, "nextId": 1, "channels": [{"id": "a"}], "scheduled": [{"id": 1, "channelId": "a", "notification": {"title": "t", "text": "x"}}]}""")]
    [InlineData("""{"version": 1, "nextId": 5, "channels": [{"id": "bad id!"}], "scheduled": []}""")]
    [InlineData("""{"version": 1, "nextId": -2147483648, "channels": [], "scheduled": []}""")]
    [InlineData("""{"version": 1, "nextId": 2, "channels": [{"id": "a", "name": "\udc00", "description": ""}], "scheduled": []}""")]
    [InlineData("""{"version": 1, "nextId": 2, "channels": [{"id": "a", "name": "Zo\u00EB", "description": "ë"}], "scheduled": []}""")]
    public void DamagedFile_IsSetAsideWithAnErrorLine_AndTheServiceStartsEmpty(string json)
    {
        var folder = Path.Combine(dir, LocalNotificationService.FolderName);
        Directory.CreateDirectory(folder);
        // Written as Latin-1, so a character above 0x7F becomes one byte that is not UTF-8.
        var bytes = System.Text.Encoding.Latin1.GetBytes(json);
        // The file has to be in place before Start, because the service reads it while it is being
        // installed.
        File.WriteAllBytes(Path.Combine(folder, "notifications.json"), bytes);

        var world = Start();
        world.Tick(40);

        Assert.Empty(world.Service.ScheduledNotifications);
        Assert.Empty(world.Service.Channels);
        // Exactly one file set aside is expected. Its name must appear in the error line, and its
        // bytes must match what was written, so the player's data can still be recovered by hand.
        var kept = Assert.Single(Directory.GetFiles(folder, "notifications.json" + DataFolder.DamagedMarker + "*"));
        Assert.Single(world.Log.Errors, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(kept), StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    [Fact]
    public void AByteOrderMark_IsAccepted_AndIdsAtTheTopNeverWrap()
    {
        var folder = Path.Combine(dir, LocalNotificationService.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "notifications.json"),
            """{"version": 1, "nextId": 2147483646, "channels": [{"id": "channel_id", "name": "Default Channel", "description": "", "importance": 4}], "scheduled": []}""",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        // Restart hands on this same desktop, so the second run has no working timers either.
        var world = Start(new FakeDesktop { TimersWork = false });
        Assert.Single(world.Service.Channels);
        // nextId starts one below int.MaxValue. The first two sends can use 2147483646 and
        // 2147483647; a plain increment would then turn negative, yet the third id must be
        // positive and unlike the others.
        var ids = new[] { world.Send("a", TimeSpan.FromHours(1)), world.Send("b", TimeSpan.FromHours(1)), world.Send("c", TimeSpan.FromHours(1)) };
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(3, ids.Distinct().Count());

        // The next start reads every one of them back.
        var again = world.Restart();
        Assert.Equal(3, again.Service.ScheduledNotifications.Count);
        Assert.Empty(again.Log.Errors);
    }

    // ---- coming due ------------------------------------------------------------------------------------

    [Fact]
    public async Task DueNotification_IsShownOnceAsAToast_AndIsGoneAfterARestart()
    {
        var world = Start(new FakeDesktop { TimersWork = false });
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        world.Send("reminder", TimeSpan.FromHours(4));
        var shown = new List<string>();
        world.Service.NotificationShown += n => shown.Add(n.Notification.Title);
        world.Tick(40);
        Assert.Empty(world.Service.Toasts);

        // This lands exactly on the fire time, so a notification counts as due when the clock
        // equals it, not only once past it.
        clock.Advance(TimeSpan.FromHours(4));
        world.Tick(40);
        await world.SettleAsync();

        Assert.Equal(new[] { "reminder" }, shown);
        var toast = Assert.Single(world.Service.Toasts);
        Assert.Equal(("reminder", "reminder text"), (toast.Title, toast.Text));
        Assert.Empty(world.Service.ScheduledNotifications);
        Assert.Equal(new[] { "reminder" }, world.Desktop!.Shown); // no timer: the game asks the daemon itself

        // 420 frames of 1/60 s make seven seconds, by which time the toast has left the window.
        world.Tick(60 * 7);
        Assert.Empty(world.Service.Toasts);
        // The handler above listens to the first service only, so the new run is judged by its own
        // toasts.
        var restarted = world.Restart();
        restarted.Tick(60);
        Assert.Empty(restarted.Service.Toasts);
        Assert.Single(shown);
    }

    [Fact]
    public void NotificationThatCameDueWhileTheGameWasClosed_IsShownWhenItStartsAgain()
    {
        var first = Start();
        first.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        first.Send("while away", TimeSpan.FromHours(4));

        // Nine hours is five past the fire time, and the first world is not ticked after it, so
        // only the second can show the notification.
        clock.Advance(TimeSpan.FromHours(9));
        var second = first.Restart();
        second.Tick();

        Assert.Equal("while away", Assert.Single(second.Service.Toasts).Title);
        Assert.Empty(second.Service.ScheduledNotifications);
    }

    [Fact]
    public async Task NotificationWithASystemTimer_IsLeftToTheTimerOnTheDesktop_AndShownInTheWindow()
    {
        var world = Start();
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        int id = world.Send("timed", TimeSpan.FromHours(4));
        await world.SettleAsync();
        Assert.Equal((id, ManualClock.Start.AddHours(4)), (desktop.Timers[0].Id, desktop.Timers[0].FireTime));

        clock.Advance(TimeSpan.FromHours(4));
        world.Tick(40);
        await world.SettleAsync();

        Assert.Single(world.Service.Toasts);
        // The system timer puts up the desktop popup itself; if the game asked as well, the player
        // would see it twice. Without a timer the game does ask, as the test of a due notification
        // shows.
        Assert.Empty(desktop.Shown);
    }

    [Fact]
    public async Task CancelledNotification_IsNeverShown_AndItsTimerIsStopped()
    {
        var world = Start();
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        int keep = world.Send("keep", TimeSpan.FromHours(2));
        int drop = world.Send("drop", TimeSpan.FromHours(1));
        // Both timers must be made and their names known before the cancel, which sets this case
        // apart from cancelling while a timer is still being made.
        await world.SettleAsync();

        Assert.True(world.Service.CancelNotification(drop));
        // The id is no longer waiting, so the second call returns false and must not stop the
        // timer again: one entry is expected in Cancelled.
        Assert.False(world.Service.CancelNotification(drop));
        await world.SettleAsync();
        // Three hours is past both fire times, so "drop" is missing because it was cancelled, not
        // because it is still waiting.
        clock.Advance(TimeSpan.FromHours(3));
        var restarted = world.Restart();
        restarted.Tick(40);

        Assert.Equal(new[] { "keep" }, restarted.Service.Toasts.Select(t => t.Title));
        Assert.Equal(new[] { "vaultline-notify-" + drop }, desktop.Cancelled);
        Assert.NotEqual(keep, drop);
    }

    [Fact]
    public async Task NotificationCancelledWhileItsTimerIsBeingMade_HasTheTimerStoppedOnceMade()
    {
        var world = Start();
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        int id = world.Send("brief", TimeSpan.FromHours(1));

        world.Service.CancelAllNotifications(); // before the timer's name is known
        await world.SettleAsync();
        // The first settle ends with the frame that learns the timer's name. Only then can the
        // stop be sent, so a second settle waits for that call.
        await world.SettleAsync();

        Assert.Equal(new[] { "vaultline-notify-" + id }, desktop.Cancelled);
        Assert.Empty(world.Service.ScheduledNotifications);
    }

    [Fact]
    public void Toasts_KeepTheNewestThree()
    {
        var world = Start();
        world.Service.RegisterNotificationChannel(NotificationTestWorld.Channel);
        // Fire times run from one to five minutes, so a single tick after an hour finds all five
        // due. n0 and n1 are pushed out, and the rest stay oldest first.
        for (int i = 0; i < 5; i++) world.Send("n" + i, TimeSpan.FromMinutes(i + 1));

        clock.Advance(TimeSpan.FromHours(1));
        world.Tick();

        Assert.Equal(new[] { "n2", "n3", "n4" }, world.Service.Toasts.Select(t => t.Title));
    }

    [Fact]
    public void NotificationOnABlockedChannel_IsNotShown()
    {
        var world = Start();
        // Importance None blocks the channel: its notification still leaves the waiting list when
        // due, but raises no toast and gets no system timer.
        world.Service.RegisterNotificationChannel(new NotificationChannel { Id = "muted", Importance = NotificationImportance.None });
        world.Send("quiet", TimeSpan.FromMinutes(1), channel: "muted");

        clock.Advance(TimeSpan.FromMinutes(2));
        world.Tick();

        Assert.Empty(world.Service.Toasts);
        Assert.Empty(world.Service.ScheduledNotifications);
        Assert.Empty(desktop.Timers);
    }
}
