/*
 * Shared vocabulary that ties the skeleton to its motions: HumanoidModel names the entities it
 * builds with these constants, and RunnerPoses addresses its rotations with the same ones, so both
 * follow when a value changes.
 */
namespace Vaultline.Game.Content.Humanoid;

/// <summary>Names of the runner model's joints, which the game and the poses look up by name.</summary>
public static class HumanoidJoints
{
    public const string Model = "Model";
    /// <summary>
    /// The value differs from the constant's name, unlike the other joints, so a lookup by literal
    /// text needs the whole string, prefix included.
    /// </summary>
    public const string Hips = "mixamorig:Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";

    /// <summary>A point just above the head, without a shape.</summary>
    public const string HeadTop = "HeadTop";

    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    /// <summary>
    /// Parents come before their children, in the order HumanoidModel creates them. Model is left
    /// out: it carries the renderer, and the poses never move it.
    /// </summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        Hips, Spine, Chest, Neck, Head, HeadTop,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    };
}
