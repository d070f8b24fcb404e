using System.Numerics;
using Vaultline.Engine.Animation;

namespace Vaultline.Game.Screens;

/// <summary>
/// The screens' own state machine: the level list pops open while "DisplayingLevels" is set and shrinks away when
/// it is cleared. Scale only: a list at scale 0 is neither drawn nor hit, and its layout is left alone.
/// </summary>
public static class LevelListAnimator
{
    public const string PanelJoint = "Levels Panel";
    public const float OpenSeconds = 0.3f;

    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Level Screens");
        c.AddParameter(UIOperations.DisplayingLevels, AnimatorParameterType.Bool, false);
        var hidden = c.AddState("Levels Hidden", new AnimationClip("Levels Hidden", 1f, loop: true) { Sample = Hidden });
        var shown = c.AddState("Levels Shown", new AnimationClip("Levels Shown", OpenSeconds, loop: false) { Sample = Opening });
        c.DefaultState = hidden;
        hidden.AddTransition(shown).AddCondition(AnimatorConditionMode.If, 0, UIOperations.DisplayingLevels);
        var close = shown.AddTransition(hidden);
        close.AddCondition(AnimatorConditionMode.IfNot, 0, UIOperations.DisplayingLevels);
        close.Duration = 0.12f;
        return c;
    }

    private static void Hidden(float t, Pose pose) => pose.SetScale(PanelJoint, Vector3.Zero);

    /// <summary>Grows past full size and settles back, like a panel thrown onto the screen.</summary>
    private static void Opening(float t, Pose pose)
    {
        float x = Math.Clamp(t, 0f, 1f) - 1f;
        const float overshoot = 1.70158f;
        float k = 1f + (overshoot + 1f) * x * x * x + overshoot * x * x;
        pose.SetScale(PanelJoint, Vector3.One * (0.6f + 0.4f * k));
    }
}
