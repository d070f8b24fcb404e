namespace Vaultline.Engine.Animation;

/// <summary>What an animation event passes to the method it calls.</summary>
public enum AnimationEventArgument
{
    None,
    Int,
    Float,
    String,
}
