namespace Vaultline.Platform.Cloud;

/// <summary>
/// Remote configuration: local defaults, fetched values that become active on <see cref="ActivateAsync"/>, and
/// values read by key. Call it on the game thread; its tasks end on the game thread, in the client's frame pump.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Values for keys that have no active fetched value: text, whole numbers, doubles or bools.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>
    /// Fetches the configuration unless the last successful fetch is younger than <paramref name="cacheExpiration"/>
    /// (zero: always fetch). The task ends completed on success, faulted with a <see cref="RemoteConfigFetchException"/>
    /// otherwise; <see cref="Info"/> tells how it went either way. A fetch asked for while one is on its way joins it.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the latest fetched values the active ones; true if there were fetched values not yet active.</summary>
    Task<bool> ActivateAsync();

    ConfigInfo Info { get; }

    ConfigValue GetValue(string key);

    /// <summary>Every key that has a default or an active value.</summary>
    IReadOnlyCollection<string> Keys { get; }
}
