namespace Vaultline.Platform.Cloud;

/// <summary>Reads files that come from outside the game with a size limit, so a huge or endless file cannot exhaust memory.</summary>
internal static class BoundedFile
{
    /// <summary>The whole file, or null with a reason when it is larger than <paramref name="maxBytes"/> (or a link, unless allowed).</summary>
    public static byte[]? Read(string path, int maxBytes, bool allowLinks, out string? problem)
    {
        if (!allowLinks && new FileInfo(path).LinkTarget != null)
        {
            problem = "it is a symbolic link";
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return ReadStream(stream, maxBytes, out problem);
    }

    public static async Task<byte[]?> ReadAsync(Stream stream, int maxBytes, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var collected = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) return collected.ToArray();
            if (collected.Length + n > maxBytes) return null;
            collected.Write(buffer, 0, n);
        }
    }

    private static byte[]? ReadStream(Stream stream, int maxBytes, out string? problem)
    {
        // Read one byte past the limit rather than trusting the length: devices and pipes report none.
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var collected = new MemoryStream();
        while (true)
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            if (n == 0) break;
            if (collected.Length + n > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return null;
            }
            collected.Write(buffer, 0, n);
        }
        problem = null;
        return collected.ToArray();
    }
}
