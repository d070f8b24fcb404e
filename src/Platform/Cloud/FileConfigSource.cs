using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// A configuration kept in a local file. It is read like every data file: a regular file only (a FIFO or a device
/// is never opened), never past the size cap, and never through a link that leads out of its folder, which is
/// the data folder for a relative setting and the file's own folder for an absolute one.
/// </summary>
public sealed class FileConfigSource : IConfigSource
{
    private readonly DataFolder folder;

    public FileConfigSource(string path, string? dataDirectory = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        var root = dataDirectory != null && IsUnder(Path, System.IO.Path.GetFullPath(dataDirectory)) ? dataDirectory : System.IO.Path.GetDirectoryName(Path)!;
        folder = new DataFolder(root);
    }

    public string Path { get; }

    public string Description => "file " + Path;

    public Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel) => Task.Run(() =>
    {
        var read = folder.Read(Path, maxBytes);
        return read.Status switch
        {
            DataFileStatus.Read => read.Bytes,
            DataFileStatus.Missing or DataFileStatus.Failed => throw new RemoteConfigFetchException(FetchFailureReason.Error, $"cannot read {Path}: {read.Problem}"),
            _ => throw new RemoteConfigFetchException(FetchFailureReason.Invalid, $"{Path} is refused: {read.Problem}"),
        };
    }, cancel);

    private static bool IsUnder(string path, string root) =>
        path.StartsWith(System.IO.Path.TrimEndingDirectorySeparator(root) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
