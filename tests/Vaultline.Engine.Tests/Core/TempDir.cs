/*
 * Gives a test its own directory and deletes it with its contents on Dispose, where an IOException
 * is swallowed and so does not fail the test.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = DataDirectory.CreateTemporary();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
