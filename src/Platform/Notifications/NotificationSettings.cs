using Vaultline.Engine.Core;

namespace Vaultline.Platform.Notifications;

/// <summary>
/// How far notifications reach beyond the game window, from the settings store. The environment variable
/// VAULTLINE_SYSTEM_NOTIFICATIONS=0 turns both desktop paths off, and so does a data folder inside the system's
/// temporary folder: that is a test or a throwaway run, whose reminders must not reach the user's desktop.
/// </summary>
public sealed class NotificationSettings
{
    public const string SystemTimerKey = "notifications.system_timer";
    public const string DesktopKey = "notifications.desktop";
    public const string ToastSecondsKey = "notifications.toast_seconds";
    public const string EnvironmentVariable = "VAULTLINE_SYSTEM_NOTIFICATIONS";
    public const float DefaultToastSeconds = 6f;

    /// <summary>Schedule a timer of the desktop's service manager, so a notification shows while the game is closed.</summary>
    public bool SystemTimers { get; init; }

    /// <summary>Show due notifications through the desktop's notification daemon as well as in the window.</summary>
    public bool DesktopPopups { get; init; }

    public float ToastSeconds { get; init; } = DefaultToastSeconds;

    /// <summary>Nothing outside the window: for headless runtimes.</summary>
    public static NotificationSettings WindowOnly { get; } = new();

    /// <summary>
    /// Both desktop paths on unless turned off. A runtime without a settings store is headless (a test or a
    /// simulation) and keeps to the window.
    /// </summary>
    public static NotificationSettings FromStore(SettingsStore? store, string? dataDirectory = null, Func<string, string?>? env = null)
    {
        if (store == null) return WindowOnly;
        env ??= Environment.GetEnvironmentVariable;
        bool allowed = env(EnvironmentVariable)?.Trim() != "0" && !(dataDirectory != null && IsTemporary(dataDirectory));
        return new NotificationSettings
        {
            SystemTimers = allowed && store.GetInt(SystemTimerKey, 1) != 0,
            DesktopPopups = allowed && store.GetInt(DesktopKey, 1) != 0,
            ToastSeconds = store.GetFloat(ToastSecondsKey, DefaultToastSeconds, 0.5f, 600f),
        };
    }

    /// <summary>True for a folder inside the system's temporary folder.</summary>
    public static bool IsTemporary(string folder)
    {
        var temp = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.GetTempPath()));
        var full = Path.GetFullPath(folder);
        return full.StartsWith(temp + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == temp;
    }
}
