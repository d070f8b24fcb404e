namespace Vaultline.Engine.Animation;

/// <summary>A snapshot of a state as an animator plays it. The default value names no state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? name;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        name = state.Name;
        NormalizedTime = normalizedTime;
        Length = state.Clip?.Length ?? 0f;
        Loop = state.Clip?.Loop ?? false;
        Speed = state.Speed;
    }

    public string Name => name ?? "";

    /// <summary>Whole cycles plus the fraction of the current one; keeps growing past 1, looping or not.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of the state's clip (0 without a clip).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    public bool IsName(string stateName) => name != null && string.Equals(name, stateName, StringComparison.Ordinal);

    public override string ToString() => name == null ? "(none)" : $"{name} @ {NormalizedTime:0.###}";
}
