namespace Vaultline.Platform.Cloud;

public enum LastFetchStatus
{
    /// <summary>No fetch has been asked for in this run.</summary>
    NoFetchYet,
    Success,
    Failure,
    /// <summary>A fetch is on its way.</summary>
    Pending,
}
