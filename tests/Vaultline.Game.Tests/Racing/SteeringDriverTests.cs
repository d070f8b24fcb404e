/*
 * Feeds scripted finger, key and stick input to a runner and checks the horMove value that
 * results, and in one test the velocity and sensor yaw that follow from it. Input is queued on the
 * rig first and takes effect at the next tick, so the order of input calls and ticks decides which
 * events share a frame. Other tests cover who may write horMove: the finger, the stick, the
 * autopilot or a bot's own steering. Expected values are built from the tuning constants, so they
 * follow a change of those.
 */
using Vaultline.Engine.Input;
using Vaultline.Game.Bots;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// Each driver fills the runner's control record, and the controller turns the record into sideways motion.
/// Expectations come from the rules: a whole screen width of drag is <c>swipeSpeed</c>, a full key hold or stick
/// tilt is as hard as a quarter-screen drag.
/// </summary>
public sealed class SteeringDriverTests
{
    private const float Swipe = RunnerTuning.SwipeSpeed;
    /// <summary>
    /// Full strength for keys and stick, and also what a drag of 270 of the 1080 pixels gives.
    /// Positive steers right, negative left.
    /// </summary>
    private const float Quarter = Swipe / 4f;

    // ---- the drag --------------------------------------------------------------------------------------

    public enum Drag { HoldQuarterRight, HoldHalfLeft, PressAndReleaseInOneFrame, DragThenRelease, PressOnly, MoveWithoutPress }

    /// <summary>
    /// Each case ends with its last input still unseen, and the shared tick after the switch
    /// delivers it. The tick after a press lets the press point register before the finger moves.
    /// </summary>
    [Theory]
    [InlineData(Drag.HoldQuarterRight, Quarter)]
    [InlineData(Drag.HoldHalfLeft, -Swipe / 2f)]
    [InlineData(Drag.PressAndReleaseInOneFrame, 0f)]
    [InlineData(Drag.DragThenRelease, 0f)]
    [InlineData(Drag.PressOnly, 0f)]
    [InlineData(Drag.MoveWithoutPress, 0f)]
    public void TheDrag_SetsHorMoveFromItsOffsetToThePressPoint(Drag drag, float expected)
    {
        var rig = new RunnerRig().Released();
        const float x0 = 540f;
        switch (drag)
        {
            case Drag.HoldQuarterRight: rig.Input.Press(x0, 900f); rig.Tick(); rig.Input.Move(x0 + 270f, 900f); break;
            // 540 pixels to the left is half of 1080, hence minus half of Swipe.
            case Drag.HoldHalfLeft: rig.Input.Press(x0, 900f); rig.Tick(); rig.Input.Move(x0 - 540f, 900f); break;
            case Drag.PressAndReleaseInOneFrame: rig.Input.Tap(x0 + 300f, 900f); break;
            case Drag.DragThenRelease: rig.Input.Press(x0, 900f); rig.Tick(); rig.Input.Move(x0 + 300f, 900f); rig.Tick(); rig.Input.Release(); break;
            // Pressed 300 pixels off the middle of the screen, yet zero is expected: the offset
            // counts from the press point, not from the centre.
            case Drag.PressOnly: rig.Input.Press(x0 + 300f, 900f); break;
            case Drag.MoveWithoutPress: rig.Input.Move(x0 + 300f, 900f); break;
            default: throw new ArgumentOutOfRangeException(nameof(drag));
        }
        rig.Tick();
        Assert.Equal(expected, rig.Control.horMove, 3);
    }

    [Fact]
    public void AHeldDrag_MovesTheRunnerSideways_AtHorMoveTimesMovingSpeed_AndYawsTheSideJumpSensor()
    {
        var rig = new RunnerRig().Released();
        // This is the runner's position in the world, not a screen coordinate.
        float x0 = rig.X;
        rig.Input.Press(540f, 900f);
        rig.Tick();
        rig.Input.Move(810f, 900f);
        rig.Tick();
        Assert.Equal(Quarter * RunnerTuning.MovingSpeed, rig.Body.Velocity.X, 3);
        var yaw = rig.Control.rayJumpSides!.Transform.Rotation;
        // The sensor turns two degrees for each unit of horMove, up to 90 degrees to either side.
        var expectedYaw = Engine.Core.EngineMath.FromEulerDegrees(0f, Math.Clamp(Quarter * 2f, -90f, 90f), 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expectedYaw, yaw)) > 0.9999f, $"side-jump sensor at {yaw}, expected {expectedYaw}");
        rig.TickSeconds(0.5f);
        // Half a second at the full sideways speed would cover the whole product. Asking for 40
        // percent of it leaves room for losses in the physics.
        Assert.True(rig.X - x0 > 0.4f * Quarter * RunnerTuning.MovingSpeed * 0.5f, $"the runner moved only {rig.X - x0:0.00} to the right");
    }

    [Fact]
    public void WithNotControlling_TheFingerIsIgnored_AndReleasingItDoesNotResetHorMove()
    {
        var rig = new RunnerRig().Released();
        rig.Control.NOT_CONTROLLING = true;
        // A preset that neither the drag (460/1080 of Swipe) nor a reset to zero would leave in
        // place, so any write by the finger shows.
        rig.Control.horMove = 7f;
        rig.Input.Press(540f, 900f);
        rig.Tick();
        rig.Input.Move(1000f, 900f);
        rig.Tick();
        Assert.Equal(7f, rig.Control.horMove);
        rig.Input.Release();
        rig.Tick();
        Assert.Equal(7f, rig.Control.horMove);
    }

    [Fact]
    public void UnderTheAutopilot_TheMouseNoLongerSteers()
    {
        var rig = new RunnerRig();
        var ai = Autopilot.Attach(rig.Runner);
        Assert.Same(ai, rig.Control.driver);
        rig.Released();
        rig.Control.horMove = 3f;
        rig.Input.Press(540f, 900f);
        rig.Tick();
        rig.Input.Move(1000f, 900f);
        rig.Tick();
        rig.Input.Release();
        rig.Tick();
        // A finger driver would have written zero on release. The two checks rule out that and the
        // drag's own value, but leave the autopilot free to write another.
        Assert.NotEqual(0f, rig.Control.horMove);
        Assert.NotEqual((1000f - 540f) / RunnerRig.ScreenWidth * Swipe, rig.Control.horMove, 1);
    }

    [Fact]
    public void ABot_IsDrivenByItsSteering_AndTheFingerNeverReachesIt()
    {
        // Only the wiring is checked, without a tick: NOT_CONTROLLING is the flag that makes the
        // controller ignore the finger.
        var rig = new RunnerRig(bot: true);
        Assert.IsType<AIMoving>(rig.Control.driver);
        Assert.True(rig.Control.NOT_CONTROLLING);
    }

    // ---- the keys --------------------------------------------------------------------------------------

    public enum Keys { TapRight, HoldRightRamp, HoldRightFull, HoldLeftArrowFull, HoldAFull, BothKeys, ReleaseAfterHold, RightThenLeft }

    [Theory]
    [InlineData(Keys.TapRight, 0.01f, 0.1f)]            // a nudge: a frame's worth of the ramp
    [InlineData(Keys.HoldRightRamp, 0.45f, 0.6f)]      // half the ramp time gives about half
    [InlineData(Keys.HoldRightFull, 1f, 1f)]
    [InlineData(Keys.HoldLeftArrowFull, -1f, -1f)]
    [InlineData(Keys.HoldAFull, -1f, -1f)]
    [InlineData(Keys.BothKeys, 0f, 0f)]
    [InlineData(Keys.ReleaseAfterHold, 0f, 0f)]
    [InlineData(Keys.RightThenLeft, -0.1f, -0.01f)]     // turning back passes straight at once
    public void TheKeys_RampTheSteering_FromANudgeToAQuarterScreenDrag(Keys keys, float minLevel, float maxLevel)
    {
        var rig = new RunnerRig().Released();
        float ramp = KeyboardDriver.RampTime;
        switch (keys)
        {
            // The key goes up after the only tick, so the level read below is that of a single
            // held frame.
            case Keys.TapRight: rig.Input.Key(Key.D, true); rig.Tick(); rig.Input.Key(Key.D, false); break;
            case Keys.HoldRightRamp: rig.Input.Key(Key.Right, true); rig.TickSeconds(ramp / 2f); break;
            // The extra 0.1 s is six frames past the ramp, so rounding to whole frames cannot
            // leave the level short of full.
            case Keys.HoldRightFull: rig.Input.Key(Key.Right, true); rig.TickSeconds(ramp + 0.1f); break;
            case Keys.HoldLeftArrowFull: rig.Input.Key(Key.Left, true); rig.TickSeconds(ramp + 0.1f); break;
            case Keys.HoldAFull: rig.Input.Key(Key.A, true); rig.TickSeconds(ramp + 0.1f); break;
            case Keys.BothKeys: rig.Input.Key(Key.A, true); rig.Input.Key(Key.D, true); rig.TickSeconds(ramp); break;
            case Keys.ReleaseAfterHold: rig.Input.Key(Key.D, true); rig.TickSeconds(ramp + 0.1f); rig.Input.Key(Key.D, false); rig.TickSeconds(KeyboardDriver.ReleaseTime + 0.05f); break;
            // Both key changes land in one frame after a full right hold. One tick later the level
            // must already be slightly left, so the old steering is dropped and not unwound.
            case Keys.RightThenLeft: rig.Input.Key(Key.D, true); rig.TickSeconds(ramp + 0.1f); rig.Input.Key(Key.D, false); rig.Input.Key(Key.A, true); rig.Tick(); break;
            default: throw new ArgumentOutOfRangeException(nameof(keys));
        }
        float level = rig.Control.horMove / Quarter;
        // The margin lets rows with equal bounds, such as 1 to 1, survive float rounding.
        Assert.InRange(level, minLevel - 1e-4f, maxLevel + 1e-4f);
    }

    // ---- the pad ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]                  // inside the dead zone
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]              // half way between the dead zone's edge and full tilt
    [InlineData(3f, 1f)]                    // a stick reporting past its range is clamped
    [InlineData(float.NaN, 0f)]
    public void TheLeftStick_SteersInProportion_PastASmallDeadZone(float stick, float expectedLevel)
    {
        var rig = new RunnerRig().Released();
        // The rows fix the dead zone's edge at 0.15: (0.575 - 0.15) / (1 - 0.15) is 0.5. A NaN
        // reading must count as no tilt.
        rig.Input.Stick(stick, 0f);
        rig.Tick();
        Assert.Equal(expectedLevel * Quarter, rig.Control.horMove, 2);
    }

    [Fact]
    public void TheFinger_TakesOverFromTheStick_AndTheStickTakesBackWhenTiltedAgain()
    {
        var rig = new RunnerRig().Released();
        rig.Input.Stick(1f, 0f);
        rig.Tick();
        Assert.Equal(Quarter, rig.Control.horMove, 2);
        // The stick stays at full right from here through the release, so the finger has to win
        // against a tilt that is still held.
        rig.Input.Press(540f, 900f);
        rig.Tick();
        rig.Input.Move(540f - 270f, 900f);
        rig.Tick();
        Assert.Equal(-Quarter, rig.Control.horMove, 2);
        rig.Input.Release();
        rig.Tick();
        // Zero although the stick is still tilted: a held tilt does not regain control, only the
        // new one below does.
        Assert.Equal(0f, rig.Control.horMove);
        rig.Input.Stick(-1f, 0f);
        rig.Tick();
        Assert.Equal(-Quarter, rig.Control.horMove, 2);
    }
}
