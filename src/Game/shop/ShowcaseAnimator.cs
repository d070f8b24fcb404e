using Vaultline.Engine.Animation;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Game.Shop;

/// <summary>
/// The showcase runner's state machine: it stands, and cheers for two hops when the shop fires "Finish". A
/// runner's own controller would take "Finish" without a winning place as a loss, and a shop runner should look
/// happy in its new clothes; standing still afterwards shows them best.
/// </summary>
public static class ShowcaseAnimator
{
    public const string Stand = "Stand";
    public const string Cheer = "Cheer";

    /// <summary>Cycles of the cheer before the runner settles.</summary>
    public const float CheerCycles = 2f;

    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One controller for every showcase runner; it is never changed after it is built.</summary>
    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Showcase Runner");
        c.AddParameter("Finish", AnimatorParameterType.Trigger);
        var clips = RunnerAnimationClips.Create();
        var stand = c.AddState(Stand, clips[RunnerAnimationClips.Stand]);
        var cheer = c.AddState(Cheer, clips[RunnerAnimationClips.Win]);
        c.DefaultState = stand;
        stand.AddTransition(cheer).AddCondition(AnimatorConditionMode.If, 0, "Finish").Duration = 0.2f;
        var settle = cheer.AddTransition(stand);
        settle.HasExitTime = true;
        settle.ExitTime = CheerCycles;
        settle.Duration = 0.3f;
        return c;
    }
}
