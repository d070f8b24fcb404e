/*
 * Checks how a notification becomes a command line, and when the desktop is left alone.
 * SystemdUserTimerScheduler wraps a notify-send command in a timed systemd-run call, while
 * NotifySendNotifier builds the direct one; the tests inspect the argument lists as data.
 * Detection and settings take a function for reading environment variables, so each test supplies
 * its own values instead of depending on the machine it runs on.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Notifications;

namespace Vaultline.Platform.Tests.Notifications;

/// <summary>The argument lists handed to systemd-run and notify-send, and when they are not used. Nothing here runs them.</summary>
public sealed class DesktopCommandTests
{
    private static readonly NotificationChannel Channel = new() { Id = "channel_id", Importance = NotificationImportance.High };

    private static ScheduledNotification Entry(string title, string text) => new()
    {
        Id = 7,
        ChannelId = "channel_id",
        Notification = new LocalNotification { Title = title, Text = text, FireTime = new DateTimeOffset(2026, 5, 4, 16, 0, 0, TimeSpan.FromHours(2)) },
    };

    [Fact]
    public void SystemdRunArguments_ScheduleAUserTimerInUtc_WithTheTextsAsSeparateArguments()
    {
        // The title starts with a dash and holds shell syntax, and the text holds quotes. Both
        // must come out unchanged, each as one argument.
        var args = SystemdUserTimerScheduler.BuildArguments("vaultline-notify-7-ab", Entry("-r title; rm -rf ~", "it's \"quoted\""), Channel, "/usr/bin/notify-send", null);

        Assert.Equal("--user", args[0]);
        Assert.Contains("--unit=vaultline-notify-7-ab", args);
        Assert.Contains("--on-calendar=2026-05-04 14:00:00 UTC", args);
        // The list holds two "--" markers. This finds the first, which ends systemd-run's options
        // and is followed by the program; the second, checked below, ends notify-send's options so
        // that a title like "-r" is not read as one.
        int command = args.IndexOf("--");
        Assert.Equal("/usr/bin/notify-send", args[command + 1]);
        Assert.Equal(new[] { "--", "-r title; rm -rf ~", "it's \"quoted\"" }, args.TakeLast(3));
    }

    [Theory]
    [InlineData("plain words, punctuation! and 'quotes'", true)]
    [InlineData("100% sure", false)]
    [InlineData("costs $HOME", false)]
    [InlineData("back\\slash", false)]
    [InlineData("two\nlines", false)]
    public void TextsTheServiceManagerWouldRewrite_AreNotHandedToIt(string text, bool safe)
    {
        // Percent signs, dollar signs, backslashes and line breaks are turned down, while ordinary
        // punctuation and single quotes pass.
        Assert.Equal(safe, SystemdUserTimerScheduler.IsSafeForUnit(text));
    }

    [Fact]
    public void NotifySendArguments_EndOptionsBeforeTheTexts_AndUseOnlyPlainIconNamesInsideTheIconFolder()
    {
        var icons = DataDirectory.CreateTemporary();
        // One byte is enough, since the icon is looked up by name and its content is not decoded.
        File.WriteAllBytes(Path.Combine(icons, "icon_large.png"), new byte[] { 1 });
        try
        {
            var n = new LocalNotification { Title = "--help", Text = "body", LargeIcon = "icon_large", SmallIcon = "../../etc/passwd" };
            var args = NotifySendNotifier.BuildArguments(n, Channel, icons);

            Assert.Contains("--icon=" + Path.Combine(icons, "icon_large.png"), args);
            Assert.Equal(new[] { "--", "--help", "body" }, args.TakeLast(3));
            // A name with path parts gives no icon, and so does a plain name with no matching
            // file.
            Assert.Null(NotifySendNotifier.IconPath(icons, "../../etc/passwd"));
            Assert.Null(NotifySendNotifier.IconPath(icons, "missing"));
        }
        finally
        {
            Directory.Delete(icons, recursive: true);
        }
    }

    [Fact]
    public void Detection_WithoutAUserManagerOrPrograms_ReportsWhyAndMakesNothing()
    {
        var log = new DebugLog();
        Assert.Null(SystemdUserTimerScheduler.TryCreate(log, null, out var why, _ => null));
        Assert.NotNull(why);
        var empty = DataDirectory.CreateTemporary();
        try
        {
            // The runtime folder and PATH both exist here but are empty, so detection gets as far
            // as missing the program, and the reason has to name it.
            Assert.Null(NotifySendNotifier.TryCreate(log, null, out var noDaemon, v => v switch { "XDG_RUNTIME_DIR" => empty, "PATH" => empty, _ => null }));
            Assert.Contains("notify-send", noDaemon!, StringComparison.Ordinal);
        }
        finally
        {
            // A non-recursive delete throws if the folder is not empty, so it also shows that
            // detection left nothing behind.
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void Settings_KeepHeadlessRuntimesAndTestRunsOffTheDesktop()
    {
        // No settings store means a headless runtime, and timers stay off.
        Assert.False(NotificationSettings.FromStore(null).SystemTimers);
        var store = new SettingsStore(null);
        Assert.True(NotificationSettings.FromStore(store, "/home/player/.local/share/vaultline", _ => null).SystemTimers);
        // The environment variable set to "0" turns off timers and popups together, even though
        // the store alone would allow them.
        var off = NotificationSettings.FromStore(store, null, v => v == NotificationSettings.EnvironmentVariable ? "0" : null);
        Assert.False(off.SystemTimers || off.DesktopPopups);
        // A data folder under the system's temporary path marks a throwaway run and has the same
        // effect.
        var throwaway = NotificationSettings.FromStore(store, Path.Combine(Path.GetTempPath(), "vaultline-run"), _ => null);
        Assert.False(throwaway.SystemTimers || throwaway.DesktopPopups);
        // The stored key is narrower: it stops timers but leaves popups on.
        store.SetInt(NotificationSettings.SystemTimerKey, 0);
        Assert.False(NotificationSettings.FromStore(store, null, _ => null).SystemTimers);
        Assert.True(NotificationSettings.FromStore(store, null, _ => null).DesktopPopups);
    }
}
