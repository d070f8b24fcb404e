namespace Vaultline.Engine.Animation;

/// <summary>A call by name to the animated entity's components at a point of a clip.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float normalizedTime, string functionName, AnimationEventArgument argument, int intValue, float floatValue, string stringValue)
    {
        NormalizedTime = normalizedTime;
        FunctionName = functionName;
        Argument = argument;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    /// <summary>Where in the clip it fires, 0..1.</summary>
    public float NormalizedTime { get; }

    public string FunctionName { get; }

    public AnimationEventArgument Argument { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public string StringValue { get; }

    public override string ToString() => $"{FunctionName}@{NormalizedTime:0.###}";
}
