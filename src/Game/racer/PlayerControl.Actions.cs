using System.Collections;
using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Tweening;
using Vaultline.Game.Race;

namespace Vaultline.Game.Racer;

// The physical side of the runner's actions: the hooks that states and animation clips call by name.
public sealed partial class PlayerControl
{
    /// <summary>Collider shapes of the runner: height and centre of the capsule in its local frame.</summary>
    public const float FullHeight = 4.3f;
    public static readonly Vector3 FullCenter = new(0f, 2.2f, 0f);
    public const float TuckHeight = 3.195641f;
    public static readonly Vector3 TuckCenter = new(0f, 3.5f, 0f);
    public const float SlideHeight = 1f;
    public static readonly Vector3 SlideCenter = new(0f, 0.65f, 0f);

    /// <summary>The capsule's heights and centres over a race, for shapes made when the runner is built.</summary>
    public static readonly float[] CapsuleHeights = { FullHeight, TuckHeight, SlideHeight };
    public static readonly Vector3[] CapsuleCenters = { FullCenter, TuckCenter, SlideCenter };

    public void Jump()
    {
        if (rb == null) return;
        rb.AddForce(Transform.Up * jumpForce, ForceMode.Impulse);
        Stats.jumps++;
    }

    public void JumpOver()
    {
        if (rb == null) return;
        rb.AddForce(Transform.Up * jumpOverForce, ForceMode.Impulse);
        Stats.jumpOvers++;
    }

    public void JumpCollider(int minimise)
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule == null) return;
        if (minimise == -1)
        {
            capsule.Height = TuckHeight;
            capsule.Center = TuckCenter;
        }
        else
        {
            capsule.Height = FullHeight;
            capsule.Center = FullCenter;
        }
    }

    public void resetJumpBool()
    {
        jumping = false;
        anim?.SetBool("Jump", false);
    }

    public void stopJumping() => LaunchRoutine(stopMovingForAWhile());

    public void stopSliding() => LaunchRoutine(stopSlidinfForAWhile());

    // Waits for the end of the frame and ends: nothing is held back after a jump any more.
    private IEnumerator stopMovingForAWhile() => jumpHolds.Rent();

    /// <summary>Marks the runner as sliding for half a second; overlapping slides each keep their own half second.</summary>
    internal IEnumerator stopSlidinfForAWhile()
    {
        var steps = slideHolds.Rent();
        steps.control = this;
        return steps;
    }

    private readonly RoutineStepsPool<JumpHoldSteps> jumpHolds = new(reserve: 2);
    private readonly RoutineStepsPool<SlideHoldSteps> slideHolds = new(reserve: 2);

    private sealed class JumpHoldSteps : RoutineSteps
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = step == 0 ? WaitForEndOfFrame.Instance : null;
            return step == 0;
        }
    }

    private sealed class SlideHoldSteps : RoutineSteps
    {
        public PlayerControl control = null!;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                control.sliding = true;
                wait = HalfSecond;
                return true;
            }
            control.sliding = false;
            return false;
        }
    }

    public void downFollow()
    {
        CompleteLookAtTweens();
        TweenLookAtLocal(TweenAxis.Z, -5f, 0.2f);
    }

    public void resetFollow()
    {
        CompleteLookAtTweens();
        TweenLookAtLocal(TweenAxis.Z, 0f, 0.1f);
    }

    public void ClimbingMoveCam()
    {
        CompleteLookAtTweens();
        TweenLookAtLocal(TweenAxis.Y, -10f, 0.5f);
        TweenLookAtLocal(TweenAxis.Z, -10f, 0.5f);
    }

    public void ClimbingResetCam()
    {
        CompleteLookAtTweens();
        TweenLookAtLocal(TweenAxis.Y, 0f, 1.5f);
        TweenLookAtLocal(TweenAxis.Z, 0f, 0.5f);
    }

    public void lookAtChangePos(int x)
    {
        CompleteLookAtTweens();
        TweenLookAtLocal(TweenAxis.X, x, 0.5f);
    }

    /// <summary>Places the runner on top of the wall it has climbed, measured by the downward wall sensor.</summary>
    public void fixFinishClimbPos()
    {
        float hit = rayWallDisGround != null ? rayWallDisGround.distanceToPointHit() : 0f;
        float y = Transform.Position.Y - hit + 4.27f;
        Runtime.Tweens.MoveY(Transform, y, 0.2f);
    }

    public void RemoveKinematic()
    {
        if (rb != null) rb.IsKinematic = false;
    }

    public void PlayHitUIAnim()
    {
        speedAdjust?.AdjustSpeed(0.1f);
        GetComponent<HandleClassement>()?.PlayHitCanvasAnim();
        Stats.hits++;
    }

    public void PlayPlusUIAnim()
    {
        speedAdjust?.PlusSpeed();
        GetComponent<HandleClassement>()?.PlayPlusCanvasAnim();
    }

    /// <summary>Debug routine: logs the runner's speed along z every half second.</summary>
    public IEnumerator calculateSpeed()
    {
        while (true)
        {
            float z = Transform.Position.Z;
            yield return HalfSecond;
            Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{MathF.Abs(Transform.Position.Z - z) * 2f} dis/1s"));
        }
    }
}
