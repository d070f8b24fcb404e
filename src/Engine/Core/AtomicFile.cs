using System.Diagnostics;
using System.Globalization;

namespace Vaultline.Engine.Core;

/// <summary>
/// Writes a file completely to a temporary name, flushes it, renames it over the old one and flushes the folder,
/// so a crash or a power cut leaves either the old file or the new one, never half a file. The temporary name
/// carries the writer's process id, so a later start can tell the leftovers of a crashed write
/// (<see cref="DataFolder.RemoveStaleTemporaryFiles"/>) from the write of a game still running.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TemporaryName(Path.GetFileName(full), Environment.ProcessId));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder's entries: without this a power cut can bring back the old file, or none.
        FileNodeStatus.FlushDirectory(dir);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>".NAME.PID.tmp", beside the file it becomes.</summary>
    public static string TemporaryName(string fileName, int processId) =>
        "." + fileName + "." + processId.ToString(CultureInfo.InvariantCulture) + TemporarySuffix;

    /// <summary>True for a temporary name whose writer is no longer running (or is this process, before it has written).</summary>
    internal static bool IsStaleTemporary(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        var stem = name[..^TemporarySuffix.Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || !int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return true;
        return !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }
}
