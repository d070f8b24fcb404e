using Vaultline.Engine.Core;

namespace Vaultline.Game.Profile;

/// <summary>
/// The save file of a runtime's data folder (<see cref="GameDataDirectory"/>). A runtime without one (a headless
/// race, a test scene) keeps its profiles in memory: loads give the default record and saves write nothing.
/// The file is read once per scene load and every holder gets its own copy of that one reading. A save that
/// fails keeps the record in memory, so later loads in this run still see the progress, and the next save
/// tries the disk again.
/// </summary>
public static class ProfileStorage
{
    /// <summary>The runtime's data folder, or null when the host registered none.</summary>
    public static string? DirectoryOf(Runtime runtime) => runtime.Services.Get<GameDataDirectory>()?.Path;

    /// <summary>The runtime's save state, made on first use.</summary>
    public static ProfileSaveStatus StatusOf(Runtime runtime)
    {
        var status = runtime.Services.Get<ProfileSaveStatus>();
        if (status == null) runtime.Services.Set(status = new ProfileSaveStatus());
        return status;
    }

    /// <summary>A separate copy of the saved record; a missing file is created with the default record first.</summary>
    public static Data Load(Runtime runtime)
    {
        var dir = DirectoryOf(runtime);
        if (dir == null) return new Data();
        var cache = CacheOf(runtime);
        if (cache.Record == null || (!StatusOf(runtime).Unsaved && cache.SceneLoad != runtime.SceneLoadCount))
        {
            cache.Record = SaveSystem.LoadPlayerData(dir, runtime.Log, createMissing: StatusOf(runtime).FolderWritable);
            cache.SceneLoad = runtime.SceneLoadCount;
        }
        return Copy(cache.Record);
    }

    /// <summary>Rewrites the whole file. A failure is logged and shown once; the record is kept for the rest of the run.</summary>
    public static void Save(Runtime runtime, Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var dir = DirectoryOf(runtime);
        if (dir == null)
        {
            runtime.Log.Info("no data directory: the profile is kept in memory only");
            return;
        }
        var cache = CacheOf(runtime);
        // The kept record is never handed out (loads copy it), so a save writes over it rather than making another.
        if (cache.Record == null) cache.Record = Copy(data);
        else CopyInto(data, cache.Record);
        cache.SceneLoad = runtime.SceneLoadCount;
        var status = StatusOf(runtime);
        try
        {
            SaveSystem.SavePlayerData(data, dir);
            status.ReportSaved();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"the profile could not be saved in {dir}: {e.Message}; it is kept in memory and saved again at the next save");
            status.ReportFailedSave(runtime.Time.UnscaledTime);
        }
    }

    private static void CopyInto(Data from, Data into)
    {
        into.username = from.username;
        into.skinMaterial = from.skinMaterial;
        into.shirtMaterial = from.shirtMaterial;
        into.shortMaterial = from.shortMaterial;
        into.lastLevel = from.lastLevel;
        var levels = into.levelsUnlocked;
        int n = from.levelsUnlocked.Count;
        if (levels.Count > n) levels.RemoveRange(n, levels.Count - n);
        for (int i = 0; i < n; i++)
        {
            var time = from.levelsUnlocked[i].bestTime;
            if (i < levels.Count) levels[i].bestTime = time;
            else levels.Add(new LevelItemData(time));
        }
    }

    private static Data Copy(Data d)
    {
        var levels = new List<LevelItemData>(d.levelsUnlocked.Count);
        foreach (var entry in d.levelsUnlocked) levels.Add(new LevelItemData(entry.bestTime));
        return new Data(d.username, d.skinMaterial, d.shirtMaterial, d.shortMaterial, d.lastLevel, levels);
    }

    private static RecordCache CacheOf(Runtime runtime)
    {
        var cache = runtime.Services.Get<RecordCache>();
        if (cache == null) runtime.Services.Set(cache = new RecordCache());
        return cache;
    }

    private sealed class RecordCache
    {
        public Data? Record;
        public int SceneLoad = -1;
    }
}
