namespace Vaultline.Engine.Animation;

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/>. It fires when all its conditions hold
/// and, with <see cref="HasExitTime"/>, once the current state's normalised time has reached <see cref="ExitTime"/>.
/// With no conditions it needs only its exit time, or fires at once without one. Defaults: no exit time, instant.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new(2);
    private readonly AnimatorController controller;
    private volatile ResolvedParameters? resolved;
    private float exitTime = 1f;
    private float duration;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        this.controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public bool IsAnyState => Source == null;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the current state from which the transition may fire.</summary>
    public float ExitTime
    {
        get => exitTime;
        set => exitTime = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "exit time must be zero or positive");
    }

    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "duration must be zero or positive");
    }

    /// <summary>Whether a transition from any state may re-enter the state that is playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        resolved = null;
        return this;
    }

    /// <summary>
    /// Parameter index of each condition (-1 when the controller has no such parameter), cached per parameter set.
    /// Published as one immutable object, since a finished controller may be shared by runtimes on other threads.
    /// </summary>
    internal int[] ParameterIndices
    {
        get
        {
            var r = resolved;
            int version = controller.ParameterVersion;
            if (r != null && r.Version == version) return r.Indices;
            var indices = new int[conditions.Count];
            for (int i = 0; i < indices.Length; i++) indices[i] = controller.IndexOfParameter(conditions[i].Parameter);
            resolved = new ResolvedParameters(version, indices);
            return indices;
        }
    }

    private sealed record ResolvedParameters(int Version, int[] Indices);

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}
