using Vaultline.Engine.Core;
using Vaultline.Game.Profile.Nrbf;

namespace Vaultline.Game.Profile;

/// <summary>
/// Writes the profile record to its one save file and reads it back. The parameterless operations use
/// <see cref="DataPath"/> and <see cref="Log"/>, set once by the host at start; the overloads taking a
/// directory are for tests and tools. A save replaces the file in one step, so an interrupted save
/// leaves the previous file whole; a load never fails: a missing, damaged or foreign file gives the
/// default record.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "/PlayerData.saved";

    private static string? dataPath;

    /// <summary>The per-application data directory; until the host sets it, the platform's usual one.</summary>
    public static string DataPath
    {
        get => dataPath ??= DataDirectory.Resolve();
        set => dataPath = value;
    }

    /// <summary>Where loads report a missing or unreadable file; nothing is logged while unset.</summary>
    public static DebugLog? Log { get; set; }

    public static string GetFilePath(string dataPath) => dataPath.TrimEnd('/', Path.DirectorySeparatorChar) + FileName;

    public static void SavePlayerData(Data playerData) => SavePlayerData(playerData, DataPath);

    /// <summary>Failures (a read-only folder, a full disk) reach the caller; the old file is then still intact.</summary>
    public static void SavePlayerData(Data playerData, string dataPath)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        new DataFolder(dataPath).Write(GetFilePath(dataPath), SaveFileEncoder.Encode(playerData));
    }

    public static void SaveNewPlayerData() => SaveNewPlayerData(DataPath);

    public static void SaveNewPlayerData(string dataPath) => SavePlayerData(new Data(), dataPath);

    public static Data LoadPlayerData() => LoadPlayerData(DataPath, Log);

    /// <summary>
    /// A missing file is replaced by a default record on disk, which is then read back; so is something that is
    /// not a regular file of the folder (a FIFO, a device, a link leading out), which is never read. A file that
    /// cannot be decoded is set aside under a name saying it is damaged, before any save can overwrite it, and
    /// a new default record is returned; the kept copy can be put back by hand. A file that cannot be read at
    /// all (permissions) is left as it is.
    /// </summary>
    public static Data LoadPlayerData(string dataPath, DebugLog? log = null) => LoadPlayerData(dataPath, log, createMissing: true);

    /// <summary>As above; without <paramref name="createMissing"/> a missing file gives the default record and nothing is written (a folder known to be read-only).</summary>
    public static Data LoadPlayerData(string dataPath, DebugLog? log, bool createMissing)
    {
        var folder = new DataFolder(dataPath, log);
        var path = GetFilePath(dataPath);
        var read = folder.Read(path, SaveFileFormat.MaxFileBytes);
        if (read.IsAbsent)
        {
            log?.Info("doesn't exist PlayerData");
            if (!createMissing) return new Data();
            try
            {
                SaveNewPlayerData(dataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Error($"PlayerData could not be created at {path}: {e.Message}; using the default record");
                return new Data();
            }
            read = folder.Read(path, SaveFileFormat.MaxFileBytes);
        }
        if (read.Status == DataFileStatus.Failed)
        {
            log?.Error($"PlayerData could not be read from {path}: {read.Problem}; using the default record");
            return new Data();
        }
        if (!read.IsRead)
        {
            if (read.Status == DataFileStatus.TooLarge) folder.SetAside(path, read.Problem, "the game starts from the default record");
            return new Data();
        }

        var data = SaveFileDecoder.Decode(read.Bytes, out var failure);
        if (data is null)
        {
            folder.SetAside(path, failure, "the game starts from the default record");
            return new Data();
        }
        return data;
    }
}
