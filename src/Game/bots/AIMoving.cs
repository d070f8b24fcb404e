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
        StartRoutine(IncreaseSpeedAI());
        StartRoutine(laterUpdateOptimised());
        StartRoutine(reviveWhenNotMoving());
        StartRoutine(reviveWhenNotAdvancing());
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

    private IEnumerator IncreaseSpeedAI()
    {
        while (speedUpStepsTaken < SpeedUpSteps)
        {
            yield return SpeedUpPeriod;
            speedAdjust?.FakePlusSpeed();
            speedUpStepsTaken++;
        }
    }

    private IEnumerator laterUpdateOptimised()
    {
        while (true) yield return Tick();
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
        while (true)
        {
            var before = Transform.Position;
            yield return StuckMovePeriod;
            if (Enabled && !Finished && Vector3.DistanceSquared(before, Transform.Position) < StuckDistance * StuckDistance) playerControl?.Revive();
        }
    }

    // ... or that has made less than 1 unit of progress along the track in 10 s.
    private IEnumerator reviveWhenNotAdvancing()
    {
        while (true)
        {
            float z = Transform.Position.Z;
            yield return StuckProgressPeriod;
            if (Enabled && !Finished && !directToFinish && Transform.Position.Z - z < 1f) playerControl?.Revive();
        }
    }
}
