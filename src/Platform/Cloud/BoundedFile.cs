namespace Vaultline.Platform.Cloud;

/// <summary>Reads streams that come from outside the game (a configuration address) with a size limit, so an endless answer cannot exhaust memory.</summary>
internal static class BoundedFile
{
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
}
