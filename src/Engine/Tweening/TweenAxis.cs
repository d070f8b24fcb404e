namespace Vaultline.Engine.Tweening;

/// <summary>Which coordinates a move changes; the others are left to whoever else moves the target.</summary>
[Flags]
public enum TweenAxis
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
