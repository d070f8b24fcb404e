using System.Numerics;

namespace Vaultline.Engine.Tweening;

/// <summary>A move of some coordinates of a target from where it was when the tween was made to an end value.</summary>
public sealed class Tween
{
    private Action? onComplete;

    internal Tween(ITweenTarget target, TweenAxis axes, bool local, Vector3 to, float duration)
    {
        Target = target;
        Axes = axes;
        Local = local;
        To = to;
        From = target.GetTweenPosition(local);
        Duration = duration;
    }

    public ITweenTarget Target { get; }
    public TweenAxis Axes { get; }
    public bool Local { get; }
    public Vector3 From { get; }
    public Vector3 To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsPaused { get; private set; }
    public bool IsActive { get; private set; } = true;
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
        Elapsed = Duration;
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
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Elapsed = Duration;
            Apply(1f);
            IsActive = false;
            IsComplete = true;
            finished = true;
            return onComplete;
        }
        Apply(Easing.Evaluate(Ease, Duration <= 0f ? 1f : Elapsed / Duration));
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
