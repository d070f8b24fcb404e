using Vaultline.Engine.Core;

namespace Vaultline.Engine.Animation;

/// <summary>One component method bound to one clip event, called through a delegate made once.</summary>
internal sealed class AnimationEventCall
{
    private readonly Component target;
    private readonly Action? call;
    private readonly Action<int>? intCall;
    private readonly Action<float>? floatCall;
    private readonly Action<string>? stringCall;
    private readonly AnimationEvent animationEvent;

    public AnimationEventCall(Component target, AnimationEvent animationEvent, Delegate bound)
    {
        this.target = target;
        this.animationEvent = animationEvent;
        call = bound as Action;
        intCall = bound as Action<int>;
        floatCall = bound as Action<float>;
        stringCall = bound as Action<string>;
    }

    public Component Target => target;

    public void Invoke()
    {
        // A component destroyed since binding no longer takes calls.
        if (!target.IsAlive) return;
        if (call != null) call();
        else if (intCall != null) intCall(animationEvent.IntValue);
        else if (floatCall != null) floatCall(animationEvent.FloatValue);
        else stringCall?.Invoke(animationEvent.StringValue);
    }
}
