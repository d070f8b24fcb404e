using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tweening;

/// <summary>Runs every tween of a runtime once per frame, after the animators, with game time.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> tweens = new(128);
    // Ended tweens, reused by later moves so that a race's camera and finish moves allocate nothing.
    private readonly Stack<Tween> spare = new(128);
    private readonly DebugLog log;

    internal TweenManager(DebugLog log)
    {
        this.log = log;
        for (int i = 0; i < 64; i++) spare.Push(new Tween());
    }

    public int SpareCount => spare.Count;

    private int expected = 64;

    /// <summary>
    /// Up to <paramref name="count"/> more tweens may run at once from now on (a runner joining the race), or fewer
    /// when negative: spares and room are made now, so a field of any size moves without allocating.
    /// </summary>
    public void Expect(int count)
    {
        expected = Math.Max(64, expected + count);
        if (tweens.Capacity < expected * 2) tweens.Capacity = expected * 2;
        while (spare.Count < expected) spare.Push(new Tween());
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Moves the chosen coordinates of the target to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Move(ITweenTarget target, TweenAxis axes, bool local, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        EngineMath.RequireFinite(to, nameof(to));
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be zero or positive");
        Tween t;
        if (spare.Count > 0)
        {
            t = spare.Pop();
            t.Reset(target, axes, local, to, duration);
        }
        else
        {
            t = new Tween(target, axes, local, to, duration);
        }
        tweens.Add(t);
        return t;
    }

    /// <summary>Moves the whole position (world, or local under the parent) to <paramref name="to"/>.</summary>
    public Tween Move(ITweenTarget target, Vector3 to, float duration, bool local = false) => Move(target, TweenAxis.All, local, to, duration);

    public Tween MoveX(ITweenTarget target, float x, float duration, bool local = false) => Move(target, TweenAxis.X, local, new Vector3(x, 0, 0), duration);

    public Tween MoveY(ITweenTarget target, float y, float duration, bool local = false) => Move(target, TweenAxis.Y, local, new Vector3(0, y, 0), duration);

    public Tween MoveZ(ITweenTarget target, float z, float duration, bool local = false) => Move(target, TweenAxis.Z, local, new Vector3(0, 0, z), duration);

    /// <summary>Every running tween of the owner jumps to its end, without callbacks. Returns how many did.</summary>
    public int Complete(object owner)
    {
        owner = Normalize(owner);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(OwnerOf(t), owner))
            {
                t.Complete();
                n++;
            }
        }
        return n;
    }

    public int Pause(object owner)
    {
        owner = Normalize(owner);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && !t.IsPaused && ReferenceEquals(OwnerOf(t), owner))
            {
                t.Pause();
                n++;
            }
        }
        return n;
    }

    /// <summary>Resumes the paused tweens of the owner. Returns how many did.</summary>
    public int Play(object owner)
    {
        owner = Normalize(owner);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && t.IsPaused && ReferenceEquals(OwnerOf(t), owner))
            {
                t.Play();
                n++;
            }
        }
        return n;
    }

    public int Kill(object owner)
    {
        owner = Normalize(owner);
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && ReferenceEquals(OwnerOf(t), owner))
            {
                t.Kill();
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object owner)
    {
        owner = Normalize(owner);
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].IsActive && !tweens[i].IsPaused && ReferenceEquals(OwnerOf(tweens[i]), owner)) return true;
        return false;
    }

    // A tween's target is a transform or a rectangle; grouping is by the entity that carries it, and a caller may pass
    // the entity, its transform, its rectangle or any of its components.
    private static object Normalize(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner switch
        {
            ITweenTarget target => target.Owner,
            Component component => component.Entity,
            _ => owner,
        };
    }

    private static object OwnerOf(Tween t) => t.Target.Owner;

    internal void Advance(float dt)
    {
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            var callback = t.Advance(dt, out _);
            if (callback == null) continue;
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                log.Error($"tween callback failed: {ex}");
            }
        }
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive)
            {
                tweens[w++] = t;
            }
            else
            {
                t.Clear();
                spare.Push(t);
            }
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}
