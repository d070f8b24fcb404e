using Vaultline.Engine.Core;
using Vaultline.Game.Bots;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Content;

/// <summary>Drives the player's runner with the bots' steering, for simulations, demonstrations and tests.</summary>
public static class Autopilot
{
    public static AIMoving Attach(Entity player)
    {
        var existing = player.GetComponent<AIMoving>();
        if (existing != null) return existing;
        var rt = player.Runtime;
        using (rt.Construct())
        {
            RunnerTemplate.AddBotSteering(rt, player);
        }
        var ai = player.GetComponent<AIMoving>()!;
        // The bot steering becomes the runner's only driver: the mouse no longer writes its command.
        player.GetComponent<PlayerControl>()?.UseDriver(ai);
        player.AddComponent<AutopilotStart>();
        return ai;
    }
}
