using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Platform.Cloud;

namespace Vaultline.Game.Services;

/// <summary>
/// Puts the services' components, <see cref="FirebaseControl"/> and <see cref="NotificationManager"/>, into the
/// first scene each time it is loaded. Installed by the game's start-up only, so headless races do not reach the
/// client or schedule reminders. It also gives the remote configuration a control anywhere in the game: F5 fetches
/// it through the latest <see cref="FirebaseControl"/> and then writes the current values to the log.
/// </summary>
public sealed class FirstSceneServices : IFrameSystem
{
    public const string FirebaseControlName = "FirebaseControl";
    public const string NotificationManagerName = "NotificationManager";
    public const Key FetchKey = Key.F5;

    private readonly Runtime runtime;
    private Task? fetching;

    private FirstSceneServices(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Once per runtime; a second call changes nothing.</summary>
    public static FirstSceneServices Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(rt => new FirstSceneServices(rt));
    }

    /// <summary>
    /// The control made with the latest load of the first scene. It outlives its scene here on purpose: fetching
    /// touches only the client, the settings and the log, as its dependency result does when that comes late.
    /// </summary>
    public FirebaseControl? LatestFirebaseControl { get; private set; }

    public void FrameUpdate(float dt)
    {
        if (!runtime.Input.GetKeyDown(FetchKey)) return;
        var control = LatestFirebaseControl;
        var client = runtime.Services.Get<ICloudClient>();
        if (control == null || client == null || fetching is { IsCompleted: false }) return;
        fetching = client.MainThread.ContinueWith(control.FetchDataAsync(), _ => control.DisplayData());
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (scene.BuildIndex != 0) return;
        LatestFirebaseControl = runtime.CreateEntity(FirebaseControlName).AddComponent<FirebaseControl>();
        runtime.CreateEntity(NotificationManagerName).AddComponent<NotificationManager>();
    }
}
