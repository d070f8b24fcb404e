using Vaultline.Desktop.Hosting;
using Vaultline.Engine.UI;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;

namespace Vaultline.Desktop.Tests;

/// <summary>The window's start as a player meets it: first scene, offline start, the level, the start screen and the tap.</summary>
public sealed class GameStartTests
{
    [Fact]
    public void TheGamesFirstScene_HasBuildIndexZero_AndTheShowcaseStaysInTheTable()
    {
        using var game = HeadlessGame.Start();
        Assert.Equal(PreLoadScene.SceneName, game.Runtime.Scenes.Find(0)!.Name);
        Assert.Equal(PreLoadScene.SceneName, PlayCommand.FirstScene(game.Runtime, null));
        Assert.NotNull(game.Runtime.Scenes.Find(PlayCommand.ShowcaseScene));
    }

    [Theory]
    [InlineData(null, new string[0], "New Level 1")]
    [InlineData("4", new string[0], "New Level 4")]
    [InlineData(null, new[] { "--level", "7" }, "New Level 7")]
    [InlineData("4", new[] { "--level", "7" }, "New Level 7")]
    // A level opened directly is sent through the first scene, which opens the saved level.
    [InlineData("4", new[] { "--scene", "New Level 9" }, "New Level 4")]
    [InlineData(null, new[] { "--scene", PlayCommand.ShowcaseScene }, PlayCommand.ShowcaseScene)]
    public void TheWindowOpensOn(string? savedLevel, string[] args, string expected)
    {
        var dir = Vaultline.Engine.Core.DataDirectory.CreateTemporary();
        try
        {
            if (savedLevel != null) SaveSystem.SavePlayerData(ProfileAt(int.Parse(savedLevel)), dir);
            using var game = HeadlessGame.StartIn(dir, args);
            // The usual start is on its level before the window's first frame, with no time gone by.
            if (!args.Contains("--scene"))
            {
                Assert.Equal(expected, game.Runtime.ActiveSceneName);
                Assert.Equal(0.0, game.Runtime.Time.TimeAsDouble);
            }
            game.Tick(30);
            Assert.Equal(expected, game.Runtime.ActiveSceneName);
            Assert.True(!game.Log.Errors.Any(), string.Join("\n", game.Log.Errors));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AFirstSceneThatLeadsNowhere_IsLeftToTheWindow_AfterAFewFrames()
    {
        var runtime = new Vaultline.Engine.Core.Runtime(1, new Vaultline.Engine.Core.DebugLog());
        runtime.Scenes.Add("first", _ => { });
        runtime.LoadSceneImmediately("first");
        PlayCommand.EnterFirstLevel(runtime);
        Assert.Equal("first", runtime.ActiveSceneName);
        Assert.Equal(PlayCommand.RoutingFrames, runtime.Time.FrameCount);
        Assert.Equal(0.0, runtime.Time.TimeAsDouble);
    }

    [Fact]
    public void TheLevelsFirstFrame_IsMadeBeforeTheWindowsFirst_WithNoTimeGoneBy()
    {
        // The window's first turn only draws: the level's parts have started, its start screen stands.
        using var game = HeadlessGame.Start("--level", "3");
        Assert.Equal("New Level 3", game.Runtime.ActiveSceneName);
        Assert.Equal(0.0, game.Runtime.Time.TimeAsDouble);
        var screens = game.Screens!;
        Assert.True(screens.StartScreen!.ActiveInHierarchy);
        Assert.Equal("LEVEL 3", screens.levelText!.Text);
        Assert.False(game.RaceStarted);
        // The camera already stands where the level's first frame puts it: another frame with no time leaves it there.
        var camera = Vaultline.Engine.Rendering.Camera.Main(game.Runtime)!.Transform;
        var (at, facing) = (camera.Position, camera.Forward);
        game.Runtime.Tick(0f);
        Assert.Equal(at, camera.Position);
        Assert.Equal(facing, camera.Forward);
    }

    [Fact]
    public void StartScreen_ShowsTheLevel_AndATapOnTheTrackStartsTheRace()
    {
        using var game = HeadlessGame.Start("--level", "3");
        Assert.True(game.TickUntilScene("New Level 3"));
        game.Tick(2);
        var screens = game.Screens!;
        Assert.True(screens.StartScreen!.ActiveInHierarchy);
        Assert.Equal("LEVEL 3", screens.levelText!.Text);
        Assert.Contains(Labels(screens.StartScreen), t => t == "TAP TO START");
        Assert.False(game.RaceStarted);

        game.Mouse.Tap(HeadlessGame.Width * 0.5f, HeadlessGame.Height * 0.62f);
        game.Tick(2);
        Assert.True(game.RaceStarted);
        Assert.False(screens.StartScreen.ActiveInHierarchy);
    }

    [Fact]
    public void TheChosenLevelIsTakenOnce_ThePassBackThroughTheFirstSceneOpensTheSavedLevel()
    {
        using var game = HeadlessGame.Start("--level", "5");
        Assert.True(game.TickUntilScene("New Level 5"));
        Assert.True(game.Runtime.Services.Get<FirstLevelChoice>()!.IsTaken);
        // As leaving the online lobby does: disconnect, then back to the first scene.
        game.Runtime.Services.Get<Vaultline.Platform.Multiplayer.IRoomService>()!.Disconnect();
        game.Runtime.LoadScene(PreLoadScene.SceneName);
        Assert.True(game.TickUntilScene("New Level 1"));
    }

    /// <summary>A profile that has reached a level: every level up to it unlocked.</summary>
    internal static Data ProfileAt(int level)
    {
        var data = new Data { lastLevel = level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        while (data.levelsUnlocked.Count < level) data.levelsUnlocked.Add(new LevelItemData("0"));
        return data;
    }

    private static List<string> Labels(Vaultline.Engine.Core.Entity root)
    {
        var found = new List<string>();
        Walk(root);
        return found;

        void Walk(Vaultline.Engine.Core.Entity e)
        {
            var text = e.GetComponent<UIText>();
            if (text != null) found.Add(text.Text);
            for (int i = 0; i < e.Transform.ChildCount; i++) Walk(e.Transform.GetChild(i).Entity);
        }
    }
}
