namespace Vaultline.Platform.Cloud;

/// <summary>
/// The state of the latest fetch. Times are UTC; <see cref="FetchTime"/> is the time of the latest successful fetch
/// (the minimum value before one), <see cref="ThrottledEndTime"/> the earliest time the next fetch may go out.
/// </summary>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTimeOffset ThrottledEndTime,
    DateTimeOffset FetchTime);
