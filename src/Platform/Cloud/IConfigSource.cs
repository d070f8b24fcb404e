namespace Vaultline.Platform.Cloud;

/// <summary>Where a fetch reads the remote configuration from. Called off the game thread.</summary>
public interface IConfigSource
{
    /// <summary>For log lines; never holds a secret.</summary>
    string Description { get; }

    /// <summary>
    /// The raw document, at most <paramref name="maxBytes"/> long. Fails with a <see cref="RemoteConfigFetchException"/>
    /// that says why: <see cref="FetchFailureReason.Error"/> when it cannot be read, <see cref="FetchFailureReason.Invalid"/>
    /// when it is too large.
    /// </summary>
    Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel);
}
