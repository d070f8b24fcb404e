namespace Vaultline.Engine.Core;

/// <summary>Appends lines to a file in the data directory, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>
    /// The sink, or null when the file cannot be opened (a read-only data folder) or is not a plain file (a FIFO
    /// would block the start, a link could append outside the folder): the game then logs to the console only.
    /// </summary>
    public static FileLogSink? TryOpen(string path)
    {
        if (FileNodeStatus.Of(path, followLinks: false) is not (FileNodeKind.Missing or FileNodeKind.Regular)) return null;
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(LogLevel level, string line) => writer.WriteLine(level == LogLevel.Error ? "error: " + line : line);

    public void Dispose() => writer.Dispose();
}
