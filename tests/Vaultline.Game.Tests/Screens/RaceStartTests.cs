/*
 * Covers the change from waiting on the start block to racing, on level 2. Before the tap the
 * runners are frozen and the bots' AI is off; a tap on open screen space frees them all, swaps the
 * start screen for the playing screen and starts the player's timer. Other tests make sure that
 * taps on buttons or on the open level list do not count as that tap, and that it works once.
 * Assertions placed straight after a tap rely on the tap having been processed by then.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Tests.Screens;

/// <summary>The wait on the start block and the tap that releases the race.</summary>
public sealed class RaceStartTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    /// <summary>
    /// xUnit builds a new instance for each test, so every test begins with a freshly opened level
    /// that is still waiting for its tap.
    /// </summary>
    public RaceStartTests() => level.Open(2);

    public void Dispose() => level.Dispose();

    private List<Entity> Runners() => level.Bots.Prepend(level.Player).ToList();

    [Fact]
    public void BeforeTheTap_RunnersStandFrozenWhereTheLevelPutsThem_AndTheRankingAlreadyOrdersThem()
    {
        // Positions are recorded before any time passes, so drift or falling during the 1.2 s wait
        // shows up as a distance from them.
        var places = Runners().ToDictionary(r => r, r => r.Transform.Position);
        level.TickSeconds(1.2f);

        foreach (var (runner, at) in places)
        {
            Assert.Equal(RigidbodyConstraints.FreezeAll, runner.GetComponent<Rigidbody>()!.Constraints);
            Assert.True(Vector3.Distance(at, runner.Transform.Position) < 0.01f, $"{runner.Name} moved before the tap");
        }
        Assert.All(level.Bots, b => Assert.False(b.GetComponent<AIMoving>()!.Enabled));
        // Places in the ranking count from zero, so 0 to 5 covers six runners.
        Assert.All(level.Bots, b => Assert.InRange(b.GetComponent<HandleClassement>()!.numInList, 0, 5));
        Assert.Equal(0f, level.PlayerPlace.time);
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
    }

    [Fact]
    public void ATap_ReleasesEveryRunnerInTheSameFrame_AndSwapsTheScreens()
    {
        level.Input.SetScreen(576, 1024);
        // Taken before the tap, because the tap points classementText at the playing screen's
        // label and the overhead one could no longer be reached through it.
        var overheadLabel = level.PlayerPlace.classementText!;
        // OpenSpot is laid out for a screen 1080 wide, so it is scaled to the 576 wide one: x =
        // 540 would become 288.
        level.Tap(LevelWorld.OpenSpot * (576f / 1080f));

        foreach (var runner in Runners())
        {
            Assert.Equal(RigidbodyConstraints.FreezeRotation, runner.GetComponent<Rigidbody>()!.Constraints);
            Assert.NotNull(runner.GetComponent<PlayerControl>()!.revivePos);
        }
        Assert.All(level.Bots, b => Assert.True(b.GetComponent<AIMoving>()!.Enabled));
        Assert.False(level.Screens.StartScreen!.ActiveSelf);
        Assert.True(level.Screens.PlayingScreen!.ActiveSelf);
        Assert.Contains("576", level.World.Lines());
        // The timer counted the tap's frame at once.
        Assert.True(level.PlayerPlace.start);
        Assert.Equal(HandleClassement.FormatTime(level.PlayerPlace.time), level.Screens.timeText!.Text);
        Assert.Same(level.Screens.playerPlace, level.PlayerPlace.classementText);
        Assert.False(overheadLabel.Entity.ActiveInHierarchy, "the player's frozen overhead place label is hidden");

        level.TickSeconds(0.55f);
        // The label shows a place counted from one, so numInList 0 reads "1".
        Assert.Equal(LevelWorld.Num(level.PlayerPlace.numInList + 1), level.Screens.playerPlace!.Text);
        Assert.All(level.Bots, b => Assert.Equal(0f, b.GetComponent<HandleClassement>()!.time));
    }

    [Fact]
    public void ATapOnAStartScreenButton_OpensWhatTheButtonOpens_AndDoesNotStartTheRace()
    {
        level.Press(level.Find(LevelScreens.StartScreenName + "/" + LevelScreens.LevelsButtonName));

        Assert.True(level.Screens.anim!.GetBool(UIOperations.DisplayingLevels));
        Assert.True(level.Screens.StartScreen!.ActiveSelf);
        Assert.Equal(RigidbodyConstraints.FreezeAll, level.Player.GetComponent<Rigidbody>()!.Constraints);

        // With the list open, a tap on it does not start the race either; closing it and tapping does.
        level.TickSeconds(0.5f);
        // Same spot that starts the race elsewhere; here the open list has to keep the start
        // screen up.
        level.Tap(LevelWorld.OpenSpot);
        Assert.True(level.Screens.StartScreen.ActiveSelf);
        level.Press(level.Find(LevelListAnimator.PanelJoint + "/Window/Close Button"));
        Assert.False(level.Screens.anim.GetBool(UIOperations.DisplayingLevels));
        level.TickSeconds(0.5f);
        level.Tap(LevelWorld.OpenSpot);
        Assert.False(level.Screens.StartScreen.ActiveSelf);
    }

    [Fact]
    public void TheStartScreen_OnceGone_TakesNoMoreTaps()
    {
        level.Tap(LevelWorld.OpenSpot);
        var bot = level.Bots[0];
        var ai = bot.GetComponent<AIMoving>()!;
        // Switched off as a probe: a second release would turn the AI back on, so finding it still
        // off proves that the later tap did nothing.
        ai.Enabled = false;

        level.TickSeconds(0.5f);
        level.Tap(LevelWorld.OpenSpot);

        Assert.False(ai.Enabled);
        // A release logs the screen width, 1080 here, so a single such line means a single
        // release.
        Assert.Single(level.World.Lines(), l => l == "1080");
    }
}
