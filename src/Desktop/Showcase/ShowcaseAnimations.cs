using Vaultline.Engine.Animation;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Showcase;

/// <summary>A controller that plays every runner move in turn, each moving on to the next when its exit time comes.</summary>
public static class ShowcaseAnimations
{
    /// <summary>The moves in order, each with how many lengths of its clip it plays.</summary>
    public static readonly (string Clip, float Loops)[] Sequence =
    {
        (RunnerAnimationClips.Run, 4f),
        (RunnerAnimationClips.Jump, 1f),
        (RunnerAnimationClips.JumpOver, 1f),
        (RunnerAnimationClips.WallRunLeft, 3f),
        (RunnerAnimationClips.SlideUnder, 1f),
        (RunnerAnimationClips.Climb, 4f),
        (RunnerAnimationClips.Win, 2f),
    };

    public static AnimatorController Create()
    {
        var clips = RunnerAnimationClips.Create();
        var controller = new AnimatorController("Showcase Runner");
        var states = new AnimatorState[Sequence.Length];
        for (int i = 0; i < Sequence.Length; i++) states[i] = controller.AddState(Sequence[i].Clip, clips[Sequence[i].Clip]);
        for (int i = 0; i < Sequence.Length; i++)
        {
            var t = states[i].AddTransition(states[(i + 1) % states.Length]);
            t.HasExitTime = true;
            t.ExitTime = Sequence[i].Loops;
            t.Duration = 0.15f;
        }
        controller.DefaultState = states[0];
        return controller;
    }
}
