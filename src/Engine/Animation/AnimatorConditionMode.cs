namespace Vaultline.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool or trigger is not set.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}
