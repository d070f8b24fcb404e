/*
 * Drives the runner's rule pass by hand: sensors are forced to fixed answers, flags and animator
 * parameters are preset, RunRules is called, and the outcome is read from the controller, the
 * animator, the body or the revive point. The table test makes one pass on a fresh rig for each
 * row, while the two facts make two passes on one rig and change an input in between. All of them
 * set the sensors by looping over AllSensors and resolving each name through Sensor. No frame is
 * ticked between forcing and checking, so the values read come from the rules alone.
 */
using Vaultline.Engine.Animation;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// The controller's sensor rules as a table: which sensors answer "hit", the runner's state before, and what one
/// pass of the rules must start. Sensors are told their answer; no level is built.
/// </summary>
public sealed class SensorRuleTests
{
    /// <summary>
    /// Tests force each of these to hit or miss, so a sensor that a row does not name is a definite
    /// miss. Names in a row must match these exactly, because the loop only asks whether a listed
    /// name is in the row's set. A new sensor needs an entry here and an arm in Sensor.
    /// </summary>
    private static readonly string[] AllSensors =
    {
        "rayJump", "rayJumpSides", "rayGround", "rayWall", "rayWallRight", "rayWallLeft", "rayWallDisGround", "raySlidLeft",
        "raySlidRight", "raySlidJumpOne", "raySlidJumpTwo", "rayObstacleMedium", "rayObstacleHigh", "rayObstacleSmall",
    };

    private static RaycastObservor Sensor(PlayerControl c, string name) => name switch
    {
        "rayJump" => c.rayJump!, "rayJumpSides" => c.rayJumpSides!, "rayGround" => c.rayGround!, "rayWall" => c.rayWall!,
        "rayWallRight" => c.rayWallRight!, "rayWallLeft" => c.rayWallLeft!, "rayWallDisGround" => c.rayWallDisGround!,
        "raySlidLeft" => c.raySlidLeft!, "raySlidRight" => c.raySlidRight!, "raySlidJumpOne" => c.raySlidJumpOne!,
        "raySlidJumpTwo" => c.raySlidJumpTwo!, "rayObstacleMedium" => c.rayObstacleMedium!, "rayObstacleHigh" => c.rayObstacleHigh!,
        "rayObstacleSmall" => c.rayObstacleSmall!,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such sensor"),
    };

    // Plain running on a flat floor: ground under the feet and ahead, nothing else.
    private const string Flat = "rayGround rayJump rayJumpSides";

    /// <param name="hits">The sensors that hit, separated by spaces.</param>
    /// <param name="state">Flags before the pass: sliding, climbing, jumping, jumpingOver, slidingDown, and "slidingLeft" for a slide on the left wall.</param>
    /// <param name="expect">What the pass must leave: a parameter or flag and its value, e.g. "Jump=true" or "Sliding=-1".</param>
    [Theory]
    // 1, 2: wall slides
    [InlineData("rayJump rayJumpSides raySlidLeft", "", "Sliding=-1")]
    [InlineData("rayJump rayJumpSides raySlidRight", "", "Sliding=1")]
    [InlineData("rayJump rayJumpSides raySlidLeft raySlidRight", "", "Sliding=1")]
    [InlineData(Flat + " raySlidLeft", "", "Sliding=0")]                               // grounded without a side-jump sensor: no slide
    [InlineData(Flat + " raySlidLeft raySlidJumpOne", "", "Sliding=-1")]
    [InlineData("rayJump rayJumpSides raySlidLeft", "sliding", "Sliding=0")]            // already sliding: not again
    // 3: the wall ends
    [InlineData("rayJump rayJumpSides", "sliding slidingLeft", "Sliding=0")]
    [InlineData("rayJump rayJumpSides raySlidJumpTwo", "sliding slidingLeft", "Sliding=-1")]
    // 4: a low obstacle
    [InlineData(Flat + " rayObstacleSmall rayObstacleMedium", "", "JumpOver=true jumpingOver=true")]
    [InlineData(Flat + " rayObstacleSmall rayObstacleMedium rayObstacleHigh", "", "JumpOver=false")]
    [InlineData(Flat + " rayObstacleSmall rayObstacleMedium", "jumpingOver", "JumpOver=false")]
    // 5: a gap
    [InlineData("rayGround rayJumpSides", "", "Jump=true")]
    [InlineData("rayGround rayJumpSides", "jumping", "Jump=false")]
    [InlineData("rayJumpSides", "", "Jump=false")]
    // 6: the general jump rule
    [InlineData("rayGround rayJump", "", "Jump=true")]                                  // the side-jump sensor finds no floor
    [InlineData(Flat + " rayObstacleMedium rayObstacleHigh", "", "Jump=true")]         // a wall too high to jump over
    [InlineData("rayJump rayJumpSides raySlidJumpTwo", "sliding slidingLeft", "Jump=true")] // the wall ahead of the slide ends
    [InlineData(Flat, "", "Jump=false")]
    // 7: running
    [InlineData(Flat, "", "running=true")]
    [InlineData(Flat, "jumping", "running=false")]
    [InlineData(Flat + " rayWall", "", "running=true climbing=true")]
    // 9: leaving a climb sideways
    [InlineData(Flat + " rayWall rayWallLeft", "climbing", "Jump=true")]
    [InlineData(Flat + " rayWall rayWallRight", "climbing", "Jump=true")]
    [InlineData(Flat + " rayWall rayWallLeft rayWallRight", "climbing", "Jump=false")]
    // 12: "Grounded" follows the ground sensor
    [InlineData(Flat, "", "Grounded=true")]
    [InlineData("rayJump rayJumpSides", "", "Grounded=false")]
    // 13, 14: climbing
    [InlineData(Flat, "climbing", "climbing=false Climbing=false")]
    [InlineData(Flat + " rayWall", "", "climbing=true Climbing=true")]
    [InlineData(Flat + " rayWall", "slidingDown", "climbing=false")]
    [InlineData(Flat + " rayWall", "jumpingOver", "climbing=false")]
    [InlineData(Flat + " rayWall rayObstacleMedium", "jumpingOver", "climbing=true")]
    // 15: an overhead bar
    [InlineData(Flat + " rayObstacleHigh", "", "SlideDown=true")]
    [InlineData(Flat + " rayObstacleMedium", "", "SlideDown=true")]
    [InlineData(Flat + " rayObstacleHigh rayObstacleSmall", "", "SlideDown=false")]
    [InlineData("rayJump rayJumpSides rayObstacleHigh", "", "SlideDown=false")]
    [InlineData(Flat + " rayWall rayObstacleHigh", "climbing", "SlideDown=false")]
    public void OnePassOfTheRules_StartsWhatTheSensorsCallFor(string hits, string state, string expect)
    {
        // The rig is used without Released(), which would tick 20 frames and let the runner change
        // the flags before the pass.
        var rig = new RunnerRig();
        var c = rig.Control;
        var anim = rig.Runner.GetComponent<Animator>()!;
        var hit = hits.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // For the hits "rayGround rayJumpSides" this forces those two to hit and the other twelve
        // to miss, rayJump among them, which is the gap of rule 5.
        foreach (var name in AllSensors) Sensor(c, name).Force(hit.Contains(name));
        foreach (var flag in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "sliding" sets only the controller's flag and "slidingLeft" only the animator's
            // side, so a slide on the left wall needs both words. "climbing" sets flag and
            // parameter together, so that a row expecting "climbing=false Climbing=false" proves
            // that the pass clears both.
            switch (flag)
            {
                case "sliding": c.sliding = true; break;
                case "slidingLeft": anim.SetInteger("Sliding", -1); break;
                case "climbing": c.climbing = true; anim.SetBool("Climbing", true); break;
                case "jumping": c.jumping = true; break;
                case "jumpingOver": c.jumpingOver = true; break;
                case "slidingDown": c.slidingDown = true; break;
                default: throw new ArgumentOutOfRangeException(nameof(state), flag, "no such state");
            }
        }
        // Cleared first, so "running=true" can only come from the pass.
        c.running = false;
        // Starts as the opposite of the ground sensor, so the pass has to write the parameter in
        // either case: with rayGround hit it begins false and must end true.
        anim.SetBool("Grounded", !hit.Contains("rayGround"));

        c.RunRules();

        foreach (var pair in expect.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the equals sign, so "Sliding=-1" gives the key "Sliding" and the value "-1".
            // A pair without one throws.
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // Everything becomes text so that whole numbers and flags compare the same way. Keys
            // are case-sensitive: "Climbing" reads the animator's parameter, "climbing" the
            // controller's flag.
            object actual = key switch
            {
                "Sliding" => anim.GetInteger("Sliding").ToString(System.Globalization.CultureInfo.InvariantCulture),
                "Jump" or "JumpOver" or "SlideDown" or "Climbing" or "Grounded" => anim.GetBool(key) ? "true" : "false",
                "jumpingOver" => c.jumpingOver ? "true" : "false",
                "running" => c.running ? "true" : "false",
                "climbing" => c.climbing ? "true" : "false",
                _ => throw new ArgumentOutOfRangeException(nameof(expect), key, "no such outcome"),
            };
            Assert.True(value == (string)actual, $"{key}: expected {value}, got {actual} (hits: {hits}; state: {state})");
        }
    }

    /// <summary>
    /// The revive point is first created in Released(), before its 20 frames of running, so it has
    /// to be moved for the final comparison to hold.
    /// </summary>
    [Fact]
    public void LeavingTheGround_MovesTheRevivePointToWhereTheRunnerLeftIt()
    {
        var rig = new RunnerRig().Released();
        var c = rig.Control;
        // A substring test is enough here, because rayGround, rayJump and rayJumpSides are the
        // only listed names that occur in Flat.
        foreach (var name in AllSensors) Sensor(c, name).Force(Flat.Contains(name, StringComparison.Ordinal));
        c.RunRules();
        var at = rig.Runner.Transform.Position;
        // Only the ground sensor changes between the passes, so the second one sees the runner go
        // from grounded to airborne at the position just noted.
        Sensor(c, "rayGround").Force(false);
        c.RunRules();
        Assert.Equal(at, c.revivePos!.Transform.Position);
    }

    [Fact]
    public void InAWallSlideOnTheLeft_ADragLeftLifts_AndADragRightJumpsOff()
    {
        var rig = new RunnerRig();
        var c = rig.Control;
        var anim = rig.Runner.GetComponent<Animator>()!;
        // The runner is off the ground with the wall still beside it on the left, so the slide has
        // no reason to end by itself.
        foreach (var name in AllSensors) Sensor(c, name).Force(name is "rayJump" or "rayJumpSides" or "raySlidJumpOne" or "raySlidLeft");
        c.sliding = true;
        anim.SetInteger("Sliding", -1);
        // Negative is left, toward the wall. No physics step follows, so the upward velocity
        // checked below comes from the pass and not from the simulation.
        c.horMove = -40f;
        c.NOT_CONTROLLING = true;
        c.RunRules();
        Assert.True(rig.Body.Velocity.Y > 0f, "a drag toward the wall lifts the runner");
        Assert.False(anim.GetBool("Jump"));
        // Only the sign of the drag changes. The second pass continues from the slide the first
        // one left running, and the check above shows that no jump had started until now.
        c.horMove = 40f;
        c.RunRules();
        Assert.True(anim.GetBool("Jump"));
        Assert.Equal(0, anim.GetInteger("Sliding"));
    }
}
