using Vaultline.Engine.Core;

namespace Vaultline.Platform.Multiplayer;

/// <summary>Base of game components that belong to a networked entity: gives them the entity's network view.</summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? networkView;

    /// <summary>The view on this entity or its nearest ancestor; null on an entity without one.</summary>
    public NetworkView? NetworkView
    {
        get
        {
            if (networkView == null || !networkView.IsAlive) networkView = GetComponentInParent<NetworkView>();
            return networkView;
        }
    }

    /// <summary>The runtime's room service, or null when the game runs without one.</summary>
    protected IRoomService? RoomService => Runtime.Services.Get<IRoomService>();
}
