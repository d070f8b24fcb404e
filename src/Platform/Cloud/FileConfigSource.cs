namespace Vaultline.Platform.Cloud;

/// <summary>A configuration kept in a local file.</summary>
public sealed class FileConfigSource : IConfigSource
{
    public FileConfigSource(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    public string Description => "file " + Path;

    public async Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException(FetchFailureReason.Error, $"cannot read {Path}: {ex.Message}");
        }
        await using (stream.ConfigureAwait(false))
        {
            byte[]? bytes;
            try
            {
                bytes = await BoundedFile.ReadAsync(stream, maxBytes, cancel).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                throw new RemoteConfigFetchException(FetchFailureReason.Error, $"cannot read {Path}: {ex.Message}");
            }
            return bytes ?? throw new RemoteConfigFetchException(FetchFailureReason.Invalid, $"{Path} is larger than {maxBytes} bytes");
        }
    }
}
