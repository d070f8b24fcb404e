using Vaultline.Engine.Core;
using Vaultline.Game.Profile;
using Vaultline.Platform.Ads;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// What a runtime needs to run the real game after its content is registered: the data folder of the save file,
/// the room service (single play runs in its offline mode), the advertising client and the guard of the scenes
/// that must be entered through the first scene.
/// </summary>
public static class GameStartup
{
    public static void Install(Runtime runtime, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        var folder = new DataFolder(dataDirectory, runtime.Log);
        var unwritable = folder.CheckWritable();
        if (unwritable != null)
        {
            // The game still plays: the profile lives in memory and the start screen says it will not be kept.
            runtime.Log.Error($"the data folder {folder.Root} cannot be written ({unwritable}): progress and settings will not be saved this run");
            ProfileStorage.StatusOf(runtime).ReportFolderNotWritable();
        }
        else
        {
            folder.RemoveStaleTemporaryFiles();
        }
        // One data folder for every store of this runtime, so all of them know what the check found.
        runtime.Services.Set(folder);
        runtime.Services.Set(new GameDataDirectory(dataDirectory));
        var settings = runtime.Services.Get<SettingsStore>();
        RoomClient.Install(runtime, RoomServiceSettings.FromStore(settings));
        HouseAdClient.Install(runtime, AdSettings.FromStore(settings));
        SceneZeroGuard.Install(runtime);
        Services.GameServicesStartup.Install(runtime, dataDirectory);
    }
}
