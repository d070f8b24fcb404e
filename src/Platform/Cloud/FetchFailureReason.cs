namespace Vaultline.Platform.Cloud;

public enum FetchFailureReason
{
    /// <summary>No failure, or none recorded yet.</summary>
    Unknown,
    /// <summary>The configuration that came back was refused: not JSON, not an object of plain values, or too large.</summary>
    Invalid,
    /// <summary>Asked again before the minimum interval between fetches had passed.</summary>
    Throttled,
    /// <summary>The source could not be read: no source set, a missing file, a network or HTTP error, a timeout.</summary>
    Error,
}
