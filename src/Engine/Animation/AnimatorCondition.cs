namespace Vaultline.Engine.Animation;

/// <summary>One test of a transition on a parameter; the threshold is ignored by If and IfNot.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, float Threshold, string Parameter);
