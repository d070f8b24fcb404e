using Vaultline.Engine.Core;

namespace Vaultline.Game.Scene;

/// <summary>A marker that effect entities may carry; it has no behaviour (effects remove themselves).</summary>
public sealed class PEDestoryTimed : Component
{
}
