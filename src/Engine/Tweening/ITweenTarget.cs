using System.Numerics;

namespace Vaultline.Engine.Tweening;

/// <summary>Something with a position that tweens can move: an entity's transform or a UI rectangle.</summary>
public interface ITweenTarget
{
    bool IsAlive { get; }

    /// <summary>What "all tweens of an entity" groups by.</summary>
    object Owner { get; }

    Vector3 GetTweenPosition(bool local);

    void SetTweenPosition(Vector3 value, bool local);
}
