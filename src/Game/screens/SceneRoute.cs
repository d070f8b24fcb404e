using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Screens;

/// <summary>
/// Scene changes of the screens. They go through the room service's level loading, so a room that follows its
/// master follows these too; without a room service (headless races, tests) the runtime loads the scene itself.
/// Either way an unknown scene writes the engine's error line and changes nothing.
/// </summary>
internal static class SceneRoute
{
    public static bool LoadLevel(Runtime rt, string sceneName)
    {
        var rooms = rt.Services.Get<IRoomService>();
        return rooms != null ? rooms.LoadLevel(sceneName) : rt.LoadScene(sceneName);
    }

    public static bool LoadLevel(Runtime rt, int buildIndex)
    {
        var rooms = rt.Services.Get<IRoomService>();
        return rooms != null ? rooms.LoadLevel(buildIndex) : rt.LoadScene(buildIndex);
    }

    /// <summary>Leaves the service and loads the scene directly, as the online lobby wants.</summary>
    public static bool DisconnectAndLoad(Runtime rt, string sceneName)
    {
        rt.Services.Get<IRoomService>()?.Disconnect();
        return rt.LoadScene(sceneName);
    }
}
