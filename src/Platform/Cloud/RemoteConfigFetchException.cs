namespace Vaultline.Platform.Cloud;

/// <summary>The fault of a fetch task that did not bring a configuration; the configuration info holds the same reason.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException(FetchFailureReason reason, string message) : base(message) => Reason = reason;

    public FetchFailureReason Reason { get; }
}
