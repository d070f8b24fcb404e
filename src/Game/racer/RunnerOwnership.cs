using Vaultline.Engine.Core;

namespace Vaultline.Game.Racer;

/// <summary>Whether this device simulates a runner: bots always; the player's runner when offline or owned here.</summary>
internal static class RunnerOwnership
{
    public static bool IsLocal(Component c)
    {
        if (!c.Entity.CompareTag(PlayerControl.PlayerTag)) return true;
        return NetworkOwnership.OwnsOrOffline(c);
    }
}
