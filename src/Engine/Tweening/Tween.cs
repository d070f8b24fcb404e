using System.Numerics;

namespace Vaultline.Engine.Tweening;

/// <summary>
/// A move of some coordinates of a target from where it was when the tween was made to an end value. A handle is
/// good until the tween has ended (completed or killed) and the next frame's tweens have run: after that the
/// manager reuses the object for a later move.
/// </summary>
public sealed class Tween
{
    // Frame times are floats (0.02f is not 0.02): elapsed time is summed in a double and the end is allowed this
    // relative slack, so that a 0.1 s move at 0.02 s frames ends on its fifth frame, not its sixth.
    private const double EndTolerance = 1e-6;

    private Action? onComplete;
    private double elapsed;

    internal Tween(ITweenTarget target, TweenAxis axes, bool local, Vector3 to, float duration) => Reset(target, axes, local, to, duration);

    // A spare, made ahead of need.
    internal Tween() { }

    internal void Reset(ITweenTarget target, TweenAxis axes, bool local, Vector3 to, float duration)
    {
        Target = target;
        Axes = axes;
        Local = local;
        To = to;
        From = target.GetTweenPosition(local);
        Duration = duration;
        onComplete = null;
        elapsed = 0;
        Ease = Ease.OutQuad;
        IsPaused = false;
        IsActive = true;
        IsComplete = false;
    }

    // Let go of the target and callback once the manager has dropped it, so a spare keeps nothing alive.
    internal void Clear()
    {
        Target = null!;
        onComplete = null;
    }

    public ITweenTarget Target { get; private set; } = null!;
    public TweenAxis Axes { get; private set; }
    public bool Local { get; private set; }
    public Vector3 From { get; private set; }
    public Vector3 To { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed => (float)elapsed;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsPaused { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops it where it is, without its callback.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Jumps to the end value; the callback runs only when asked for.</summary>
    public void Complete(bool withCallback = false)
    {
        if (!IsActive) return;
        elapsed = Duration;
        Apply(1f);
        Finish(withCallback);
    }

    /// <summary>Advances; returns the callback to run, if the tween finished, so the manager runs it outside its loop state.</summary>
    internal Action? Advance(float dt, out bool finished)
    {
        finished = false;
        if (!IsActive) { finished = true; return null; }
        if (!Target.IsAlive) { IsActive = false; finished = true; return null; }
        if (IsPaused) return null;
        elapsed += dt;
        if (elapsed >= Duration * (1.0 - EndTolerance))
        {
            elapsed = Duration;
            Apply(1f);
            IsActive = false;
            IsComplete = true;
            finished = true;
            return onComplete;
        }
        Apply(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
        return null;
    }

    private void Finish(bool withCallback)
    {
        IsActive = false;
        IsComplete = true;
        if (withCallback) onComplete?.Invoke();
    }

    private void Apply(float k)
    {
        if (!Target.IsAlive) return;
        var current = Target.GetTweenPosition(Local);
        var v = From + (To - From) * k;
        if ((Axes & TweenAxis.X) == 0) v.X = current.X;
        if ((Axes & TweenAxis.Y) == 0) v.Y = current.Y;
        if ((Axes & TweenAxis.Z) == 0) v.Z = current.Z;
        Target.SetTweenPosition(v, Local);
    }
}
