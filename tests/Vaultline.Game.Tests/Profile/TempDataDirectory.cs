/*
 * Gives each instance its own save location through DataDirectory and SaveSystem, and deletes the
 * folder recursively on Dispose, where an IOException is swallowed.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
internal sealed class TempDataDirectory : IDisposable
{
    public string Path { get; } = DataDirectory.CreateTemporary();

    public string SaveFile => SaveSystem.GetFilePath(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
