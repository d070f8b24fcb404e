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
        AtomicFile.WriteAllBytes(GetFilePath(dataPath), SaveFileEncoder.Encode(playerData));
    }

    public static void SaveNewPlayerData() => SaveNewPlayerData(DataPath);

    public static void SaveNewPlayerData(string dataPath) => SavePlayerData(new Data(), dataPath);

    public static Data LoadPlayerData() => LoadPlayerData(DataPath, Log);

    /// <summary>
    /// A missing file is replaced by a default record on disk, which is then read back. A file that cannot
    /// be read or is not a profile record gives a new default record and stays as it is until the next save.
    /// </summary>
    public static Data LoadPlayerData(string dataPath, DebugLog? log = null)
    {
        var path = GetFilePath(dataPath);
        if (!File.Exists(path))
        {
            log?.Info("doesn't exist PlayerData");
            try
            {
                SaveNewPlayerData(dataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Error($"PlayerData could not be created at {path}: {e.Message}; using the default record");
                return new Data();
            }
        }

        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"PlayerData could not be read from {path}: {e.Message}; using the default record");
            return new Data();
        }

        var data = SaveFileDecoder.Decode(bytes, out var failure);
        if (data is null)
        {
            log?.Error($"PlayerData at {path} is unreadable ({failure}); using the default record");
            return new Data();
        }
        return data;
    }

    // Reads no more than the largest acceptable file plus one byte, whatever the file claims to hold.
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(stream.Length, SaveFileFormat.MaxFileBytes + 1L)];
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray();
    }
}
