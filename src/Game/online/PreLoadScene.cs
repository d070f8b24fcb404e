using Vaultline.Engine.Core;
using Vaultline.Game.Services;

namespace Vaultline.Game.Online;

/// <summary>
/// The game's first scene, build index 0: the offline start, the surviving "FromZero" marker that lets the
/// guarded scenes know the game came through here, and the advert controller that lives for the whole run.
/// </summary>
public static class PreLoadScene
{
    public const string SceneName = "_PreLoadScene";

    /// <summary>Call before any other scene is added, so this one gets build index 0.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scene = runtime.Scenes.Add(SceneName, Build);
        if (scene.BuildIndex != 0) runtime.Log.Error($"'{SceneName}' has build index {scene.BuildIndex}; the first scene must be 0");
    }

    public static void Build(Runtime runtime)
    {
        runtime.CreateEntity("LauncherOffline").AddComponent<LauncherOffline>();
        runtime.CreateEntity(StartFromSceneZero.FromZeroName).AddComponent<DontDestroy>();
        runtime.CreateEntity("GoogleAdsController").AddComponent<GoogleAdsController>();
    }
}
