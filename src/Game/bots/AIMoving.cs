using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Bots;

/// <summary>
/// Sideways steering of a bot from its own sensors, five or ten times a second, with a speed-up over the first
/// 30 s after each enabling and a pull toward booster pads.
/// </summary>
public sealed class AIMoving : Component, IRunnerDriver
{
    public PlayerControl? playerControl;
    public RaycastObservor? rayForwardDown;
    public RaycastObservor? rayRight, rayRightForwardNear;
    public RaycastObservor? rayLeft, rayLeftForwardNear;
    public RaycastObservor? rayRightForward, rayLeftForward;
    public RaycastObservor? rayUp, rayDown, rayForward;
    public float lastMove = 1.0f;
    public int priorityDirection = 1;
    public bool changingPriority;
    public float timeBetweenChanges = 4.0f;
    public bool collect;
    public int collectDirection = 1;
    public float randomHorMovSpeed = 1.0f;
    public bool directToFinish;

    private static readonly WaitForSeconds LongTick = new(0.2f);
    private static readonly WaitForSeconds ShortTick = new(0.1f);
    private static readonly WaitForSeconds SpeedUpPeriod = new(1.5f);
    private static readonly WaitForSeconds StuckMovePeriod = new(3f);
    private static readonly WaitForSeconds StuckProgressPeriod = new(10f);

    private Race.HandleClassement? place;

    // A runner that has crossed the line stands in the finish pen on purpose.
    private bool Finished => place is { finalPlace: > 0 };

    // Contact jitter moves a bot pressed against a wall by hundredths; that is still standing still.
    private const float StuckDistance = 0.05f;

    private PlayerSpeedAdjust? speedAdjust;

    protected override void Awake()
    {
        if (Runtime.Random.Range(0, 2) == 1) priorityDirection = -1;
        playerControl = GetComponent<PlayerControl>();
        place = GetComponent<Race.HandleClassement>();
        speedAdjust = GetComponent<PlayerSpeedAdjust>();
        if (!changingPriority)
        {
            changingPriority = false;
            priorityDirection = -priorityDirection;
        }
        randomHorMovSpeed = Runtime.Random.Range(0.5f, 1.4f);
    }

    protected override void OnEnable()
    {
        StopAllRoutines();
        LaunchRoutine(IncreaseSpeedAI());
        LaunchRoutine(laterUpdateOptimised());
        LaunchRoutine(reviveWhenNotMoving());
        LaunchRoutine(reviveWhenNotAdvancing());
    }

    // The steering writes the record from its own ticks, not per frame.
    void IRunnerDriver.Drive(PlayerControl runner, RunnerControl control) { }

    /// <summary>A revived bot starts straight: the command it fell with would steer it off the same edge.</summary>
    public void Restart(PlayerControl runner, RunnerControl control) => control.horMove = 0f;

    public void startChangingPriority()
    {
        if (changingPriority) return;
        changingPriority = false;
        priorityDirection = -priorityDirection;
    }

    /// <summary>Speed-up steps a bot gets in a whole race.</summary>
    public const int SpeedUpSteps = 20;

    /// <summary>Speed-up steps taken so far. Kept across enablings, so a revived bot carries on where it was
    /// instead of getting twenty more and ending faster the more often it fell.</summary>
    public int speedUpStepsTaken;

    // The bot's four loops are reusable steps: a revived bot is enabled again, and starts them again, many times a
    // race. Two of each, as the stopped ones are handed back only once the scheduler has let go of them.
    private readonly RoutineStepsPool<SpeedUpLoop> speedUps = new(reserve: 2);
    private readonly RoutineStepsPool<SteeringLoop> steerings = new(reserve: 2);
    private readonly RoutineStepsPool<StillWatch> stillWatches = new(reserve: 2);
    private readonly RoutineStepsPool<ProgressWatch> progressWatches = new(reserve: 2);

    private IEnumerator IncreaseSpeedAI()
    {
        var steps = speedUps.Rent();
        steps.ai = this;
        return steps;
    }

    private IEnumerator laterUpdateOptimised()
    {
        var steps = steerings.Rent();
        steps.ai = this;
        return steps;
    }

    private sealed class SpeedUpLoop : RoutineSteps
    {
        public AIMoving ai = null!;

        protected override bool Step(int step, out object? wait)
        {
            // After every wait one step of speed, until the race's steps are all taken.
            if (step > 0)
            {
                ai.speedAdjust?.FakePlusSpeed();
                ai.speedUpStepsTaken++;
            }
            wait = SpeedUpPeriod;
            return ai.speedUpStepsTaken < SpeedUpSteps;
        }
    }

    private sealed class SteeringLoop : RoutineSteps
    {
        public AIMoving ai = null!;

        protected override bool Step(int step, out object? wait)
        {
            wait = ai.Tick();
            return true;
        }
    }

    /// <summary>One steering decision; returns the wait that follows it.</summary>
    internal WaitForSeconds Tick()
    {
        if (playerControl == null) return LongTick;
        float k = randomHorMovSpeed;
        if (directToFinish)
        {
            playerControl.horMove = 0f;
            return LongTick;
        }
        if (collect)
        {
            Interpolate(100f * k * collectDirection, 0.2f);
            return LongTick;
        }
        if (!Hit(rayForwardDown))
        {
            int p = priorityDirection == 1 ? 1 : -1;
            int side = SideFound(p) ? p : SideFound(-p) ? -p : 0;
            if (side != 0)
            {
                Interpolate(300f * k * side, 0.2f);
                lastMove = side;
                return LongTick;
            }
        }
        FineCorrection(k);
        return ShortTick;
    }

    private void FineCorrection(float k)
    {
        var c = playerControl!;
        if (Hit(rayLeftForward))
        {
            if (c.horMove > 0f) c.horMove = 0f;
            Interpolate(-300f * k, 0.002f);
            lastMove = -1.0f;
        }
        else if (Hit(rayRightForward))
        {
            if (c.horMove < 0f) c.horMove = 0f;
            Interpolate(300f * k, 0.002f);
            lastMove = 1.0f;
        }
    }

    private bool SideFound(int side) => side > 0
        ? Hit(rayRight) || Hit(rayRightForwardNear)
        : Hit(rayLeft) || Hit(rayLeftForwardNear);

    private void Interpolate(float target, float factor)
    {
        var c = playerControl!;
        c.horMove += (target - c.horMove) * EngineMath.Clamp01(factor);
    }

    private static bool Hit(RaycastObservor? sensor) => sensor != null && sensor.Hitted;

    // A bot stuck for good is the worst a race can show: revive one that has stood still for 3 s.
    private IEnumerator reviveWhenNotMoving()
    {
        var steps = stillWatches.Rent();
        steps.ai = this;
        return steps;
    }

    // ... or that has made less than 1 unit of progress along the track in 10 s.
    private IEnumerator reviveWhenNotAdvancing()
    {
        var steps = progressWatches.Rent();
        steps.ai = this;
        return steps;
    }

    private sealed class StillWatch : RoutineSteps
    {
        public AIMoving ai = null!;
        private Vector3 before;

        protected override bool Step(int step, out object? wait)
        {
            var a = ai;
            if (step > 0 && a.Enabled && !a.Finished && Vector3.DistanceSquared(before, a.Transform.Position) < StuckDistance * StuckDistance) a.playerControl?.Revive();
            before = a.Transform.Position;
            wait = StuckMovePeriod;
            return true;
        }
    }

    private sealed class ProgressWatch : RoutineSteps
    {
        public AIMoving ai = null!;
        private float z;

        protected override bool Step(int step, out object? wait)
        {
            var a = ai;
            if (step > 0 && a.Enabled && !a.Finished && !a.directToFinish && a.Transform.Position.Z - z < 1f) a.playerControl?.Revive();
            z = a.Transform.Position.Z;
            wait = StuckProgressPeriod;
            return true;
        }
    }
}
