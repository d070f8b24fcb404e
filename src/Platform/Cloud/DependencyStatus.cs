namespace Vaultline.Platform.Cloud;

/// <summary>What the dependency check found. Only <see cref="Available"/> means the client can be used.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>Turned off by the setting "cloud.enabled" = 0.</summary>
    UnavailableDisabled,
    /// <summary>A folder or file the client needs is damaged (a file where a folder should be).</summary>
    UnavailableInvalid,
    /// <summary>The data folder is missing and could not be made.</summary>
    UnavailableMissing,
    /// <summary>The data folder cannot be written.</summary>
    UnavailablePermission,
    UnavailableOther,
}
