using System.Globalization;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Replay;

/// <summary>
/// The race records in the data folder's "races" folder: the last <see cref="KeepRaces"/> races as numbered files
/// and the best race of every level beside them. Files are written whole and renamed into place, so a crash
/// never leaves half a record; a damaged best file is logged and treated as absent.
/// </summary>
public sealed class RaceRecordStore
{
    public const string FolderName = "races";
    public const int KeepRaces = 20;
    private const string RacePrefix = "race-";
    private const string BestPrefix = "best-level-";

    private readonly DebugLog log;

    public RaceRecordStore(string dataDirectory, DebugLog log)
    {
        Folder = System.IO.Path.Combine(dataDirectory, FolderName);
        this.log = log;
    }

    public string Folder { get; }

    public string BestPath(int level) => System.IO.Path.Combine(Folder, BestPrefix + level.ToString(CultureInfo.InvariantCulture) + RaceRecordCodec.Extension);

    /// <summary>Writes the race as the newest record, drops the oldest beyond the last twenty, and keeps it as the level's best when it beats the one there.</summary>
    /// <returns>The new record's path, or null when it could not be written (the reason is logged).</returns>
    public string? Save(RaceRecord record)
    {
        byte[] bytes = RaceRecordCodec.Encode(record);
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            path = System.IO.Path.Combine(Folder, RacePrefix + (LastNumber() + 1).ToString("000000", CultureInfo.InvariantCulture) + RaceRecordCodec.Extension);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"race record: could not write to {Folder}: {ex.Message}");
            return null;
        }
        DropOldRaces();
        if (record.Level > 0 && record.Beats(Best(record.Level)))
        {
            try
            {
                AtomicFile.WriteAllBytes(BestPath(record.Level), bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"race record: could not keep the best race of level {record.Level}: {ex.Message}");
            }
        }
        return path;
    }

    /// <summary>The best race kept for the level, or null when there is none that this game can read.</summary>
    public RaceRecord? Best(int level)
    {
        var path = BestPath(level);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > RaceRecordCodec.MaxFileBytes)
            {
                log.Error($"race record: {path} is too large to be a race record; ignored");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"race record: could not read {path}: {ex.Message}");
            return null;
        }
        var record = RaceRecordCodec.Decode(bytes, out var error);
        // A best run of another game version is left alone: its course or physics may differ from this one.
        if (record == null) log.Info($"race record: the best race of level {level} is not used: {error}");
        return record;
    }

    /// <summary>The numbered race files, oldest first.</summary>
    public List<string> Races()
    {
        var found = new List<(long, string)>();
        if (!Directory.Exists(Folder)) return new List<string>();
        foreach (var file in Directory.EnumerateFiles(Folder, RacePrefix + "*" + RaceRecordCodec.Extension))
            if (NumberOf(file) is long n) found.Add((n, file));
        found.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return found.ConvertAll(f => f.Item2);
    }

    private long LastNumber()
    {
        long last = 0;
        foreach (var file in Races()) last = Math.Max(last, NumberOf(file) ?? 0);
        return last;
    }

    private static long? NumberOf(string file)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        return name.StartsWith(RacePrefix, StringComparison.Ordinal)
            && long.TryParse(name.AsSpan(RacePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    private void DropOldRaces()
    {
        var races = Races();
        for (int i = 0; i < races.Count - KeepRaces; i++)
        {
            try
            {
                File.Delete(races[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"race record: could not remove the old record {races[i]}: {ex.Message}");
            }
        }
    }
}
