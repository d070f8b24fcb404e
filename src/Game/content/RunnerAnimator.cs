/*
 * Builds the animation state machine that the runners share, once, on first use: parameters,
 * states, clip events, behaviours, then transitions. Build sets no parameter itself; the graph
 * only decides which action may follow which when others set them. Run is the hub that actions
 * return to, wall runs and climbs can also cut into other actions, and the finish poses can start
 * from any state. Clip events and state behaviours carry control back into the racer code.
 */
using Vaultline.Engine.Animation;
using Vaultline.Game.Content.Humanoid;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Content;

/// <summary>
/// The runner's state machine: standing until "Start", then running, with a state per action. The action hooks
/// the clips call (the jump-over push and tuck, the camera dips) are clip events at chosen normalised times.
/// </summary>
public static class RunnerAnimator
{
    /// <summary>
    /// Lazy lets one thread build while others wait. If Build throws, the exception is kept and
    /// thrown again on each later access.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One controller for every runner; it is never changed after it is built.</summary>
    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Runner");
        // The transitions below read Sliding as -1 for a wall run on the left, 1 on the right and
        // 0 for none.
        c.AddParameter("Sliding", AnimatorParameterType.Int);
        c.AddParameter("JumpOver", AnimatorParameterType.Bool);
        c.AddParameter("Jump", AnimatorParameterType.Bool);
        c.AddParameter("Grounded", AnimatorParameterType.Bool);
        c.AddParameter("Climbing", AnimatorParameterType.Bool);
        c.AddParameter("SlideDown", AnimatorParameterType.Bool);
        c.AddParameter("ObstacleMedium", AnimatorParameterType.Bool);
        c.AddParameter("HoldingGun", AnimatorParameterType.Bool);
        c.AddParameter("FinishingState", AnimatorParameterType.Int);
        c.AddParameter("Start", AnimatorParameterType.Trigger);
        c.AddParameter("Finish", AnimatorParameterType.Trigger);

        var clips = RunnerAnimationClips.Create();
        var stand = c.AddState("Stand", clips["Stand"]);
        var run = c.AddState("Run", clips["Run"]);
        var jump = c.AddState("Jump", clips["Jump"]);
        var jumpOverClip = clips["JumpOver"];
        // Events are added to the clip itself, so this belongs in the one-time Build: repeating it
        // on the same clip would fire each hook twice. The JumpCollider calls are a pair, -1 just
        // after the start and 1 halfway through.
        jumpOverClip.AddEvent(0.01f, nameof(PlayerControl.JumpOver));
        jumpOverClip.AddEvent(0.02f, nameof(PlayerControl.JumpCollider), -1);
        jumpOverClip.AddEvent(0.5f, nameof(PlayerControl.JumpCollider), 1);
        var jumpOver = c.AddState("JumpOver", jumpOverClip);
        var wallLeft = c.AddState("WallRunLeft", clips["WallRunLeft"]);
        var wallRight = c.AddState("WallRunRight", clips["WallRunRight"]);
        var slideClip = clips["SlideUnder"];
        // The reset comes at 0.9, ahead of the exit at 1 that ends the slide, so it fires before
        // the state is left that way.
        slideClip.AddEvent(0.05f, nameof(PlayerControl.downFollow));
        slideClip.AddEvent(0.9f, nameof(PlayerControl.resetFollow));
        var slide = c.AddState("SlideUnder", slideClip);
        var climb = c.AddState("Climb", clips["Climb"]);
        var climbTop = c.AddState("ClimbTop", clips["ClimbTop"]);
        var win = c.AddState("Win", clips["Win"]);
        var lose = c.AddState("Lose", clips["Lose"]);
        c.DefaultState = stand;

        // Stand, Win and Lose carry no behaviour. Both wall runs use the same one, so its type
        // does not tell the side.
        run.AddBehaviour<PlayerRunningState>();
        jump.AddBehaviour<PlayerJumpState>();
        jumpOver.AddBehaviour<PlayerJumpOverState>();
        wallLeft.AddBehaviour<PlayerSlidingState>();
        wallRight.AddBehaviour<PlayerSlidingState>();
        slide.AddBehaviour<PlayerSlidingDownState>();
        climb.AddBehaviour<PlayerClimbingState>();
        climbTop.AddBehaviour<PlayerFinishClimbingState>();

        // The finish poses win over everything.
        c.AddAnyStateTransition(win).AddCondition(AnimatorConditionMode.If, 0, "Finish").AddCondition(AnimatorConditionMode.Equals, 1, "FinishingState").Duration = 0.15f;
        // This has no check on FinishingState, so it also matches a win, where the value is 1.
        // Keep it after the win transition, which is the narrower of the two.
        c.AddAnyStateTransition(lose).AddCondition(AnimatorConditionMode.If, 0, "Finish").Duration = 0.15f;

        stand.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "Start").Duration = 0.1f;

        // Actions that can start from the air or from another action.
        foreach (var from in new[] { run, jump, jumpOver, slide })
        {
            // Equals compares the parameter with the number given: Sliding at -1 leads to
            // WallRunLeft, 1 to WallRunRight, and 0 matches neither.
            from.AddTransition(wallLeft).AddCondition(AnimatorConditionMode.Equals, -1, "Sliding").Duration = 0.05f;
            from.AddTransition(wallRight).AddCondition(AnimatorConditionMode.Equals, 1, "Sliding").Duration = 0.05f;
        }
        foreach (var from in new[] { run, jump, jumpOver, slide, wallLeft, wallRight })
            from.AddTransition(climb).AddCondition(AnimatorConditionMode.If, 0, "Climbing").Duration = 0.05f;

        // These three start from Run alone, so a jump cannot restart itself or turn into a slide
        // before it has come back to Run.
        run.AddTransition(jumpOver).AddCondition(AnimatorConditionMode.If, 0, "JumpOver").Duration = 0.05f;
        run.AddTransition(slide).AddCondition(AnimatorConditionMode.If, 0, "SlideDown").Duration = 0.05f;
        run.AddTransition(jump).AddCondition(AnimatorConditionMode.If, 0, "Jump").Duration = 0.05f;

        // Landing needs both Grounded and 0.3 of the clip played. Without the exit time, a
        // Grounded still set at take-off could end the jump at once.
        var land = jump.AddTransition(run);
        land.HasExitTime = true;
        land.ExitTime = 0.3f;
        land.AddCondition(AnimatorConditionMode.If, 0, "Grounded").Duration = 0.1f;

        var overDone = jumpOver.AddTransition(run);
        overDone.HasExitTime = true;
        overDone.ExitTime = 1f;
        overDone.Duration = 0.1f;

        foreach (var wall in new[] { wallLeft, wallRight })
        {
            // With Sliding at 0 and Jump set, both exits match, so the jump, which asks for more,
            // is added ahead of the plain return to Run.
            wall.AddTransition(jump).AddCondition(AnimatorConditionMode.Equals, 0, "Sliding").AddCondition(AnimatorConditionMode.If, 0, "Jump").Duration = 0.1f;
            wall.AddTransition(run).AddCondition(AnimatorConditionMode.Equals, 0, "Sliding").Duration = 0.1f;
        }

        var slideDone = slide.AddTransition(run);
        slideDone.HasExitTime = true;
        slideDone.ExitTime = 1f;
        slideDone.Duration = 0.1f;

        // Jump leaves the wall; Climbing turning false means the top, where ClimbTop plays to its
        // end and then returns to Run.
        climb.AddTransition(jump).AddCondition(AnimatorConditionMode.If, 0, "Jump").Duration = 0.05f;
        climb.AddTransition(climbTop).AddCondition(AnimatorConditionMode.IfNot, 0, "Climbing").Duration = 0.05f;

        var topDone = climbTop.AddTransition(run);
        topDone.HasExitTime = true;
        topDone.ExitTime = 1f;
        topDone.Duration = 0.1f;
        return c;
    }
}
