using System.Numerics;
using Vaultline.Engine.Animation;
using static Vaultline.Game.Content.Humanoid.PoseKit;
using J = Vaultline.Game.Content.Humanoid.HumanoidJoints;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// The runner's looks as procedural poses of <see cref="HumanoidModel"/>. Motions are exaggerated so that they
/// read from the camera behind and above: wide arm swings, high knees, clear leans. None allocates.
/// </summary>
public static class RunnerPoses
{
    private const float Left = -1f;
    private const float Right = 1f;

    /// <summary>Idle, breathing, arms a little out.</summary>
    public static PoseSampler Stand { get; } = SampleStand;

    /// <summary>Looping stride: opposite arm and leg swing together, knees lift in the swing, the body bobs.</summary>
    public static PoseSampler Run { get; } = SampleRun;

    /// <summary>Crouch, take off with the arms thrown up, tuck in the air, reach forward for the landing.</summary>
    public static PoseSampler Jump { get; } = SampleJump;

    /// <summary>Knees pulled up high over an obstacle, arms out for balance, then back to the stride.</summary>
    public static PoseSampler JumpOverTuck { get; } = SampleJumpOverTuck;

    /// <summary>Running along a wall on the left: the body leans right, away from it, the left hand reaches to it.</summary>
    public static PoseSampler WallRunLeft { get; } = SampleWallRunLeft;

    /// <summary>Running along a wall on the right: the body leans left, away from it.</summary>
    public static PoseSampler WallRunRight { get; } = SampleWallRunRight;

    /// <summary>Low, leaning back, legs out in front, arms out behind.</summary>
    public static PoseSampler SlideUnder { get; } = SampleSlideUnder;

    /// <summary>Looping: hands reach up one after the other, feet step up the wall.</summary>
    public static PoseSampler Climb { get; } = SampleClimb;

    /// <summary>Pulling up over the top: arms press down, knees come up, the body tips forward.</summary>
    public static PoseSampler ClimbTop { get; } = SampleClimbTop;

    /// <summary>Looping: both arms up in a V, jumping on the spot.</summary>
    public static PoseSampler Win { get; } = SampleWin;

    /// <summary>Looping: head down, shoulders slumped, a slow sway.</summary>
    public static PoseSampler Lose { get; } = SampleLose;

    /// <summary>Looping: arms flailing overhead, legs kicking.</summary>
    public static PoseSampler Fall { get; } = SampleFall;

    private static void SampleStand(float t, Pose pose)
    {
        float b = MathF.Sin(Cycle(t));
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight, 0f));
        pose.SetRotation(J.Spine, Lean(1.5f * b));
        pose.SetRotation(J.Chest, Lean(1f + b));
        pose.SetRotation(J.Head, Lean(-2f * b));
        ArmsAt(pose, 4f, 8f + 2f * b, 10f);
        LegsStraight(pose);
    }

    private static void SampleRun(float t, Pose pose) => Stride(pose, Cycle(t), lean: 14f, stride: 1f, hipsTilt: 0f);

    private static void SampleJump(float t, Pose pose)
    {
        float crouch = Hold(t, 0f, 0.12f, 0.12f, 0.3f);
        float tuck = Hold(t, 0.3f, 0.5f, 0.6f, 0.85f);
        float land = Ramp(t, 0.8f, 1f);
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight - 0.4f * crouch - 0.15f * land, 0f));
        pose.SetRotation(J.Spine, Lean(6f + 25f * crouch + 15f * tuck));
        pose.SetRotation(J.Chest, Lean(4f * crouch));
        pose.SetRotation(J.Head, Lean(-10f * crouch - 8f * tuck));
        float arms = -40f * crouch + 160f * Ramp(t, 0.12f, 0.3f) - 100f * Ramp(t, 0.5f, 0.9f);
        Arm(pose, Left, arms, 14f + 10f * tuck, 20f + 30f * tuck);
        Arm(pose, Right, arms, 14f + 10f * tuck, 20f + 30f * tuck);
        // One leg a little ahead of the other, so the tuck does not look like a hop on the spot.
        Leg(pose, Left, 25f * crouch + 60f * tuck + 10f * land, 10f + 60f * crouch + 95f * tuck + 20f * land);
        Leg(pose, Right, 25f * crouch + 45f * tuck - 5f * land, 10f + 60f * crouch + 80f * tuck + 10f * land);
    }

    private static void SampleJumpOverTuck(float t, Pose pose)
    {
        float tuck = Hold(t, 0.05f, 0.25f, 0.55f, 0.85f);
        float run = 1f - tuck;
        float p = Cycle(t) * 0.5f;
        // The hips rise so the tucked feet clear what the shortened collider clears.
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight + 0.9f * tuck, 0f));
        pose.SetRotation(J.Spine, Lean(12f + 18f * tuck));
        pose.SetRotation(J.Head, Lean(-12f * tuck));
        Arm(pose, Left, 60f * tuck - 25f * run * MathF.Sin(p), 35f * tuck + 8f, 40f + 30f * run);
        Arm(pose, Right, 60f * tuck + 25f * run * MathF.Sin(p), 35f * tuck + 8f, 40f + 30f * run);
        Leg(pose, Left, 105f * tuck + 20f * run * MathF.Sin(p), 135f * tuck + 25f * run);
        Leg(pose, Right, 95f * tuck - 20f * run * MathF.Sin(p), 125f * tuck + 25f * run);
    }

    private static void SampleWallRunLeft(float t, Pose pose) => WallRun(pose, t, Left);

    private static void SampleWallRunRight(float t, Pose pose) => WallRun(pose, t, Right);

    /// <param name="wall">Side of the wall: −1 left, +1 right.</param>
    private static void WallRun(Pose pose, float t, float wall)
    {
        float p = Cycle(t);
        Stride(pose, p, lean: 10f, stride: 0.8f, hipsTilt: -wall * 24f);
        // The hand on the wall side reaches out to it; the other swings wide for balance.
        Arm(pose, wall, -10f + 15f * MathF.Sin(p), 70f, 15f);
        Arm(pose, -wall, -wall * 45f * MathF.Sin(p), 25f, 70f);
        pose.SetRotation(J.Head, Tilt(wall * 14f));
    }

    private static void SampleSlideUnder(float t, Pose pose)
    {
        float down = Ramp(t, 0f, 0.1f) - 0.5f * Ramp(t, 0.9f, 1f);
        // Low enough to stay near the slide's collider, which is a ball reaching 1.15 up.
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight - 1.7f * down, 0f));
        pose.SetRotation(J.Spine, Lean(-70f * down));
        pose.SetRotation(J.Chest, Lean(-10f * down));
        // The head comes up a little, looking where the runner goes.
        pose.SetRotation(J.Neck, Lean(15f * down));
        pose.SetRotation(J.Head, Lean(15f * down));
        Arm(pose, Left, -35f * down, 50f * down + 8f, 20f);
        Arm(pose, Right, -35f * down, 50f * down + 8f, 20f);
        // Leading leg out straight, the other with its knee up: the hips are too low for a leg to fold under.
        Leg(pose, Left, 85f * down, 8f * down);
        Leg(pose, Right, 105f * down, 55f * down);
    }

    private static void SampleClimb(float t, Pose pose)
    {
        float s = MathF.Sin(Cycle(t));
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight + 0.08f * s, 0f));
        pose.SetRotation(J.Spine, Lean(8f));
        pose.SetRotation(J.Head, Lean(-25f));
        Arm(pose, Left, 150f + 28f * s, 18f, 25f - 20f * s);
        Arm(pose, Right, 150f - 28f * s, 18f, 25f + 20f * s);
        Leg(pose, Left, 45f - 35f * s, 75f - 35f * s);
        Leg(pose, Right, 45f + 35f * s, 75f + 35f * s);
    }

    private static void SampleClimbTop(float t, Pose pose)
    {
        float pull = Ramp(t, 0f, 0.7f);
        float knees = Hold(t, 0.1f, 0.5f, 0.6f, 1f);
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight + 0.35f * knees, 0f));
        pose.SetRotation(J.Spine, Lean(10f + 30f * knees));
        pose.SetRotation(J.Head, Lean(-25f * (1f - pull)));
        float arm = 150f - 175f * pull;
        float elbow = 90f * Hold(t, 0f, 0.35f, 0.4f, 0.9f);
        Arm(pose, Left, arm, 20f, elbow);
        Arm(pose, Right, arm, 20f, elbow);
        Leg(pose, Left, 85f * knees, 20f + 100f * knees);
        Leg(pose, Right, 70f * knees, 20f + 90f * knees);
    }

    private static void SampleWin(float t, Pose pose)
    {
        float hop = MathF.Abs(MathF.Sin(Cycle(t)));
        float wave = MathF.Sin(Cycle(2f * t));
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight - 0.12f + 0.55f * hop, 0f));
        pose.SetRotation(J.Spine, Lean(-6f));
        pose.SetRotation(J.Head, Lean(-18f));
        ArmsAt(pose, 0f, 150f + 15f * wave, 15f);
        float bend = 35f * (1f - hop);
        Leg(pose, Left, bend * 0.6f, bend);
        Leg(pose, Right, bend * 0.6f, bend);
    }

    private static void SampleLose(float t, Pose pose)
    {
        float s = MathF.Sin(Cycle(t));
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight - 0.08f, 0f));
        pose.SetRotation(J.Spine, Then(Lean(18f), Turn(5f * s)));
        pose.SetRotation(J.Chest, Lean(14f + 2f * s));
        pose.SetRotation(J.Neck, Lean(18f));
        pose.SetRotation(J.Head, Lean(32f));
        ArmsAt(pose, 12f + 3f * s, 3f, 8f);
        Leg(pose, Left, 6f, 12f);
        Leg(pose, Right, 6f, 12f);
    }

    private static void SampleFall(float t, Pose pose)
    {
        float p = Cycle(t);
        float s = MathF.Sin(2f * p);
        pose.SetRotation(J.Spine, Lean(-12f));
        pose.SetRotation(J.Head, Lean(-15f));
        Arm(pose, Left, 20f * s, 125f + 30f * s, 30f);
        Arm(pose, Right, -20f * s, 125f - 30f * s, 30f);
        Leg(pose, Left, 25f + 30f * MathF.Sin(p), 45f + 20f * MathF.Cos(p));
        Leg(pose, Right, 25f - 30f * MathF.Sin(p), 45f - 20f * MathF.Cos(p));
    }

    /// <summary>The running cycle at phase <paramref name="p"/> (radians), shared by the run and the wall runs.</summary>
    private static void Stride(Pose pose, float p, float lean, float stride, float hipsTilt)
    {
        float s = MathF.Sin(p);
        float c = MathF.Cos(p);
        float bob = 0.12f * MathF.Abs(s);
        pose.SetPosition(J.Hips, new Vector3(0f, HumanoidModel.HipHeight - 0.1f + bob, 0f));
        pose.SetRotation(J.Hips, Then(Turn(8f * s), Tilt(hipsTilt)));
        pose.SetRotation(J.Spine, Then(Lean(lean), Turn(-6f * s)));
        pose.SetRotation(J.Chest, Turn(-8f * s));
        pose.SetRotation(J.Head, Lean(-lean * 0.6f));
        // The left leg forward goes with the right arm forward.
        Leg(pose, Left, stride * 45f * s, 15f + stride * 70f * MathF.Max(0f, c));
        Leg(pose, Right, -stride * 45f * s, 15f + stride * 70f * MathF.Max(0f, -c));
        Arm(pose, Left, -stride * 50f * s, 12f, 85f);
        Arm(pose, Right, stride * 50f * s, 12f, 85f);
    }

    private static void ArmsAt(Pose pose, float swing, float raise, float elbow)
    {
        Arm(pose, Left, swing, raise, elbow);
        Arm(pose, Right, swing, raise, elbow);
    }

    /// <param name="swing">Upper arm forward (negative: back).</param>
    /// <param name="raise">Upper arm out to the side.</param>
    /// <param name="elbow">Forearm bent forward.</param>
    private static void Arm(Pose pose, float side, float swing, float raise, float elbow)
    {
        var shoulder = Then(Raise(side, raise), Swing(swing));
        if (side < 0f)
        {
            pose.SetRotation(J.LeftUpperArm, shoulder);
            pose.SetRotation(J.LeftLowerArm, Swing(elbow));
        }
        else
        {
            pose.SetRotation(J.RightUpperArm, shoulder);
            pose.SetRotation(J.RightLowerArm, Swing(elbow));
        }
    }

    /// <param name="swing">Thigh forward (negative: back).</param>
    /// <param name="knee">Knee bend.</param>
    private static void Leg(Pose pose, float side, float swing, float knee)
    {
        if (side < 0f)
        {
            pose.SetRotation(J.LeftUpperLeg, Swing(swing));
            pose.SetRotation(J.LeftLowerLeg, Knee(knee));
        }
        else
        {
            pose.SetRotation(J.RightUpperLeg, Swing(swing));
            pose.SetRotation(J.RightLowerLeg, Knee(knee));
        }
    }

    private static void LegsStraight(Pose pose)
    {
        Leg(pose, Left, 0f, 2f);
        Leg(pose, Right, 0f, 2f);
    }
}
