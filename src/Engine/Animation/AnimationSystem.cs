using Vaultline.Engine.Core;

namespace Vaultline.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> of a runtime once per frame, in the animators' step (after the
/// frame routines, before tweens). One animator update runs, in this order:
/// <list type="number">
/// <item>On the first update the default state is entered (OnStateEnter); a requested <c>Play</c> jumps now.</item>
/// <item>Transitions, unless a cross-fade is running: transitions from any state first, then the current state's,
/// each list in the order added; the first ready one fires (at most one per update) and consumes the triggers it
/// tests. The next state's OnStateEnter runs at once; with a duration of 0 the old state's OnStateExit follows
/// immediately and the next state becomes current.</item>
/// <item>Times advance: dt × animator speed × state speed ÷ clip length, and the cross-fade by dt × animator speed.</item>
/// <item>Clip events whose times were crossed fire, on every loop wrap too: the next state's while a cross-fade
/// runs (the state being left fires no more), otherwise the current state's.</item>
/// <item>OnStateUpdate of the current state, then of the next state while a cross-fade runs.</item>
/// <item>A cross-fade that has run its duration completes: the old state's OnStateExit, then the next state becomes current.</item>
/// <item>The pose: the current (and next) state's sampled clips, blended by the cross-fade weight, written to the joints.</item>
/// </list>
/// A transition back into the playing state calls its OnStateExit before OnStateEnter, since its behaviours are
/// the same instances. A callback or event that throws is logged and the others still run.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly List<Animator> animators = new(32);
    private bool dirty;

    public AnimationSystem(Runtime runtime) => this.runtime = runtime;

    public int Count => animators.Count;

    /// <summary>
    /// Whether animators pose their entity's children each frame. A race with nothing to draw it (a simulation, a
    /// benchmark) turns this off: states, transitions, callbacks and clip events run as ever, only the look is left out.
    /// </summary>
    public bool WritePoses { get; set; } = true;

    public static AnimationSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static rt => new AnimationSystem(rt));

    internal void Register(Animator animator)
    {
        animator.inSystem = true;
        if (animator.listed) return;
        animator.listed = true;
        animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        animator.inSystem = false;
        dirty = true;
    }

    public void FrameUpdate(float dt)
    {
        // Animators enabled during this pass wait for the next frame.
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (!a.inSystem || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Advance(a.UnscaledTime ? runtime.Time.UnscaledDeltaTime : dt, WritePoses);
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"Animator on '{a.Entity.Name}' failed: {ex}");
            }
        }
        if (dirty) Compact();
    }

    private void Compact()
    {
        dirty = false;
        int w = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.inSystem && a.IsAlive) animators[w++] = a;
            else a.listed = false;
        }
        if (w < animators.Count) animators.RemoveRange(w, animators.Count - w);
    }
}
