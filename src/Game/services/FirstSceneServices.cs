using Vaultline.Engine.Core;

namespace Vaultline.Game.Services;

/// <summary>
/// Puts the services' components, <see cref="FirebaseControl"/> and <see cref="NotificationManager"/>, into the
/// first scene each time it is loaded. Installed by the game's start-up only, so headless races do not reach the
/// client or schedule reminders.
/// </summary>
public sealed class FirstSceneServices
{
    public const string FirebaseControlName = "FirebaseControl";
    public const string NotificationManagerName = "NotificationManager";

    private readonly Runtime runtime;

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

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (scene.BuildIndex != 0) return;
        runtime.CreateEntity(FirebaseControlName).AddComponent<FirebaseControl>();
        runtime.CreateEntity(NotificationManagerName).AddComponent<NotificationManager>();
    }
}
