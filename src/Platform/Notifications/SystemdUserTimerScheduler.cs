using System.Globalization;
using System.Security.Cryptography;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Notifications;

/// <summary>
/// Schedules each notification as a transient timer of the user's systemd (systemd-run --user --on-calendar) whose
/// service runs notify-send, so it is shown at its time even with the game closed. Transient timers last as long as
/// the user's service manager: until logout, or until reboot where the user lingers.
/// </summary>
public sealed class SystemdUserTimerScheduler : ISystemNotificationScheduler
{
    public const string UnitPrefix = "vaultline-notify-";

    private readonly DebugLog log;
    private readonly string systemdRun;
    private readonly string systemctl;
    private readonly string notifySend;
    private readonly string? iconFolder;

    public SystemdUserTimerScheduler(DebugLog log, string systemdRun, string systemctl, string notifySend, string? iconFolder)
    {
        this.log = log;
        this.systemdRun = systemdRun;
        this.systemctl = systemctl;
        this.notifySend = notifySend;
        this.iconFolder = iconFolder;
    }

    /// <summary>
    /// A scheduler when this is Linux with a running user service manager and the three programs on PATH; otherwise
    /// null with the reason.
    /// </summary>
    public static SystemdUserTimerScheduler? TryCreate(DebugLog log, string? iconFolder, out string? reason, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "system timers are only used on Linux";
            return null;
        }
        var runtimeDir = env("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtimeDir) || !Path.IsPathRooted(runtimeDir) || !File.Exists(Path.Combine(runtimeDir, "systemd", "private")))
        {
            reason = "no systemd user manager is running";
            return null;
        }
        var path = env("PATH");
        var run = DesktopProcess.Find("systemd-run", path);
        var ctl = DesktopProcess.Find("systemctl", path);
        var send = DesktopProcess.Find("notify-send", path);
        if (run == null || ctl == null || send == null)
        {
            reason = $"{(run == null ? "systemd-run" : ctl == null ? "systemctl" : "notify-send")} is not installed";
            return null;
        }
        return new SystemdUserTimerScheduler(log, run, ctl, send, iconFolder);
    }

    public string? Schedule(ScheduledNotification notification, NotificationChannel channel)
    {
        var unit = UnitPrefix + notification.Id.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        var args = BuildArguments(unit, notification, channel, notifySend, iconFolder);
        for (int i = args.IndexOf("--") + 1; i < args.Count; i++)
        {
            if (IsSafeForUnit(args[i])) continue;
            log.Info($"notification {notification.Id} holds characters a system timer would rewrite; it shows in the game only");
            return null;
        }
        int exit = DesktopProcess.Run(systemdRun, args, out var error);
        if (exit != 0)
        {
            log.Info($"the system timer for notification {notification.Id} could not be made ({(exit < 0 ? error : $"systemd-run exited with {exit} {error}")}); it shows in the game only");
            return null;
        }
        return unit;
    }

    public void Cancel(string timerUnit)
    {
        if (!timerUnit.StartsWith(UnitPrefix, StringComparison.Ordinal)) return; // only ever stop our own timers
        int exit = DesktopProcess.Run(systemctl, new[] { "--user", "stop", timerUnit + ".timer" }, out var error);
        if (exit != 0) log.Info($"the system timer {timerUnit} could not be stopped: {error}");
    }

    /// <summary>systemd-run's arguments; the notify-send command after "--" is passed through as its own argument list.</summary>
    public static List<string> BuildArguments(string unit, ScheduledNotification notification, NotificationChannel channel, string notifySend, string? iconFolder)
    {
        var when = notification.Notification.FireTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        var args = new List<string>
        {
            "--user",
            "--quiet",
            "--collect",
            "--unit=" + unit,
            "--description=Vaultline notification",
            "--on-calendar=" + when,
            "--timer-property=AccuracySec=1s",
            "--",
            notifySend,
        };
        args.AddRange(NotifySendNotifier.BuildArguments(notification.Notification, channel, iconFolder));
        return args;
    }

    /// <summary>
    /// The service manager expands "%" specifiers and "$" variables in a command line and reads backslash escapes:
    /// texts holding them (or control characters) are not handed to it.
    /// </summary>
    internal static bool IsSafeForUnit(string text)
    {
        foreach (char c in text)
            if (c == '%' || c == '$' || c == '\\' || char.IsControl(c)) return false;
        return true;
    }
}
