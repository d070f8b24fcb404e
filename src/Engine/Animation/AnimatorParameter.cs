namespace Vaultline.Engine.Animation;

/// <summary>A named parameter of a controller and the value every animator starts with.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = type == AnimatorParameterType.Float ? defaultValue : type == AnimatorParameterType.Int ? MathF.Round(defaultValue) : (defaultValue != 0f ? 1f : 0f);
        Index = index;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The float, the integer, or 1/0 for a set/unset bool or trigger.</summary>
    public float DefaultValue { get; }

    internal int Index { get; }

    public override string ToString() => $"{Name} ({Type})";
}
