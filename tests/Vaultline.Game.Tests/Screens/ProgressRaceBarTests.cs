/*
 * Checks the race progress bar inside a running level: when it finds its start and finish blocks,
 * how the runner's Z turns into a fill, how often that fill is refreshed and which level numbers
 * it shows. Most tests open a level, tap to start the race, pin the player's runner at a chosen
 * share of the distance and tick before reading the fill. The order matters, because the bar has
 * no start block until the playing screen has been activated. The last test calls the share
 * formula directly.
 */
using System.Numerics;
using Vaultline.Engine.Physics;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Tests.Screens;

public sealed class ProgressRaceBarTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Looked up again on each access, so it follows whatever scene is open; a level must have been
    /// opened first.
    /// </summary>
    private ProgressRaceBar Bar => level.Find(LevelScreens.PlayingScreenName + "/" + UIOperations.RaceProgressBarName).GetComponent<ProgressRaceBar>()!;

    /// <summary>Holds the player's runner at a fraction of the way from the start block to the finish block, shifted aside and up.</summary>
    private void HoldPlayerAt(float fraction, float x = 0f, float y = 0f)
    {
        // Needs a bar that has already found its blocks, so callers tap first. A fraction of 0.25
        // gives the start block's Z plus a quarter of raceDistance; values below 0 or above 1 put
        // the runner outside the track's two ends.
        var bar = Bar;
        float z = bar.startCube!.Position.Z + fraction * bar.raceDistance;
        var body = level.Player.GetComponent<Rigidbody>()!;
        // Frozen again because the tap has released the runner, and physics could otherwise carry
        // it away from the pinned spot during the ticks that follow.
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.Position = new Vector3(x, body.Position.Y + y, z);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.5f, 4f, 3f, 0.5f)]
    [InlineData(0.25f, 0f, 0f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(1.3f, 0f, 0f, 1f)]
    [InlineData(-0.2f, 0f, 0f, 0f)]
    public void TheBar_ShowsTheCoveredShareOfTheDistanceAlongZAlone(float fraction, float x, float y, float fill)
    {
        level.Open(3);
        level.Tap(LevelWorld.OpenSpot);
        HoldPlayerAt(fraction, x, y);

        level.TickSeconds(0.25f);

        Assert.Equal(fill, Bar.progressLine!.FillAmount, 3);
    }

    [Fact]
    public void TheBar_IsCreatedAtTheRaceStart_MeasuresBetweenTheTaggedBlocks_AndFollowsThePlayer()
    {
        level.Open(3);
        var bar = Bar;
        Assert.Null(bar.startCube);

        level.Tap(LevelWorld.OpenSpot);

        Assert.Same(level.Runtime.FindWithTag("StartCube")!.Transform, bar.startCube);
        Assert.Same(level.Runtime.FindWithTag("FinishCube")!.Transform, bar.finishCube);
        Assert.Equal(bar.finishCube!.Position.Z - bar.startCube!.Position.Z, bar.raceDistance);
        Assert.True(bar.raceDistance > 0f);
        Assert.Same(level.Player.Transform, bar.player);
    }

    [Fact]
    public void TheFill_ChangesTenTimesASecond_NotEveryFrame()
    {
        level.Open(3);
        level.Tap(LevelWorld.OpenSpot);
        HoldPlayerAt(0.4f);
        // Long enough to pass the refresh at 0.1 s. The single frame further down stays short of
        // the next one, so the old 0.4 must still show, and another 0.1 s then passes it.
        level.TickSeconds(0.15f);
        Assert.Equal(0.4f, Bar.progressLine!.FillAmount, 3);

        HoldPlayerAt(0.6f);
        level.Tick();
        Assert.Equal(0.4f, Bar.progressLine.FillAmount, 3);
        level.TickSeconds(0.1f);
        Assert.Equal(0.6f, Bar.progressLine.FillAmount, 3);
    }

    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(99, "99", "100")]
    public void TheNumbers_AreThisLevelAndTheNext(int number, string current, string next)
    {
        level.Open(number);
        level.Tap(LevelWorld.OpenSpot);
        level.Tick();

        Assert.Equal(current, Bar.currentLevel!.Text);
        Assert.Equal(next, Bar.nextLevel!.Text);
        Assert.True(Bar.nextLevel.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void OnTheLastLevel_TheBarNamesNoLevelAfterIt()
    {
        level.Open(100);
        level.Tap(LevelWorld.OpenSpot);
        level.Tick();

        Assert.Equal("100", Bar.currentLevel!.Text);
        Assert.False(Bar.nextLevel!.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void AttachPlayer_StartsTheBarOnAnyRunner()
    {
        level.Open(3);
        // Activating the screen by hand, without a tap, is enough for the bar to find its blocks,
        // which the position below relies on.
        level.Screens.PlayingScreen!.SetActive(true);
        var bot = level.Bots[0];
        var body = bot.GetComponent<Rigidbody>()!;
        body.Position = new Vector3(body.Position.X, body.Position.Y, Bar.startCube!.Position.Z + Bar.raceDistance * 0.75f);

        Bar.AttachPlayer(bot.Transform);

        // No tick comes between attaching and reading, so AttachPlayer itself has to write the
        // first fill.
        Assert.Equal(0.75f, Bar.progressLine!.FillAmount, 3);
    }

    /// <summary>
    /// The share is (z - start) / distance: (130 - 30) / 100 gives 1, and (-10 - 0) / 100 gives
    /// -0.1. The negative result shows that clamping to 0..1 is left to the fill.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 100f, 0.5f)]
    [InlineData(-10f, 0f, 100f, -0.1f)]
    [InlineData(130f, 30f, 100f, 1f)]
    public void Progress_IsTheUnclampedShare(float z, float start, float distance, float expected) =>
        Assert.Equal(expected, ProgressRaceBar.Progress(z, start, distance), 5);
}
