using Vaultline.Engine.Core;

namespace Vaultline.Game.Online;

/// <summary>
/// Puts a <see cref="StartFromSceneZero"/> into every level scene and the shop as each is loaded. Installed by the
/// game's start-up only, so headless races and tests that open a level directly are not sent elsewhere.
/// </summary>
public sealed class SceneZeroGuard
{
    public const string GuardName = "StartFromSceneZero";

    private readonly Runtime runtime;

    private SceneZeroGuard(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Once per runtime; a second call changes nothing.</summary>
    public static SceneZeroGuard Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(rt => new SceneZeroGuard(rt));
    }

    /// <summary>The scenes that can only be reached from the first one: the levels, the multiplayer level and the shop.</summary>
    public static bool IsGuarded(SceneDefinition scene) =>
        scene.BuildIndex != 0 &&
        (scene.Name.StartsWith(LauncherOffline.LevelPrefix, StringComparison.Ordinal) || scene.Name == "Shop");

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (!IsGuarded(scene)) return;
        runtime.CreateEntity(GuardName).AddComponent<StartFromSceneZero>();
    }
}
