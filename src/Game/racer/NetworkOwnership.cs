using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Racer;

/// <summary>The room service's view of who owns an entity; without a service, or offline, this device owns everything.</summary>
internal static class NetworkOwnership
{
    public static bool OwnsOrOffline(Component c)
    {
        var service = c.Runtime.Services.Get<IRoomService>();
        if (service == null || service.OfflineMode) return true;
        var view = c.Entity.GetComponentInParent<NetworkView>();
        return view == null || view.IsMine;
    }
}
