using Vaultline.Engine.Core;

namespace Vaultline.Game.Racer;

/// <summary>Base of the runner's networked components: the place where the runner's network view is reached.</summary>
public abstract class RunnerBehaviour : Vaultline.Platform.Multiplayer.NetworkBehaviour
{
}
