using Vaultline.Engine.Core;

namespace Vaultline.Engine.Physics;

/// <summary>Base of every collision shape; a trigger volume reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
