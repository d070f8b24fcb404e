using System.Numerics;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// Rotations named by what they do to the model's limbs, so the poses read as body language rather than axes.
/// Angles in degrees. The model faces +z with +x on its right; limbs hang along −y, the trunk points +y.
/// </summary>
internal static class PoseKit
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>A hanging limb (thigh, upper arm, forearm) swung forward; negative swings it back.</summary>
    public static Quaternion Swing(float forward) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -forward * Deg);

    /// <summary>A knee bent: the shin folds back.</summary>
    public static Quaternion Knee(float bend) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend * Deg);

    /// <summary>A trunk segment (spine, chest, neck, head) leaned forward; negative leans it back.</summary>
    public static Quaternion Lean(float forward) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, forward * Deg);

    /// <summary>A trunk segment tilted so its top goes to the model's right (+x); negative to its left.</summary>
    public static Quaternion Tilt(float right) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -right * Deg);

    /// <summary>Turned about the vertical, so that the left side comes forward for a positive angle.</summary>
    public static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg);

    /// <summary>An arm (or leg) lifted out sideways, away from the body; <paramref name="side"/> is −1 left, +1 right.</summary>
    public static Quaternion Raise(float side, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * degrees * Deg);

    /// <summary>First <paramref name="first"/>, then <paramref name="then"/>, both in the parent's frame.</summary>
    public static Quaternion Then(Quaternion first, Quaternion then) => Quaternion.Normalize(then * first);

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, eased in between.</summary>
    public static float Ramp(float t, float from, float to)
    {
        if (t <= from) return 0f;
        if (t >= to) return 1f;
        float x = (t - from) / (to - from);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Rises 0 → 1 over [a, b], holds, falls back to 0 over [c, d].</summary>
    public static float Hold(float t, float a, float b, float c, float d) => Ramp(t, a, b) - Ramp(t, c, d);

    public static float Cycle(float t) => t * MathF.Tau;
}
