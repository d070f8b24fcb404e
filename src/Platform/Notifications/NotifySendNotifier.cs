/*
 * Shows a notification by running notify-send once and waiting for it to exit. TryCreate checks
 * the platform, the session variables and PATH in turn, and gives an instance only when all pass.
 * Show then has BuildArguments make the argument list, with IconPath resolving the icon, and
 * passes it to DesktopProcess. Nothing in an instance changes after construction.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Notifications;

/// <summary>Shows notifications through the desktop's notification daemon with notify-send.</summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    public const string AppName = "Vaultline";

    private readonly DebugLog log;
    private readonly string? iconFolder;

    public NotifySendNotifier(string executable, DebugLog log, string? iconFolder)
    {
        Executable = executable;
        this.log = log;
        this.iconFolder = iconFolder;
    }

    public string Executable { get; }

    /// <summary>notify-send from PATH, or null with the reason there is none.</summary>
    public static NotifySendNotifier? TryCreate(DebugLog log, string? iconFolder, out string? reason, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "desktop notifications are only sent on Linux";
            return null;
        }
        // Either variable is enough. Only their presence is tested, so a bus that does not answer
        // surfaces later, when Show fails.
        if (string.IsNullOrEmpty(env("DBUS_SESSION_BUS_ADDRESS")) && string.IsNullOrEmpty(env("XDG_RUNTIME_DIR")))
        {
            reason = "there is no desktop session bus";
            return null;
        }
        var exe = DesktopProcess.Find("notify-send", env("PATH"));
        if (exe == null)
        {
            reason = "notify-send is not installed";
            return null;
        }
        return new NotifySendNotifier(exe, log, iconFolder);
    }

    public bool Show(LocalNotification notification, NotificationChannel channel)
    {
        // Blocks until the program ends or DesktopProcess.Timeout passes, hence the need to stay
        // off the game thread.
        int exit = DesktopProcess.Run(Executable, BuildArguments(notification, channel, iconFolder), out var error);
        if (exit == 0) return true;
        // A negative code comes from Run, whose error already names the program; a positive one is
        // notify-send's own, so the number is added before its stderr text.
        log.Error($"the desktop notification could not be shown: {(exit < 0 ? error : $"notify-send exited with {exit} {error}")}");
        return false;
    }

    /// <summary>notify-send's arguments: options, then "--" so a title that starts with a dash stays a title.</summary>
    public static List<string> BuildArguments(LocalNotification notification, NotificationChannel channel, string? iconFolder)
    {
        // Importance 0 to 2 (None, Min, Low) gives low urgency; Default and High both give normal.
        var args = new List<string>
        {
            "--app-name=" + AppName,
            "--urgency=" + (channel.Importance <= NotificationImportance.Low ? "low" : "normal"),
            "--category=" + channel.Id,
        };
        // The small icon is tried when the large one's name is empty or refused, or its file is
        // missing.
        var icon = IconPath(iconFolder, notification.LargeIcon) ?? IconPath(iconFolder, notification.SmallIcon);
        if (icon != null) args.Add("--icon=" + icon);
        args.Add("--");
        args.Add(notification.Title);
        args.Add(notification.Text);
        return args;
    }

    /// <summary>The icon's file when the name is a plain name and the file exists; nothing outside the icon folder.</summary>
    internal static string? IconPath(string? folder, string name)
    {
        if (folder == null || name.Length == 0 || name.Length > 64) return null;
        // Dots and separators are refused, so a name like "../x" cannot lead out of the folder.
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return null;
        var path = Path.Combine(folder, name + ".png");
        return File.Exists(path) ? path : null;
    }
}
