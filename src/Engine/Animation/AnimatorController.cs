namespace Vaultline.Engine.Animation;

/// <summary>
/// Shared animation content: parameters, states and transitions. Many animators play one controller, each with
/// its own parameter values, time and behaviour instances. Build it completely before handing it out.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private AnimatorState? defaultState;

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Tested before the current state's own transitions, in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState DefaultState
    {
        get => defaultState ?? throw new InvalidOperationException($"controller '{Name}' has no states");
        set
        {
            RequireOwnState(value);
            defaultState = value;
        }
    }

    internal AnimatorState? DefaultStateOrNull => defaultState;

    /// <summary>Bumped when parameters are added, so cached parameter lookups refresh.</summary>
    internal int ParameterVersion { get; private set; }

    /// <summary>Bumped when states or behaviours are added, so animators rebuild their per-state tables.</summary>
    internal int StructureVersion { get; private set; }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type) => AddParameter(name, type, 0f);

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, bool defaultValue) => AddParameter(name, type, defaultValue ? 1f : 0f);

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, "a default must be finite");
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue, parameters.Count);
        parameterIndex.Add(name, p.Index);
        parameters.Add(p);
        ParameterVersion++;
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, clip, states.Count);
        states.Add(s);
        defaultState ??= s;
        BumpStructure();
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        RequireOwnState(to);
        var t = new AnimatorTransition(this, null, to);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return states[i];
        return null;
    }

    public AnimatorParameter? FindParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? parameters[i] : null;

    internal int IndexOfParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal void BumpStructure() => StructureVersion++;

    /// <summary>
    /// Resolves every transition's parameter indices now: each would otherwise make its table the first time it is
    /// tested, in the middle of a process's first race.
    /// </summary>
    internal void ResolveTransitions()
    {
        for (int i = 0; i < anyStateTransitions.Count; i++) _ = anyStateTransitions[i].ParameterIndices;
        for (int s = 0; s < states.Count; s++)
        {
            var own = states[s].Transitions;
            for (int i = 0; i < own.Count; i++) _ = own[i].ParameterIndices;
        }
    }

    internal void RequireOwnState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.Controller, this)) throw new ArgumentException($"state '{state.Name}' belongs to controller '{state.Controller.Name}', not '{Name}'", nameof(state));
    }

    public override string ToString() => Name;
}
