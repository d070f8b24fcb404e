/*
 * Covers the SaveSystem calls that take no folder and use the static DataPath and Log instead.
 * Those statics belong to the whole process, so the class joins a collection that does not run in
 * parallel, and it puts the old values back after each test.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Tests.Profile;

/// <summary>Tests that set the process-wide save location join this collection, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveSystemPathCollection
{
    /// <summary>
    /// xUnit matches a class to its collection by this text, so both attributes take it from here.
    /// </summary>
    public const string Name = "SaveSystem data path";
}

[Collection(SaveSystemPathCollection.Name)]
public sealed class SaveSystemDefaultPathTests : IDisposable
{
    private readonly TempDataDirectory dir = new();
    /// <summary>
    /// Read when the test object is created, before the test body sets its own values.
    /// </summary>
    private readonly string previousPath = SaveSystem.DataPath;
    private readonly DebugLog? previousLog = SaveSystem.Log;

    public void Dispose()
    {
        // Restored before the folder is deleted, so the static path does not point to a missing
        // folder.
        SaveSystem.DataPath = previousPath;
        SaveSystem.Log = previousLog;
        dir.Dispose();
    }

    [Fact]
    public void TheParameterlessOperations_UseTheDataPathAndLogTheHostSet()
    {
        var lines = new MemoryLogSink();
        var log = new DebugLog();
        log.AddSink(lines);
        SaveSystem.DataPath = dir.Path;
        SaveSystem.Log = log;

        // The folder is still empty, so this load takes the first-start path and logs it.
        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData());
        Assert.True(lines.Contains("doesn't exist PlayerData"));

        var record = ProfileAssert.Progressed(4);
        SaveSystem.SavePlayerData(record);
        ProfileAssert.SameRecord(record, SaveSystem.LoadPlayerData());

        SaveSystem.SaveNewPlayerData();
        ProfileAssert.IsDefault(SaveSystem.LoadPlayerData());
        // The whole folder is listed, so a leftover temporary file would fail here.
        Assert.Equal(new[] { dir.SaveFile }, Directory.GetFileSystemEntries(dir.Path));
    }
}
