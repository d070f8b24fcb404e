using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Tests.Online;

namespace Vaultline.Game.Tests.Profile;

public sealed class ProfileStorageTests : IDisposable
{
    private readonly GameTestWorld world = new(startUp: false);

    public void Dispose() => world.Dispose();

    private PlayerData Runner(string template = RunnerTemplate.PlayerTemplate) =>
        world.Runtime.Instantiate(template)!.GetComponent<PlayerData>()!;

    [Fact]
    public void TheRunnersOfOneSceneLoad_ShareOneReading_EachWithItsOwnCopy()
    {
        world.SaveProfile(ProfileAssert.Progressed(3));
        world.Runtime.LoadSceneImmediately("New Level 3");
        var first = Runner();

        // Changed behind the game's back: runners of the same load still see the one reading.
        world.SaveProfile(ProfileAssert.Progressed(7));
        var second = Runner(RunnerTemplate.BotTemplate);
        Assert.Equal("3", second.data.lastLevel);
        Assert.NotSame(first.data, second.data);
        Assert.NotSame(first.data.levelsUnlocked, second.data.levelsUnlocked);

        world.Runtime.LoadSceneImmediately("New Level 3");
        Assert.Equal("7", Runner().data.lastLevel);
    }

    [Fact]
    public void ASaveOfTheProfile_IsWhatTheNextRunnerOfTheSameLoadReads()
    {
        var player = Runner();
        player.UpdateLevelData("2");
        Assert.Equal("2", Runner().data.lastLevel);
    }

    [Fact]
    public void SavesInARow_TheNextRunnerReadsTheLatest_ShorterOrLonger_AndNoSaverSharesTheKeptRecord()
    {
        Runner();
        var saves = new[] { ProfileAssert.Progressed(5), ProfileAssert.Progressed(2), ProfileAssert.Progressed(4) };
        foreach (var saved in saves)
        {
            ProfileStorage.Save(world.Runtime, saved);
            var read = Runner().data;
            Assert.Equal(saved.lastLevel, read.lastLevel);
            Assert.Equal(saved.levelsUnlocked.Select(l => l.bestTime), read.levelsUnlocked.Select(l => l.bestTime));
        }
        // What a saver does with its own record after the save is not what the next runner reads.
        var last = saves[^1];
        last.levelsUnlocked[0].bestTime = "99.00";
        last.levelsUnlocked.Add(new LevelItemData("0"));
        last.lastLevel = "5";
        var after = Runner().data;
        Assert.Equal("4", after.lastLevel);
        Assert.Equal(4, after.levelsUnlocked.Count);
        Assert.Equal("10.00", after.levelsUnlocked[0].bestTime);
    }

    [Fact]
    public void ASaveThatFails_KeepsTheWinInMemory_SaysSoOnce_AndTheNextSaveWritesIt()
    {
        // A file where the data folder should be: every write fails, whoever runs the test.
        var blocked = Path.Combine(world.DataDir, "blocked");
        File.WriteAllText(blocked, "");
        world.Runtime.Services.Set(new GameDataDirectory(blocked));
        var status = ProfileStorage.StatusOf(world.Runtime);

        var player = Runner();
        player.UpdateLevelData("2");

        Assert.True(status.Unsaved);
        Assert.Equal(ProfileSaveStatus.FailedNotice, status.FailedNoticeAt(world.Runtime.Time.UnscaledTime));
        Assert.Null(status.FailedNoticeAt(world.Runtime.Time.UnscaledTime + ProfileSaveStatus.FailedNoticeSeconds + 1));
        Assert.Contains(world.Log.Errors, e => e.Contains("kept in memory", StringComparison.Ordinal));

        // The next level's runners still see the win, though the disk does not have it.
        world.Runtime.LoadSceneImmediately("New Level 2");
        var next = Runner();
        Assert.Equal("2", next.data.lastLevel);

        // The folder comes back; the next save writes everything kept.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        next.UpdateLevelData("3");
        Assert.False(status.Unsaved);
        Assert.Equal("3", SaveSystem.LoadPlayerData(blocked).lastLevel);
        Assert.Equal(3, SaveSystem.LoadPlayerData(blocked).levelsUnlocked.Count);
    }

    [Fact]
    public void ADataFolderThatCannotBeWritten_IsSaidInOneLine_AndTheGameStartsLevel1FromMemory()
    {
        // A file where the data folder should be: nothing can be made in it, whoever runs the test.
        var blocked = Path.Combine(world.DataDir, "blocked");
        File.WriteAllText(blocked, "");
        using var game = new GameTestWorld(startUp: true, dataDir: blocked);

        game.Runtime.LoadSceneImmediately(Vaultline.Game.Online.PreLoadScene.SceneName);
        Assert.True(game.TickUntilScene("New Level 1"));
        game.Tick(30);

        Assert.False(ProfileStorage.StatusOf(game.Runtime).FolderWritable);
        Assert.Single(game.Log.Errors, e => e.Contains("cannot be written", StringComparison.Ordinal));
        // The stores that share the folder keep to memory without a line each.
        Assert.DoesNotContain(game.Log.Errors, e => e.Contains("could not be", StringComparison.Ordinal) || e.Contains("cannot write", StringComparison.Ordinal));
    }
}
