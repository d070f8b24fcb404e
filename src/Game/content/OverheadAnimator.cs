/*
 * Builds, on first use, the one state machine behind the pops of the label over a runner's head.
 * The triggers "Hit" and "Plus" each start a half-second clip from whatever state is playing, and
 * the end of that clip leads back to Idle. RunnerTemplate puts this shared controller on the
 * overhead canvas.
 */
using Vaultline.Engine.Animation;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Game.Content;

/// <summary>The overhead place label's little pops: "Hit" when a bullet slows the runner, "Plus" for a bonus.</summary>
public static class OverheadAnimator
{
    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Overhead");
        c.AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddParameter("Plus", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var hit = c.AddState("Hit", new AnimationClip("Hit", 0.5f, loop: false) { Sample = CanvasPoses.HitPop });
        var plus = c.AddState("Plus", new AnimationClip("Plus", 0.5f, loop: false) { Sample = CanvasPoses.PlusPop });
        c.DefaultState = idle;
        c.AddAnyStateTransition(hit).AddCondition(AnimatorConditionMode.If, 0, "Hit");
        c.AddAnyStateTransition(plus).AddCondition(AnimatorConditionMode.If, 0, "Plus");
        // The way back has no condition, so ExitTime 1 alone ends a pop, once its clip has played
        // through.
        foreach (var s in new[] { hit, plus })
        {
            var back = s.AddTransition(idle);
            back.HasExitTime = true;
            back.ExitTime = 1f;
        }
        return c;
    }
}
