using Vaultline.Engine.Core;

namespace Vaultline.Game.Scene;

/// <summary>A marker that scenes may carry; it has no behaviour.</summary>
public sealed class TestThisScene : Component
{
}
