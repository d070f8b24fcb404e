/*
 * Follows the drag hint through whole races started from the game's first scene, using scripted
 * taps and drags. One test takes level 1 from the first sight of the hint through a drag to a
 * replay; the other starts on level 2, where the hint must not exist. What ends the hint is the
 * DragHintDone setting, which has to outlive the level's scene.
 */
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;
using Vaultline.Game.Settings;

namespace Vaultline.Game.Tests.Screens;

/// <summary>The first race's drag hint: shown on level 1 until the player drags once, then never again.</summary>
public sealed class DragHintTests
{
    [Fact]
    public void OnTheFirstRace_TheFingerSwingsUntilTheFirstDrag_AndStaysAwayAfterwards()
    {
        using var world = new LevelWorld();
        world.StartGame();
        world.Tap(LevelWorld.OpenSpot);
        world.Tick(2);
        var hint = world.Find(LevelScreens.PlayingScreenName + "/" + LevelScreens.DragHintName);
        Assert.True(hint.ActiveInHierarchy, "the first race shows the hint");
        var finger = hint.Find("Finger")!.GetComponent<Engine.UI.RectTransform>()!;
        // The finger's position is sampled twice, 20 frames apart; a different X shows that it is
        // being animated.
        float x0 = finger.AnchoredPosition.X;
        world.Tick(20);
        Assert.NotEqual(x0, finger.AnchoredPosition.X);

        // A tap is no drag: the hint stays.
        world.Tap(LevelWorld.OpenSpot);
        world.Tick(2);
        Assert.True(hint.ActiveSelf);

        world.Input.Press(500f, 1200f);
        world.Tick();
        world.Input.Move(600f, 1200f);
        world.Tick(2);
        world.Input.Release();
        world.Tick();
        Assert.False(hint.ActiveSelf, "a drag puts the hint away");
        Assert.True(GameSettings.Of(world.Runtime).DragHintDone);

        // Screens looks up the current canvas on each call, so the old one is kept here to tell
        // when the reload has replaced it.
        var old = world.Screens;
        old.Replay();
        world.TickUntilReloaded(old);
        world.Tap(LevelWorld.OpenSpot);
        world.Tick(2);
        Assert.False(world.Find(LevelScreens.PlayingScreenName + "/" + LevelScreens.DragHintName).ActiveInHierarchy, "the hint does not come back");
    }

    [Fact]
    public void OtherLevels_HaveNoHint()
    {
        using var world = new LevelWorld();
        var data = new Data();
        data.lastLevel = "2";
        data.levelsUnlocked.Add(new LevelItemData("0"));
        data.levelsUnlocked.Add(new LevelItemData("0"));
        world.StartGame(data);
        // Searched from the playing screen because this Find gives null for a missing child, while
        // the world's own Find throws.
        Assert.Null(world.Screens.PlayingScreen!.Find(LevelScreens.DragHintName));
    }
}
