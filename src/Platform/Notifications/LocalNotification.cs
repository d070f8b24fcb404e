namespace Vaultline.Platform.Notifications;

/// <summary>What a scheduled notification shows and when. Fields left empty or zero are not used.</summary>
public sealed class LocalNotification
{
    public string Title { get; init; } = "";

    public string Text { get; init; } = "";

    /// <summary>When it is shown; an instant, so a change of the clock's zone does not move it.</summary>
    public DateTimeOffset FireTime { get; init; }

    /// <summary>Names of icon resources: files "NAME.png" in the service's icon folder.</summary>
    public string SmallIcon { get; init; } = "";

    public string LargeIcon { get; init; } = "";

    public bool ShouldAutoCancel { get; init; }

    public int Number { get; init; }

    public string IntentData { get; init; } = "";

    public string Group { get; init; } = "";

    public bool GroupSummary { get; init; }

    public string SortKey { get; init; } = "";
}
