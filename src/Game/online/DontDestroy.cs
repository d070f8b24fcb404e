using Vaultline.Engine.Core;

namespace Vaultline.Game.Online;

/// <summary>Keeps its entity alive across scene loads. It looks for no copies: every load of its scene adds one more.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(Entity);
}
