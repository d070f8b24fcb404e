using System.Collections;
using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Tweening;

namespace Vaultline.Game.Racer;

/// <summary>
/// The controller of one runner, the player's or a bot's: reads the fourteen sensors every frame, starts actions
/// by writing animator parameters, steers sideways from <see cref="horMove"/>, and offers the action hooks that
/// the states and the animation clips call.
/// </summary>
public sealed partial class PlayerControl : RunnerBehaviour
{
    public const string PlayerTag = "Player";
    public const string BotTag = "Bot";

    // Tuning, set by the template.
    public float speed;
    public float movingSpeed;
    public int swipeSpeed;
    public float jumpForce;
    public float jumpOverForce;
    public float climbUp;
    public float climbForceForward;
    public float speedSliding;
    public float stickToWallForce;
    public Entity? lookAtF;
    public bool NOT_CONTROLLING;

    // Taken on creation.
    public Animator? anim;
    public Rigidbody? rb;
    public PlayerSpeedAdjust? speedAdjust;

    // The fourteen sensors, set by the template.
    public RaycastObservor? rayJump, rayJumpSides, rayGround, rayWall, rayWallRight, rayWallLeft, rayWallDisGround,
        raySlidLeft, raySlidRight, raySlidJumpOne, raySlidJumpTwo, rayObstacleMedium, rayObstacleHigh, rayObstacleSmall;

    /// <summary>The one source of this runner's steering, chosen by its set-up; see <see cref="IRunnerDriver"/>.</summary>
    public IRunnerDriver? driver;

    /// <summary>The record the driver fills and the controller reads.</summary>
    public RunnerControl Control { get; } = new();

    // Run-time state. The finger's anchor and the sideways command live in the control record.
    public float startX
    {
        get => Control.startX;
        set => Control.startX = value;
    }

    public float horMove
    {
        get => Control.horMove;
        set => Control.horMove = value;
    }

    public bool running;
    public bool jumping;
    public bool jumpingOver;
    public bool sliding;
    public bool climbing;
    public bool slidingDown;
    public bool rotatingTowardFinish;
    public Entity? revivePos;
    public Vector3 lastRevivingPos;
    public int revivingTimeOnsamPlace;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds ReviveHold = new(1.5f);

    /// <summary>Counts of started actions, for simulations and tests; the game itself never reads them.</summary>
    public RunnerStats Stats { get; } = new();

    public bool IsMine() => RunnerOwnership.IsLocal(this);

    /// <summary>Routines one runner may have running at once: steering loops, actions, a boost, a revive and their waits.</summary>
    private const int RoutinesPerRunner = 12;

    /// <summary>Tweens one runner may have running at once: its camera point, a turn toward the finish, a revive.</summary>
    private const int TweensPerRunner = 4;

    protected override void Awake()
    {
        Runtime.Routines.Expect(RoutinesPerRunner);
        Runtime.Tweens.Expect(TweensPerRunner);
        ReviveGround.Prepare();
        if (!IsMine()) return;
        rb = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>();
        // A driver on the runner itself (the bot steering) steers it; otherwise the player's own hands do.
        driver ??= GetComponent<IRunnerDriver>() ?? new PlayerInputDriver();
        if (Entity.CompareTag(PlayerTag)) HookUpPlayer();
        speedAdjust = GetComponent<PlayerSpeedAdjust>();
    }

    protected override void OnDestroy()
    {
        Runtime.Routines.Expect(-RoutinesPerRunner);
        Runtime.Tweens.Expect(-TweensPerRunner);
        if (revivePos != null) Runtime.Destroy(revivePos);
    }

    protected override void Update()
    {
        if (!IsMine() || anim == null || rb == null) return;
        bool grounded = Hit(rayGround);
        if (grounded && Transform.Position.Z > furthestGroundZ) furthestGroundZ = Transform.Position.Z;

        // 1, 2: wall slide on either side.
        bool slideBracket = !grounded || Hit(raySlidJumpOne) || Hit(raySlidJumpTwo);
        if (Hit(raySlidLeft) && !sliding && slideBracket)
        {
            anim.SetInteger("Sliding", -1);
            TweenLookAtLocal(TweenAxis.X, 13f, 0.5f);
        }
        if (Hit(raySlidRight) && !sliding && slideBracket)
        {
            anim.SetInteger("Sliding", 1);
            TweenLookAtLocal(TweenAxis.X, -13f, 0.5f);
        }

        // 3: the wall has ended.
        if (sliding && !Hit(raySlidJumpOne) && !Hit(raySlidJumpTwo)) anim.SetInteger("Sliding", 0);

        // 4: a low obstacle ahead.
        if (Hit(rayObstacleSmall) && Hit(rayObstacleMedium) && !Hit(rayObstacleHigh) && !jumpingOver && grounded)
        {
            jumpingOver = true;
            anim.SetBool("JumpOver", true);
        }

        // 5: a gap ahead.
        if (!Hit(rayJump) && grounded && !jumping) anim.SetBool("Jump", true);

        // 6: the general jump rule.
        bool a = (!Hit(rayJump) || !Hit(rayJumpSides)) && !sliding;
        bool b = !Hit(raySlidJumpOne) && sliding;
        bool c = Hit(rayObstacleMedium) && Hit(rayObstacleHigh);
        if ((a || b || c) && (grounded || sliding) && !jumping) anim.SetBool("Jump", true);

        // 7: plain running (never cleared here).
        if (grounded && !sliding && !climbing && !slidingDown && !jumping) running = true;

        // 8: the driver (the finger, keys or pad for the player), unless steering is taken away.
        if (!NOT_CONTROLLING) driver?.Drive(this, Control);

        // 9: side exits while climbing.
        if (climbing)
        {
            if (!Hit(rayWallRight) && Hit(rayWallLeft) && !jumping) anim.SetBool("Jump", true);
            if (!Hit(rayWallLeft) && Hit(rayWallRight) && !jumping) anim.SetBool("Jump", true);
        }

        // 10: sideways velocity.
        var v = rb.Velocity;
        if (sliding)
        {
            int s = anim.GetInteger("Sliding");
            rb.Velocity = new Vector3(v.X, movingSpeed * (horMove * s * 0.25f), v.Z);
            if (horMove * anim.GetInteger("Sliding") < 0f)
            {
                anim.SetBool("Jump", true);
                anim.SetInteger("Sliding", 0);
            }
        }
        else
        {
            rb.Velocity = new Vector3(horMove * movingSpeed, v.Y, v.Z);
        }

        // 11: the side-jump sensor looks where the runner steers.
        if (rayJumpSides != null)
            rayJumpSides.Transform.Rotation = EngineMath.FromEulerDegrees(0f, EngineMath.Clamp(horMove * 2f, -90f, 90f), 0f);

        // 12: the revive point marks where the runner last left the ground.
        if (anim.GetBool("Grounded") != grounded)
        {
            if (!grounded && revivePos != null) revivePos.Transform.Position = Transform.Position;
            anim.SetBool("Grounded", grounded);
        }

        // 13: lost the wall while climbing.
        if (!Hit(rayWall) && climbing)
        {
            climbing = false;
            anim.SetBool("Climbing", false);
        }

        // 14: a wall to climb.
        if (Hit(rayWall) && (!jumpingOver || Hit(rayObstacleMedium)) && !climbing && !slidingDown)
        {
            climbing = true;
            anim.SetBool("Climbing", true);
        }

        // 15: an overhead obstacle.
        if ((Hit(rayObstacleMedium) || Hit(rayObstacleHigh)) && !Hit(rayObstacleSmall) && !slidingDown && !climbing && grounded)
            anim.SetBool("SlideDown", true);
    }

    /// <summary>One pass of the per-frame rules on its own, for tests of the rules.</summary>
    internal void RunRules() => Update();

    /// <summary>Hands the runner to another driver; the old one's command does not linger.</summary>
    public void UseDriver(IRunnerDriver newDriver)
    {
        ArgumentNullException.ThrowIfNull(newDriver);
        driver = newDriver;
        Control.Clear();
        newDriver.Restart(this, Control);
    }

    private static bool Hit(RaycastObservor? sensor) => sensor != null && sensor.Hitted;

    /// <summary>Forward velocity from the speed and the runner's speed factor.</summary>
    public void Running()
    {
        if (rb == null) return;
        float factor = speedAdjust != null ? speedAdjust.speedAdjust : 1f;
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, v.Y, speed * factor);
    }

    // ---- tween helpers --------------------------------------------------------------------------------

    internal void CompleteLookAtTweens()
    {
        if (lookAtF != null) Runtime.Tweens.Complete(lookAtF);
    }

    internal void TweenLookAtLocal(TweenAxis axis, float value, float duration)
    {
        if (lookAtF == null) return;
        var to = axis switch
        {
            TweenAxis.X => new Vector3(value, 0, 0),
            TweenAxis.Y => new Vector3(0, value, 0),
            _ => new Vector3(0, 0, value),
        };
        Runtime.Tweens.Move(lookAtF.Transform, axis, local: true, to, duration);
    }
}
