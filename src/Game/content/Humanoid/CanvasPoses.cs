using System.Numerics;
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// Pops of the overhead place label: the joint named <see cref="Label"/> scales 1 → 1.6 → 1 over the clip.
/// Scale only, so the label's layout position is left alone.
/// </summary>
public static class CanvasPoses
{
    public const string Label = "Label";

    public const float PeakScale = 1.6f;

    /// <summary>A sharp hit: up fast, settling back over the rest of the clip.</summary>
    public static PoseSampler HitPop { get; } = SampleHit;

    /// <summary>A bonus: a rounder swell that peaks at the middle of the clip.</summary>
    public static PoseSampler PlusPop { get; } = SamplePlus;

    private static void SampleHit(float t, Pose pose)
    {
        float up = PoseKit.Ramp(t, 0f, 0.2f);
        float down = PoseKit.Ramp(t, 0.2f, 1f);
        pose.SetScale(Label, Vector3.One * (1f + (PeakScale - 1f) * (up - down)));
    }

    private static void SamplePlus(float t, Pose pose)
    {
        float k = MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI);
        pose.SetScale(Label, Vector3.One * (1f + (PeakScale - 1f) * k));
    }
}
