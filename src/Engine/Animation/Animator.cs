using Vaultline.Engine.Core;

namespace Vaultline.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its entity: its own parameter values, current state, cross-fades,
/// behaviour instances, clip event bindings and pose. Advanced by <see cref="AnimationSystem"/> once per frame
/// (the order of one update is written there). One layer (index 0).
/// Parameter writes take effect at once; a name the controller does not have writes one error line per name and
/// changes nothing. Disabling the animator pauses it where it is.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? controller;
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private int parameterVersion = -1;
    private HashSet<string>? reported;
    private float speed = 1f;
    internal bool inSystem;
    internal bool listed;

    /// <summary>
    /// The content to play. Setting it (before or after Awake) resets parameters to their defaults and the
    /// state to the default state, whose OnStateEnter runs on the next update; behaviour instances are made anew.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            ResetPlayback();
            parameterVersion = -1;
            if (value != null) SyncParameters(value);
            else
            {
                floats = Array.Empty<float>();
                ints = Array.Empty<int>();
            }
            if (awoken) BuildBehaviours();
        }
    }

    /// <summary>Plays in real time, unaffected by the time scale: interface panels keep moving while a race is paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Multiplies the playback of every state and transition.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be zero or positive");
    }

    protected override void Awake() => BuildBehaviours();

    // By the first frame every component of the entity is there: bind the clip events and resolve the transitions'
    // parameters now rather than in the middle of a race, the first time each state plays.
    protected override void Start()
    {
        controller?.ResolveTransitions();
        BindAllClipEvents();
        PreparePoses();
    }

    protected override void OnEnable() => Runtime.GetOrAddSystem(static rt => new AnimationSystem(rt)).Register(this);

    protected override void OnDisable() => Runtime.GetSystem<AnimationSystem>()?.Unregister(this);

    // ---- parameters ----------------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        int i = Resolve(name, AnimatorParameterType.Float);
        if (i >= 0) floats[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Resolve(name, AnimatorParameterType.Int);
        if (i >= 0) ints[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Int);
        return i >= 0 ? ints[i] : 0;
    }

    /// <summary>Also reads and writes triggers, as a set/unset flag.</summary>
    public void SetBool(string name, bool value)
    {
        int i = Resolve(name, AnimatorParameterType.Bool);
        if (i >= 0) ints[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Bool);
        return i >= 0 && ints[i] != 0;
    }

    /// <summary>Sets the trigger until a transition that tests it fires (that one transition consumes it) or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Trigger);
        if (i >= 0) ints[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Trigger);
        if (i >= 0) ints[i] = 0;
    }

    public bool GetTriggerPending(string name)
    {
        int i = Resolve(name, AnimatorParameterType.Trigger);
        return i >= 0 && ints[i] != 0;
    }

    /// <summary>Whether the controller has a parameter of this name (of any type); never logs.</summary>
    public bool HasParameter(string name) => controller?.FindParameter(name) != null;

    private int Resolve(string name, AnimatorParameterType wanted)
    {
        var ctrl = controller;
        if (ctrl == null)
        {
            ReportOnce(name, $"Animator on '{Entity?.Name}' has no controller; parameter '{name}' ignored");
            return -1;
        }
        SyncParameters(ctrl);
        int i = ctrl.IndexOfParameter(name ?? "");
        if (i < 0)
        {
            ReportOnce(name, $"Animator on '{Entity?.Name}': parameter '{name}' does not exist in controller '{ctrl.Name}'");
            return -1;
        }
        var type = ctrl.Parameters[i].Type;
        bool fits = type == wanted
            || (wanted == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger)
            || (wanted == AnimatorParameterType.Trigger && type == AnimatorParameterType.Bool);
        if (!fits)
        {
            ReportOnce(name, $"Animator on '{Entity?.Name}': parameter '{name}' is a {type}, not a {wanted}");
            return -1;
        }
        return i;
    }

    private void ReportOnce(string? name, string line)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!reported.Add(name ?? "")) return;
        var log = Entity?.Runtime.Log;
        log?.Error(line);
    }

    /// <summary>Gives parameters added to the controller since last time their default values.</summary>
    private void SyncParameters(AnimatorController ctrl)
    {
        if (parameterVersion == ctrl.ParameterVersion) return;
        int old = parameterVersion < 0 ? 0 : floats.Length;
        var ps = ctrl.Parameters;
        if (floats.Length != ps.Count)
        {
            Array.Resize(ref floats, ps.Count);
            Array.Resize(ref ints, ps.Count);
        }
        for (int i = old; i < ps.Count; i++)
        {
            floats[i] = ps[i].Type == AnimatorParameterType.Float ? ps[i].DefaultValue : 0f;
            ints[i] = ps[i].Type == AnimatorParameterType.Float ? 0 : (int)ps[i].DefaultValue;
        }
        parameterVersion = ctrl.ParameterVersion;
    }

    // ---- conditions (read by the playback) -----------------------------------------------------------

    private bool ConditionsHold(AnimatorController ctrl, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        if (conditions.Count == 0) return true;
        var indices = t.ParameterIndices;
        for (int c = 0; c < conditions.Count; c++)
        {
            var cond = conditions[c];
            int p = indices[c];
            if (p < 0)
            {
                ReportOnce(cond.Parameter, $"Animator on '{Entity.Name}': transition {t} tests parameter '{cond.Parameter}', which does not exist in controller '{ctrl.Name}'");
                return false;
            }
            float v = ctrl.Parameters[p].Type == AnimatorParameterType.Float ? floats[p] : ints[p];
            bool holds = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                AnimatorConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorController ctrl, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        var indices = t.ParameterIndices;
        for (int c = 0; c < conditions.Count; c++)
        {
            int p = indices[c];
            if (p >= 0 && ctrl.Parameters[p].Type == AnimatorParameterType.Trigger) ints[p] = 0;
        }
    }
}
