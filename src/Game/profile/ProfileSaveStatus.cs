namespace Vaultline.Game.Profile;

/// <summary>
/// Whether the player's progress reaches the disk, for the window to tell the player: a data folder that cannot
/// be written at start (shown on the start screen for as long as that lasts), and a save that failed during play
/// (shown once). The record itself stays in memory either way (<see cref="ProfileStorage"/>).
/// </summary>
public sealed class ProfileSaveStatus
{
    public const string FolderNotice = "Progress will not be saved: the game's data folder cannot be written.";
    public const string FailedNotice = "Your progress could not be saved. The game keeps it and tries again at the next save.";
    public const float FailedNoticeSeconds = 6f;

    /// <summary>False when the data folder could not be written at start.</summary>
    public bool FolderWritable { get; private set; } = true;

    /// <summary>True while the last save failed: the record in memory is newer than the file.</summary>
    public bool Unsaved { get; private set; }

    /// <summary>When (unscaled game time) the first failed save of a writable folder happened, or null.</summary>
    public double? FailureShownAt { get; private set; }

    public void ReportFolderNotWritable() => FolderWritable = false;

    internal void ReportSaved() => Unsaved = false;

    internal void ReportFailedSave(double unscaledTime)
    {
        Unsaved = true;
        // Said once: a folder known to be read-only already has its notice, and a second failure adds nothing.
        if (FolderWritable && FailureShownAt == null) FailureShownAt = unscaledTime;
    }

    /// <summary>The failed-save notice while it is up, else null.</summary>
    public string? FailedNoticeAt(double unscaledTime) =>
        FailureShownAt is { } at && unscaledTime >= at && unscaledTime < at + FailedNoticeSeconds ? FailedNotice : null;
}
