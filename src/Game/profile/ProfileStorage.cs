using Vaultline.Engine.Core;

namespace Vaultline.Game.Profile;

/// <summary>
/// The save file of a runtime's data folder (<see cref="GameDataDirectory"/>). A runtime without one (a headless
/// race, a test scene) keeps its profiles in memory: loads give the default record and saves write nothing.
/// </summary>
public static class ProfileStorage
{
    /// <summary>The runtime's data folder, or null when the host registered none.</summary>
    public static string? DirectoryOf(Runtime runtime) => runtime.Services.Get<GameDataDirectory>()?.Path;

    /// <summary>A separate copy of the saved record; a missing file is created with the default record first.</summary>
    public static Data Load(Runtime runtime)
    {
        var dir = DirectoryOf(runtime);
        return dir == null ? new Data() : SaveSystem.LoadPlayerData(dir, runtime.Log);
    }

    /// <summary>Rewrites the whole file. A failure to write reaches the caller; the record keeps its values.</summary>
    public static void Save(Runtime runtime, Data data)
    {
        var dir = DirectoryOf(runtime);
        if (dir == null)
        {
            runtime.Log.Info("no data directory: the profile is kept in memory only");
            return;
        }
        SaveSystem.SavePlayerData(data, dir);
    }
}
