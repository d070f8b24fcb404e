namespace Vaultline.Engine.Animation;

/// <summary>A state of a controller: a clip, a playback speed, its outgoing transitions and its callback types.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new(4);
    private readonly List<Func<StateMachineBehaviour>> behaviourFactories = new(1);
    private float speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplies the clip's playback rate.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "state speed must be zero or positive");
    }

    /// <summary>In the order they are tested.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal int Index { get; }

    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => behaviourFactories;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        Controller.RequireOwnState(to);
        var t = new AnimatorTransition(Controller, this, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>Every animator playing this controller makes its own <typeparamref name="T"/> for this state.</summary>
    public void AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        behaviourFactories.Add(static () => new T());
        Controller.BumpStructure();
    }

    public override string ToString() => Name;
}
