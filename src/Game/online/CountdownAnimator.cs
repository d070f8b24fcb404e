using Vaultline.Engine.Animation;

namespace Vaultline.Game.Online;

/// <summary>
/// The countdown of the multiplayer level: "Ready" starts three, two, one, GO over three seconds; the GO event
/// releases the race (<see cref="StartReadyMulti.startRace"/> on the same entity).
/// </summary>
public static class CountdownAnimator
{
    public const float Length = 4f;

    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Controller => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Ready321");
        c.AddParameter("Ready", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var clip = new AnimationClip("Count", Length, loop: false)
            .AddEvent(0f, nameof(CountdownLabel.ShowCount), "3")
            .AddEvent(0.25f, nameof(CountdownLabel.ShowCount), "2")
            .AddEvent(0.5f, nameof(CountdownLabel.ShowCount), "1")
            .AddEvent(0.75f, nameof(CountdownLabel.ShowCount), "GO!")
            .AddEvent(0.75f, nameof(StartReadyMulti.startRace))
            .AddEvent(0.99f, nameof(CountdownLabel.HideCount));
        var count = c.AddState("Count", clip);
        c.DefaultState = idle;
        idle.AddTransition(count).AddCondition(AnimatorConditionMode.If, 0, "Ready");
        var back = count.AddTransition(idle);
        back.HasExitTime = true;
        back.ExitTime = 1f;
        return c;
    }
}
