/*
 * Checks ranking, booster pads, bot speed-up and revives by stepping time by hand and reading the
 * runners' components. The ranking and bot pad tests build a bare Runtime with just the entities
 * they need, while the others use a RunnerRig, which is released before it is ticked. Waits are
 * chosen to land inside or just after a timed effect, so changing a duration in the game can mean
 * changing the tick counts here. No state is shared between tests.
 */
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Race;
using Vaultline.Game.Racer;
using Vaultline.Game.Track;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// The race's rules checked against what they promise a player, not against the code's own choices: the runner
/// furthest along is first and crowned, a booster pad doubles a runner's own speed, bots speed up a fixed amount
/// per race, and a fall never turns into a loop.
/// </summary>
public sealed class RaceRulesTests
{
    // ---- ranking and crown -----------------------------------------------------------------------------

    [Fact]
    public void TheRunnerFurthestAlong_IsRankedFirst_AndWearsTheCrown_AsTheLeadChanges()
    {
        var rt = new Runtime(5);
        GameContent.Register(rt);
        var runners = new List<Entity>();
        using (rt.Construct())
        {
            CameraRig.Build(rt, TrackTheme.All[0]);
            // Added out of order on purpose, so list order cannot pass for rank: with the player
            // at 25, the expected order is 30, 25, 20, 10, which is runners 1, 3, 2, 0.
            foreach (float z in new[] { 10f, 30f, 20f })
                runners.Add(rt.Instantiate(RunnerTemplate.BotTemplate, new Vector3(0f, 0f, z), Quaternion.Identity)!);
            runners.Add(rt.Instantiate(RunnerTemplate.PlayerTemplate, new Vector3(3f, 0f, 25f), Quaternion.Identity)!);
        }
        // Looked up on each call, so every check reads the crown's present parent.
        var crown = () => rt.FindComponent<Classement>()!.crown!;

        void AssertOrderFollowsZ()
        {
            // The expected order is worked out from positions alone; numInList counts from 0, so
            // the leader holds 0.
            var byZ = runners.OrderByDescending(r => r.Transform.Position.Z).ToList();
            for (int i = 0; i < byZ.Count; i++)
                Assert.Equal(i, byZ[i].GetComponent<HandleClassement>()!.numInList);
            Assert.Same(byZ[0].Find("CrownPoint")!.Transform, crown().Transform.Parent);
        }

        rt.Tick(1f / 60f);
        AssertOrderFollowsZ();

        // The player overtakes everybody; the runners stand frozen, so only the ranking moves.
        runners[3].Transform.Position = new Vector3(3f, 0f, 45f);
        // Now the player is at 45 and this bot, last before, at 35, ahead of those at 30 and 20:
        // the order becomes 3, 0, 1, 2.
        runners[0].Transform.Position = new Vector3(0f, 0f, 35f);
        // Forty ticks are about 0.67 s, so the ranking may take several frames to follow the move.
        for (int i = 0; i < 40; i++) rt.Tick(1f / 60f);
        AssertOrderFollowsZ();
    }

    // ---- booster pads ----------------------------------------------------------------------------------

    private static BoosterSc PadAhead(RunnerRig rig, float dz)
    {
        var pad = rig.Runtime.CreateEntity("Booster");
        pad.Layer = RunnerTuning.TriggerLayer;
        // Raised by half its height of 3, the box spans 0 to 3 above the runner's position. It is
        // 2 deep, so a pad at dz 8 begins 7 ahead.
        pad.Transform.Position = rig.Runner.Transform.Position + new Vector3(0f, 1.5f, dz);
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 2f);
        box.IsTrigger = true;
        return pad.AddComponent<BoosterSc>();
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.3f)]
    public void ABoosterPad_DoublesThePlayersOwnSpeedFactor_ForASecond_ThenGivesItBackWithASmallGain(float own)
    {
        var rig = new RunnerRig().Released();
        var speed = rig.Runner.GetComponent<PlayerSpeedAdjust>()!;
        speed.AdjustSpeed(own);
        PadAhead(rig, 8f);
        // Negative means not boosted yet; the loop stops at the first tick whose factor rises
        // above the runner's own, and the waits below count from there.
        float entered = -1f;
        for (int i = 0; i < 120 && entered < 0f; i++)
        {
            rig.Tick();
            if (speed.speedAdjust > own + 0.01f) entered = rig.Runtime.Time.Time;
        }
        Assert.True(entered > 0f, "the runner never got a boost");
        // Half a second in, the boost still holds: an own factor of 1.3 reads 2.6, and the body's
        // forward speed follows it.
        rig.TickSeconds(0.5f);
        Assert.Equal(2f * own, speed.speedAdjust, 3);
        Assert.Equal(RunnerTuning.Speed * 2f * own, rig.Body.Velocity.Z, 1);
        // 1.1 s after entry the boost is over, leaving the own factor plus PlayerGain rather than
        // the doubled one.
        rig.TickSeconds(0.6f);
        Assert.Equal(own + BoosterSc.PlayerGain, speed.speedAdjust, 3);
    }

    public enum BotBoost { OneBot, TwoBotsOnePad, SameBotTwice }

    [Theory]
    [InlineData(BotBoost.OneBot)]
    [InlineData(BotBoost.TwoBotsOnePad)]
    [InlineData(BotBoost.SameBotTwice)]
    public void BotsOnAPad_EachEndOnTheirOwnFactor_AndNeverKeepABoost(BotBoost boost)
    {
        var rt = new Runtime(2);
        var pad = rt.CreateEntity("Pad").AddComponent<BoosterSc>();
        var a = rt.CreateEntity("A").AddComponent<PlayerSpeedAdjust>();
        var b = rt.CreateEntity("B").AddComponent<PlayerSpeedAdjust>();
        a.AdjustSpeed(1.2f);
        b.AdjustSpeed(1.5f);
        // The routine is started directly, with no collider or contact. Its first part runs at
        // once, so the factor is already doubled from 1.2 to 2.4 before any tick.
        pad.StartRoutine(pad.Boost(a));
        Assert.Equal(2.4f, a.speedAdjust, 4);
        rt.Tick(0.3f);
        switch (boost)
        {
            case BotBoost.TwoBotsOnePad: pad.StartRoutine(pad.Boost(b)); Assert.Equal(3f, b.speedAdjust, 4); break;
            // Still 0.3 s into the first boost: a second must not double the boosted factor to
            // 4.8.
            case BotBoost.SameBotTwice: pad.StartRoutine(pad.Boost(a)); Assert.Equal(2.4f, a.speedAdjust, 4); break;
        }
        // Two more seconds outlast every boost started above. Bots return to exactly their own
        // factor, without the gain the player keeps, and a boost that overlaps another must not
        // restore the wrong value.
        for (int i = 0; i < 10; i++) rt.Tick(0.2f);
        Assert.Equal(1.2f, a.speedAdjust, 4);
        Assert.Equal(1.5f, b.speedAdjust, 4);
    }

    // ---- bot speed-up ----------------------------------------------------------------------------------

    [Fact]
    public void ABot_SpeedsUpTwentyStepsInARace_HoweverOftenItsSteeringIsSwitchedOffAndOn()
    {
        var rig = new RunnerRig(bot: true);
        var ai = rig.Runner.GetComponent<AIMoving>()!;
        var speed = rig.Runner.GetComponent<PlayerSpeedAdjust>()!;
        rig.Released();
        ai.Enabled = true;
        rig.TickSeconds(10f);
        // Each switch off and on could restart the count of steps. The long run afterwards gives
        // any extra steps time to show, and twenty steps of 0.025 must still end at 1.5.
        for (int i = 0; i < 3; i++)
        {
            ai.Enabled = false;
            ai.Enabled = true;
            rig.TickSeconds(4f);
        }
        rig.TickSeconds(40f);
        Assert.Equal(1f + AIMoving.SpeedUpSteps * 0.025f, speed.speedAdjust, 3);
    }

    // ---- revives ---------------------------------------------------------------------------------------

    private const float NarrowFloor = 10f;

    [Fact]
    public void AFallOffTheSide_WithTheFingerStillHeld_IsRevivedOntoTheFloor_AndDoesNotCarryTheRunnerOffAgain()
    {
        var rig = new RunnerRig(floorWidth: NarrowFloor).Released();
        rig.Input.Press(540f, 900f);
        rig.Tick();
        // The finger goes 360 to the right and stays there, which steers the runner off the floor.
        rig.Input.Move(900f, 900f);
        for (int i = 0; i < 600 && rig.Control.Stats.revives == 0; i++) rig.Tick();
        Assert.Equal(1, rig.Control.Stats.revives);
        float half = NarrowFloor / 2f;
        // The floor reaches 5 either side of the middle, and a revive must land at least Footing
        // inside that edge, give or take 0.01.
        Assert.InRange(rig.X, -half + ReviveGround.Footing - 0.01f, half - ReviveGround.Footing + 0.01f);

        // The finger never moved: after the hold the runner runs on without a second fall.
        rig.TickSeconds(1.6f);
        Assert.Equal(0f, rig.Control.horMove, 3);
        rig.TickSeconds(2f);
        Assert.Equal(1, rig.Control.Stats.revives);
        Assert.True(rig.Runner.Transform.Position.Y > -1f, "the runner fell again");

        // Moving the finger from where it now is steers again.
        rig.Input.Move(900f - 270f, 900f);
        rig.Tick();
        // The swipe is measured from 900, where the finger rested: 270 to the left gives a quarter
        // of SwipeSpeed. Measured from the press at 540, a finger at 630 would steer right
        // instead.
        Assert.Equal(-RunnerTuning.SwipeSpeed / 4f, rig.Control.horMove, 2);
    }

    [Fact]
    public void RepeatedRevivesFromOnePoint_NeverPutTheRunnerFurtherBackThanItsCheckpointAllows()
    {
        var rig = new RunnerRig().Released();
        rig.TickSeconds(2f);
        // Taken once, before any revive, so all six are held to the same limit and small steps
        // back cannot add up unnoticed.
        float furthest = rig.Runner.Transform.Position.Z;
        // As if it had just left the ground here, at the edge of a gap it keeps falling into.
        rig.Control.revivePos!.Transform.Position = rig.Runner.Transform.Position;
        var zs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            rig.Control.Revive();
            zs.Add(rig.Runner.Transform.Position.Z);
            rig.TickSeconds(1.6f);
            // Lift it off the floor so the revive point stays where it was, as a runner that keeps falling from one edge.
            rig.Body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        Assert.True(zs[1] < zs[0], "a second revive from the same point gives no more run-up");
        Assert.All(zs, z => Assert.True(z >= furthest - PlayerControl.MaxReviveBackOff - 0.5f, $"revived at z {z:0.0}, {furthest - z:0.0} behind the furthest ground"));
    }

    [Fact]
    public void ARevivedBot_StartsStraight_InsteadOfSteeringTheWayItFell()
    {
        var rig = new RunnerRig(bot: true).Released();
        var ai = rig.Runner.GetComponent<AIMoving>()!;
        ai.Enabled = true;
        rig.TickSeconds(0.5f);
        ai.Enabled = false; // as the fall zone does
        // Stands in for the steering left over from the fall; the revive has to clear it.
        rig.Control.horMove = -100f;
        rig.Control.Revive();
        rig.TickSeconds(1.55f);
        // The test never switches the steering back on, so the revive must have done it. The range
        // below leaves room for the little the bot may already steer by itself.
        Assert.True(ai.Enabled);
        Assert.InRange(rig.Control.horMove, -10f, 10f);
    }
}
