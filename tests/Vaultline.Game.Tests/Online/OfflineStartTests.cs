/*
 * Follows the game's start from the first scene to the saved level, using real scene loads on a
 * fresh data folder. The usual path is to save a profile, load a scene, tick until the expected
 * level is active, and then check the log, the room service and the marker entities. The first
 * scene goes into an offline one-player room and loads the level; a guard sends levels opened
 * without it back there. Other cases cover a save past the last level, a return from the lobby and
 * a missing room service.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Tests.Profile;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Tests.Online;

public sealed class OfflineStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no save file or marker carries
    /// over from one test to another.
    /// </summary>
    private readonly GameTestWorld world = new();

    public void Dispose() => world.Dispose();

    private IRoomService Rooms => world.Runtime.Services.Require<IRoomService>();

    /// <summary>
    /// Counts the live markers that a pass through the first scene leaves behind. Dead entities are
    /// skipped, as the list may still hold them.
    /// </summary>
    private int FromZeroCount() => world.Runtime.Entities.Count(e => e.IsAlive && e.Name == StartFromSceneZero.FromZeroName);

    [Fact]
    public void TheFirstScene_IsThePreLoadSceneAtBuildIndexZero()
    {
        Assert.Equal(PreLoadScene.SceneName, world.Runtime.Scenes.Find(0)!.Name);
        Assert.Equal("_PreLoadScene", PreLoadScene.SceneName);
    }

    [Fact]
    public void AFreshInstall_ConnectsOffline_JoinsAOnePlayerRoom_AndLoadsNewLevel1()
    {
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);

        Assert.True(world.TickUntilScene("New Level 1"));

        var lines = world.Lines();
        string[] expected =
        {
            "Loading scene '_PreLoadScene'", "awake", "try to connect Offline...", "connected succefully", "start joining",
            "join succefully", "game started // playerCount: 1", "Loading scene 'New Level 1'",
        };
        // Keeps only the expected lines from the log and compares them in order. Other lines may
        // come in between, but a missing, swapped or repeated step fails.
        Assert.Equal(expected, lines.Where(expected.Contains).ToArray());
        Assert.True(Rooms.OfflineMode);
        Assert.True(Rooms.InRoom);
        Assert.Equal(1, Rooms.CurrentRoom!.PlayerCount);
        Assert.Equal("0.1", Rooms.GameVersion);
        Assert.True(Rooms.AutomaticallySyncScene);
        // The world saved no profile beforehand, so this file was written by the start itself.
        Assert.True(File.Exists(world.SaveFile));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(100)]
    public void TheStart_LoadsTheSavedLevel_AndStaysThere(int lastLevel)
    {
        world.SaveProfile(ProfileAssert.Progressed(lastLevel));
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);

        Assert.True(world.TickUntilScene($"New Level {lastLevel}"));
        // Half a second more at 60 frames a second, so that a late redirect to the first scene
        // would show up.
        world.Tick(30);

        Assert.Equal($"New Level {lastLevel}", world.Runtime.ActiveSceneName);
        Assert.Equal(1, FromZeroCount());
        Assert.NotNull(world.Runtime.Find(SceneZeroGuard.GuardName));
    }

    [Fact]
    public void ASavedLevelBeyondTheLast_StartsTheLastLevel_InsteadOfStayingInTheFirstScene()
    {
        // A save from a build with more levels: readable, but this build has no scene for it.
        world.SaveProfile(ProfileAssert.Progressed(250));

        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);

        Assert.True(world.TickUntilScene("New Level 100"));
        Assert.Contains(world.Log.Errors, l => l.Contains("'250'", StringComparison.Ordinal));
        // Level 100 is played, but the save keeps 250: falling back must not overwrite the
        // player's progress.
        Assert.Equal("250", world.ReadProfile().lastLevel);
    }

    [Fact]
    public void ALevelOpenedDirectly_GoesToTheFirstScene_WhichLoadsTheSavedLevel()
    {
        world.SaveProfile(ProfileAssert.Progressed(2));

        world.Runtime.LoadSceneImmediately("New Level 5");
        // One frame is enough for the guard to redirect, because no marker from the first scene
        // exists yet.
        world.Tick();

        Assert.Equal(PreLoadScene.SceneName, world.Runtime.ActiveSceneName);
        // The saved level wins over the one opened directly: level 5 was asked for, level 2 is
        // where the start ends.
        Assert.True(world.TickUntilScene("New Level 2"));
        Assert.Contains("Loading scene 'New Level 5'", world.Lines());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStickMan_IsGoneBeforeTheFirstFrame_WithOrWithoutTheRedirect(bool cameFromZero)
    {
        var ticks = new List<string>();
        // The probe writes to the test's own list, so its updates can still be counted after its
        // entity is destroyed.
        world.Runtime.Scenes.Add("New Level StickMan", rt => rt.CreateEntity(StartFromSceneZero.StickManName).AddComponent<FrameProbe>().Frames = ticks);
        // Passing through the first scene leaves the marker that stops the redirect. Without it
        // the same scene is sent back to the first one, and the stick man must be gone in both
        // cases.
        if (cameFromZero)
        {
            world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
            Assert.True(world.TickUntilScene("New Level 1"));
        }

        world.Runtime.LoadSceneImmediately("New Level StickMan");

        // Checked before any tick: the removal belongs to the scene load itself and doesn't wait
        // for a frame.
        Assert.Null(world.Runtime.Find(StartFromSceneZero.StickManName));
        world.Tick();
        // An empty list shows that the stick man's Update didn't run, not even once before the
        // removal.
        Assert.Empty(ticks);
        Assert.DoesNotContain(world.Runtime.Entities, e => e.IsAlive && e.Name == StartFromSceneZero.StickManName);
        Assert.Equal(cameFromZero ? "New Level StickMan" : PreLoadScene.SceneName, world.Runtime.ActiveSceneName);
    }

    [Fact]
    public void ScenesOutsideTheGame_AreNotGuarded()
    {
        world.Runtime.Scenes.Add("Tool Scene", rt => rt.CreateEntity("Thing"));

        world.Runtime.LoadSceneImmediately("Tool Scene");
        // Three frames give a wrongly added guard time to redirect.
        world.Tick(3);

        Assert.Equal("Tool Scene", world.Runtime.ActiveSceneName);
        Assert.Null(world.Runtime.Find(SceneZeroGuard.GuardName));
    }

    [Fact]
    public void LeavingTheLobby_ReloadsTheFirstScene_AndEndsInTheSavedLevelOfflineAgain()
    {
        world.SaveProfile(ProfileAssert.Progressed(3));
        world.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        Assert.True(world.TickUntilScene("New Level 3"));

        // What the online lobby does on its way out.
        Rooms.Disconnect();
        // Disconnecting also ends offline mode, so the first scene has to set it again on the way
        // back, as checked below.
        Assert.False(Rooms.OfflineMode);
        Rooms.LoadLevel(PreLoadScene.SceneName);
        Assert.True(world.TickUntilScene(PreLoadScene.SceneName));
        Assert.True(world.TickUntilScene("New Level 3"));

        Assert.True(Rooms.OfflineMode);
        Assert.True(Rooms.InRoom);
        // Each load of the first scene keeps one more marker alive.
        Assert.Equal(2, FromZeroCount());
    }

    [Fact]
    public void WithoutTheRoomService_TheStartLogsAndStaysInTheFirstScene()
    {
        // Without the start-up step the content is registered but no room service exists. The
        // start must log an error and stay put instead of throwing.
        using var bare = new GameTestWorld(startUp: false);

        bare.Runtime.LoadSceneImmediately(PreLoadScene.SceneName);
        bare.Tick(10);

        Assert.Equal(PreLoadScene.SceneName, bare.Runtime.ActiveSceneName);
        Assert.Contains(bare.Log.Errors, l => l.Contains("no room service", StringComparison.Ordinal));
    }

    /// <summary>
    /// Records each Update call, which shows whether its entity lived long enough to take part in a
    /// frame.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public List<string> Frames { get; set; } = new();

        protected override void Update() => Frames.Add("update");
    }
}
