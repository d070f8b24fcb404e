namespace Vaultline.Platform.Cloud;

/// <summary>
/// The remote configuration, push messaging and analytics client as the game sees it. Found as
/// <c>runtime.Services.Get&lt;ICloudClient&gt;()</c>. Call it on the game thread.
/// </summary>
public interface ICloudClient
{
    /// <summary>Checks what the client needs and makes what is missing; the task ends on a later frame.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    CloudApp DefaultInstance { get; }

    IRemoteConfig RemoteConfig { get; }

    IMessaging Messaging { get; }

    IAnalytics Analytics { get; }

    /// <summary>Brings follow-ups of the client's tasks back to the game thread.</summary>
    MainThreadDispatcher MainThread { get; }
}
