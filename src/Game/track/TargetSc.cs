/*
 * Hides the marker by detaching it and scaling it to zero, while following records which state it
 * is in.
 */
using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Track;

/// <summary>A flat marker that sits on the runner it marks, or hides.</summary>
public sealed class TargetSc : Component
{
    public bool following;

    public void FollowTarget(Transform target)
    {
        Transform.LocalScale = new Vector3(4f, 0.2f, 4f);
        following = true;
        Transform.SetParent(target, worldPositionStays: true);
        // Zero means the target's own origin only once SetParent has run.
        Transform.LocalPosition = Vector3.Zero;
    }

    public void UnFollowTarget()
    {
        following = false;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.LocalScale = Vector3.Zero;
    }
}
